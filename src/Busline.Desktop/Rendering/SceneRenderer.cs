using System.Diagnostics;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Platform;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Raylib_cs;
using EColor = Busline.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Draws the active scene and its UI into the current Raylib frame. The host owns the window
/// and calls <see cref="Draw"/> between BeginDrawing and EndDrawing: 3D, then UI, then adverts.
/// GPU resources are made on the first frame, so the renderer may be built before the window.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GameEngine _engine;
    private GpuCache? _gpu;
    private WorldPass? _world;
    private FontBank? _fonts;
    private UiPainter? _paint;
    private UiPass? _ui;
    private MinimapPass? _minimaps;
    private AdvertPainter? _ads;
    private Scene? _lastScene;
    private int _quality = 2;
    // Several vertex buffers in rotation: the UI flushes often, and on a software rasteriser
    // refilling the buffer the previous draw still reads makes each flush wait for it. Eight of
    // 1024 quads: a frame's flushes fill few of them, and sixteen of 2048 kept 11 MB (raylib's
    // copy and the driver's) for as long as the game ran, for frames no faster.
    private unsafe RenderBatch* _batch;

    public SceneRenderer(GameEngine engine) => _engine = engine;

    /// <summary>Quality level 0..2 (set from the device's memory at start-up); see <see cref="QualitySettings"/>.</summary>
    public int Quality { get => _quality; set => _quality = Math.Clamp(value, 0, 2); }

    /// <summary>Follow the mouse to light up the button under it (off for replays and tests).</summary>
    public bool TrackHover { get; set; } = true;

    /// <summary>Figures of the last frame, for the run report and benchmarks.</summary>
    public RenderStats LastStats { get; private set; }

    private void EnsureInit()
    {
        if (_gpu != null) return;
        _gpu = new GpuCache();
        _world = new WorldPass(_gpu);
        _fonts = new FontBank();
        _paint = new UiPainter();
        _ui = new UiPass(_engine, _gpu, _fonts, _paint);
        _minimaps = new MinimapPass(_world, _paint, _fonts);
        _ads = new AdvertPainter(_paint, _fonts);
        unsafe
        {
            _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
            *_batch = Rlgl.LoadRenderBatch(8, 1024);
        }
        _ui.DrawMinimap = (map, rect, alpha) => _minimaps.Draw(map, rect, alpha, _ui.Scale);
        _ui.MinimapCovers = (map, rect, alpha) => _minimaps.Covers(map, rect, alpha, _ui.Scale);
    }

    // The text sizes every screen uses, made one a frame after the first frame is up (not before
    // it, where they held the first picture back), so a later menu doesn't stall on them.
    private static readonly float[] WarmSizes = [18f, 22f, 30f, 44f];
    private int _warmed;

    private void WarmOneFont()
    {
        if (_warmed >= WarmSizes.Length * 2) return;
        float s = UiSystem.ScaleFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _fonts!.Get(_warmed % 2 == 1, FontBank.Snap(WarmSizes[_warmed / 2] * s));
        _warmed++;
    }

    private long _mark, _frames;
    private double _worldMs, _uiMs;

    private double Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - _mark) * 1000.0 / Stopwatch.Frequency;
        _mark = now;
        return ms;
    }

    public unsafe void Draw()
    {
        EnsureInit();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(_batch);
        try { DrawFrame(); }
        catch (Exception ex)
        {
            // A bad picture or mesh must not end the game: report it once, keep drawing frames.
            string what = $"{ex.GetType().Name}: {ex.Message}";
            if (what != _lastError) _engine.Log.Error($"render: {what}");
            _lastError = what;
        }
        finally { Rlgl.SetRenderBatchActive(null); }
    }

    private string? _lastError;
    private int _framesInScene;
    /// <summary>Allocated bytes when the scene arrived or the heap was last trimmed, whichever came later.</summary>
    private long _allocatedAtArrival;
    private bool _trimDue, _trimMadeDue;
    private long _madeBeforeArrival = -1;

    /// <summary>
    /// Building a scene and its batches leaves the garbage committed (the valley stayed at 370 MB
    /// where 290 MB is in use). A scene whose builds made a lot of it is trimmed up to three times:
    /// when its world is first drawn, before its batches are built on top of what its own build and
    /// the scene before left; once its batches are all made, before their uploads add the driver's
    /// copies; and once they are all in, for what was made in between. Each counts what was made
    /// since the last, which took what came before it.
    /// </summary>
    private void TrimAfterBuild(string what, long? made = null)
    {
        if (HeapTrim.AfterBuild(made ?? GC.GetTotalAllocatedBytes() - _allocatedAtArrival) is not { } t) return;
        _allocatedAtArrival = GC.GetTotalAllocatedBytes();
        _engine.Log.Info($"Memory: {what} left {t.Before >> 20} MB of managed heap committed; " +
                         $"{t.After >> 20} MB after one compacting collection ({t.Ms:0} ms).");
    }

    private void DrawFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        _mark = t0;
        var q = QualitySettings.For(_quality);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var scene = _engine.ActiveScene;
        // The frame a scene arrives in already paid for building it: it shows the scene's sky and UI
        // only, and its 3D world (static batches, meshes, textures) is made and drawn from the next
        // frame on, so neither frame stalls for the two together.
        bool arriving = false;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            _gpu!.Sweep();
            _ui!.SceneChanged();
            arriving = scene != null;
            _framesInScene = 0;
            // What the scene before made while it was up, and this one's build.
            long now = GC.GetTotalAllocatedBytes();
            _madeBeforeArrival = now - _allocatedAtArrival;
            _allocatedAtArrival = now;
            _trimDue = _trimMadeDue = true;
        }
        _framesInScene++;
        int drawCalls = 0;
        // Screens without a world (the splash, the menus) make the world's programs ahead, one a
        // frame, from the second frame of the game on; the clear below hides what they drew.
        if (_world!.Warming && _frames > 0 && LastStats.DrawCalls == 0 && !arriving) _world.WarmNext(q);
        var background = scene != null ? WorldPass.ToR(scene.Environment.Sky) : new RColor(20, 28, 40, 255);
        if (scene == null || arriving) GlClear.Background(background);
        else
        {
            _world!.Collect(scene);
            if (_madeBeforeArrival >= 0)
            {
                TrimAfterBuild("the scene's load", _madeBeforeArrival);
                _madeBeforeArrival = -1;
            }
            if (_trimMadeDue && _world.StaticAllMade)
            {
                _trimMadeDue = false;
                TrimAfterBuild("the scene's batches, made and waiting for their upload,");
            }
            _world.SyncStatic(scene, q.Detail);
            if (_trimDue && _framesInScene > 2 && !_world.StaticBuilding)
            {
                _trimDue = _trimMadeDue = false;
                TrimAfterBuild("the scene's build");
            }
            // The maps' first pictures wait one more frame: the world's first frame makes its
            // programs and meshes, and the maps drawing the same world then would add to it.
            if (_framesInScene > 2) _minimaps!.Render(scene, q);
            // The window is cleared after the maps are drawn: a switch of target after the clear
            // would have the rasteriser write the cleared window out and read it back in.
            GlClear.Background(background);
            var cam = scene.MainCamera;
            if (cam != null && cam.gameObject.activeInHierarchy)
            {
                var go = cam.gameObject;
                var env = scene.Environment;
                var (fs, fe) = WorldPass.FogFor(env, q);
                // Fog by depth is whole at the far plane: the view's depth limit culls and cuts what
                // lies beyond, out of sight, and the distance limit only trims the corners.
                float far = q.VertexFog && fe > 0 ? Math.Min(cam.Far, fe + 1f) : cam.Far;
                var view = View.Perspective(go.position + cam.ShakeOffset, go.rotation, Math.Clamp(cam.FieldOfView, 5f, 170f),
                    Math.Max(0.01f, cam.Near), Math.Max(cam.Near + 1f, far), w, h);
                float drawDistance = Math.Min(q.VertexFog ? q.DrawDistance : Math.Min(q.DrawDistance, fe), cam.Far);
                _world.Render(scene, view, q, fs, fe, q.Shadows, drawDistance, q.SkyGradient ? SkyFor(view, env.Sky) : null);
                drawCalls = _world.DrawCalls;
                DrawLabels(scene, view, q, fe);
            }
        }
        Rlgl.DrawRenderBatchActive();
        _worldMs = Lap();
        _paint!.Begin();
        try
        {
            _ui!.Shadows = q.UiShadows;
            _ui.Draw(w, h, TrackHover);
            if (_engine.Platform.Adverts is HouseAdverts ads) _ads!.Draw(ads, _engine.Clock.Tick, _ui.Scale);
        }
        finally { _paint.End(); }
        Rlgl.DrawRenderBatchActive();
        _uiMs = Lap();
        if (_frames++ > 0) WarmOneFont();
        LastStats = new RenderStats(
            (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency, _worldMs, _uiMs,
            drawCalls, _world!.StaticCount, _world.BatchCount, _world.StaticVertices, _world.DynamicCount);
    }

    /// <summary>
    /// The sky from a deeper blue overhead to the fog colour at the horizon, which the fog then
    /// meets: the two colours and the horizon's height on screen (where a far point straight ahead
    /// at eye height lands), or null when the horizon is above the top of the view. Below it the
    /// cleared background is the horizon colour already.
    /// </summary>
    private static WorldPass.Sky? SkyFor(in View view, EColor sky)
    {
        Matrix4x4.Invert(view.ViewMatrix, out var camWorld);
        var ahead = new Vector3(-camWorld.M31, 0, -camWorld.M33);
        if (ahead.LengthSquared() < 1e-6f) return null;
        ahead = Vector3.Normalize(ahead);
        if (!view.Project(view.Position + ahead * 5000f, out var hp, out _) || hp.Y <= 0) return null;
        var top = new RColor((byte)(sky.R * 0.55f), (byte)(sky.G * 0.72f), (byte)Math.Min(255, sky.B * 1.02f + 8), (byte)255);
        return new WorldPass.Sky(top, WorldPass.ToR(sky), hp.Y);
    }

    private void DrawLabels(Scene scene, in View view, QualitySettings q, float fogEnd)
    {
        float pixelK = view.Height / 2 / MathF.Tan(view.FovY / 2);
        float maxDist = Math.Min(q.LabelDistance, fogEnd);
        foreach (var label in _world!.Labels)
        {
            var p = label.gameObject.position;
            if (!view.Project(p, out var sp, out float dist) || dist > maxDist) continue;
            // Labels are drawn over the 3D view, so one behind a building or a bus would show through:
            // a ray from the eye (stopping short of the label's own wall) hides those.
            var toLabel = p - view.Position;
            float len = toLabel.Length();
            if (len > 3f && scene.Physics.Raycast(view.Position, toLabel / len, len - 2.5f, out _)) continue;
            float px = label.Height * pixelK / dist;
            if (px < 9f) continue;
            px = Math.Min(px, 96f);
            if (!_fonts!.ScaledReady(true, px)) continue;
            float fade = Math.Clamp((maxDist - dist) / (maxDist * 0.25f), 0f, 1f);
            var size = _fonts!.MeasureScaled(label.Text, true, px);
            var pos = sp - size / 2;
            if (pos.X > view.Width || pos.Y > view.Height || pos.X + size.X < 0 || pos.Y + size.Y < 0) continue;
            float o = Math.Max(1f, px * 0.08f);
            _fonts.DrawScaled(label.Text, pos + new Vector2(o, o), true, px, new RColor(0, 0, 0, (int)(150 * fade)));
            var c = label.Color;
            _fonts.DrawScaled(label.Text, pos, true, px, new RColor(c.R, c.G, c.B, (byte)(c.A * fade)));
        }
    }

    /// <summary>
    /// Save the frame drawn so far as a PNG: after <see cref="Draw"/> and before EndDrawing (the
    /// back buffer), or after EndDrawing where the platform keeps the shown frame readable.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(img, path); }
        finally { Raylib.UnloadImage(img); }
    }

    public unsafe void Dispose()
    {
        if (_gpu == null) return;
        // GPU objects die with the window; only free them while it is still open.
        if (!Raylib.IsWindowReady()) { _gpu = null; return; }
        if (_batch != null)
        {
            Rlgl.UnloadRenderBatch(*_batch);
            System.Runtime.InteropServices.NativeMemory.Free(_batch);
            _batch = null;
        }
        _minimaps?.Dispose();
        _world?.Dispose();
        _paint?.Dispose();
        _fonts?.Dispose();
        _gpu?.Dispose();
        _gpu = null;
    }
}

/// <summary>
/// One frame's renderer figures: milliseconds spent in <see cref="SceneRenderer.Draw"/> (in all, on
/// the world and maps, on UI and adverts; a software rasteriser may charge earlier work to a later
/// part), 3D draw calls, static objects and the batches and vertices they were merged into, and the
/// dynamic objects drawn one by one before culling.
/// </summary>
public readonly record struct RenderStats(double SubmitMs, double WorldMs, double UiMs, int DrawCalls,
    int StaticObjects, int StaticBatches, long StaticVertices, int DynamicObjects);
