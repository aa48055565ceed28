using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Vehicles;
using Raylib_cs;
using EColor = Busline.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Busline.Desktop.Rendering;

/// <summary>
/// What one quality level changes in the 3D view. The settings screen tells the player the same in
/// one line a level (Busline.Engine.Platform.QualityLevels): keep the two in step. Every level draws
/// at full resolution: a smaller render target scaled up cost more than it saved, as switching
/// targets makes a software rasteriser finish the frame and the scaling pass shades every pixel again.
/// </summary>
internal readonly record struct QualitySettings(
    float DrawDistance, float FogCap, bool Shadows, int Detail, float MinPixels, int MinimapSize, int MinimapEvery, float LabelDistance, float PropDistance,
    bool SkyGradient, bool Fog, bool VertexFog, bool UiShadows)
{
    public static QualitySettings For(int q) => q switch
    {
        // The map redraws every few frames: switching render targets makes a software rasteriser
        // finish the frame so far, which costs more than the map itself.
        // Low fogs by depth from the vertices, nearly free on a software rasteriser; the view ends
        // where the fog is whole (see SceneRenderer), so nothing is seen cut off against the plain
        // sky. The distance limit only trims the view's far corners.
        <= 0 => new(150f, 105f, false, 0, 4f, 128, 6, 35f, 50f, false, false, true, false),
        1 => new(280f, 300f, false, 1, 1.5f, 192, 3, 70f, 110f, true, true, false, true),
        _ => new(600f, float.MaxValue, true, 2, 0.75f, 256, 3, 90f, 160f, true, true, false, true),
    };
}

/// <summary>The 3D part of a frame: scene walk, static batches, dynamic objects, blob shadows, labels.</summary>
internal sealed class WorldPass : IDisposable
{
    private const int TrianglesPerPart = 20000;

    private sealed class Program3D
    {
        public Shader Shader;
        public int Sun, SunColor, Ambient, FogColor, Fog, CamPos, Tiling;
        public int Pass = -1;
        public Vector2 LastTiling = new(-1);

        public Program3D(string vs, string fs)
        {
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            Sun = Raylib.GetShaderLocation(Shader, "uSunDir");
            SunColor = Raylib.GetShaderLocation(Shader, "uSunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "uAmbient");
            FogColor = Raylib.GetShaderLocation(Shader, "uFogColor");
            Fog = Raylib.GetShaderLocation(Shader, "uFog");
            CamPos = Raylib.GetShaderLocation(Shader, "uCamPos");
            Tiling = Raylib.GetShaderLocation(Shader, "uTiling");
        }

        public void SetTiling(Vector2 t)
        {
            if (t == LastTiling) return;
            LastTiling = t;
            Raylib.SetShaderValue(Shader, Tiling, t, ShaderUniformDataType.Vec2);
        }
    }

    private readonly struct Item
    {
        public readonly MeshRenderer R;
        public readonly Matrix4x4 World;
        public readonly float Dist;
        public Item(MeshRenderer r, Matrix4x4 w, float d) { R = r; World = w; Dist = d; }
    }

    private readonly GpuCache _gpu;
    private readonly StaticBatches _static = new();
    // Programs by mode, texture, cut-out and fog (none, per pixel, per vertex), made when first drawn with.
    private readonly Program3D?[] _programs = new Program3D?[48];
    private int _pass;
    private int _fog;
    private Vector3 _sunDir, _sunColor, _ambient, _fogColor, _camPos;
    private Vector2 _fogRange;
    private Material _material;
    private readonly Shader _skyShader;
    private readonly Texture2D _blob;
    private readonly List<MeshRenderer> _dynamic = new(), _statics = new();
    private readonly List<Item> _transparent = new();
    private readonly List<(float D, RigidBody B)> _bodyDist = new();
    private readonly List<(float D, StaticBatches.Key K, StaticBatches.Batch B)> _order = new();
    public long StaticVertices => _static.VertexCount;

    public readonly List<WorldLabel> Labels = new();
    public readonly List<Minimap> Minimaps = new();
    public readonly List<RigidBody> Bodies = new();

    public int DrawCalls { get; private set; }
    public int DynamicCount => _dynamic.Count;
    public int StaticCount => _statics.Count;
    public int BatchCount => _static.BatchCount;

    public WorldPass(GpuCache gpu)
    {
        _gpu = gpu;
        _material = Raylib.LoadMaterialDefault();
        _skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _blob = MakeBlob();
    }

    private static unsafe Texture2D MakeBlob()
    {
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, new RColor(0, 0, 0, 0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A dark core under the body that softens towards the rim.
                float a = Math.Clamp((1 - d) / 0.55f, 0, 1);
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor(0, 0, 0, (int)(a * 135)));
            }
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    // The programs a driving scene's first frames draw with, made ahead while screens without a
    // world are up: the software rasteriser compiles each program for its draw states at its first
    // draw, 35-90 ms apiece when its disk cache is empty (a first launch), which came to over half
    // a second in a level's first frame. Every mode (lit per pixel or per corner, unlit, emissive),
    // textured or not, with the main view's fog and for the maps (no fog, drawn into a texture).
    // Cut-outs and see-through surfaces are rarer and still made when first met.
    private const int WarmCount = 16;
    private int _warmed;
    private RenderTexture2D _warmTarget;
    private Picture? _warmPicture;

    /// <summary>Whether some programs are still to be made ahead (<see cref="WarmNext"/>).</summary>
    public bool Warming => _warmed < WarmCount;

    /// <summary>
    /// Make one more program ahead by drawing a tiny box with it in the very states the world is
    /// drawn in. Call before the frame is cleared: the box is never seen.
    /// </summary>
    public void WarmNext(QualitySettings q)
    {
        if (!Warming) return;
        int i = _warmed++;
        bool map = i >= WarmCount / 2;
        int mode = i % 8 / 2;
        bool textured = i % 2 == 1;
        Rlgl.DrawRenderBatchActive();
        if (map)
        {
            if (_warmTarget.Id == 0) _warmTarget = Raylib.LoadRenderTexture(q.MinimapSize, q.MinimapSize);
            Raylib.BeginTextureMode(_warmTarget);
        }
        if (_warmPicture == null) { _warmPicture = new Picture("warm-up", 4, 4); _warmPicture.Pixels.AsSpan().Fill(255); }
        var tex = textured ? _gpu.Texture(_warmPicture, out _) : default;
        _fog = map ? 0 : FogMode(q);
        _pass++;
        BeginOpaque();
        try
        {
            // Once as a moving object, once as a static batch: packed as that mode's batches are
            // (colours; normals when lit per corner; uvs when textured), since the rasteriser
            // compiles its vertex fetch for each layout too.
            var g = Primitives.Box();
            g.HasColors = true;
            if (mode == 3) g.Normals = new();
            for (int k = 0; k < g.VertexCount; k++) { g.Colors.Add(new EColor(255, 255, 255, 255)); g.Normals?.Add(Vector3.UnitY); }
            var batch = PackedMesh.Pack(g, uvs: textured).Upload();
            var prog = Program(mode, textured, false);
            var at = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(2, 2, 0);
            if (mode != 3) Submit(_gpu.Unit(Shape.Box), prog, tex, RColor.White, at, false);
            Submit(batch, prog, tex, RColor.White, at, false);
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadMesh(batch);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            EndOpaque();
            if (map) Raylib.EndTextureMode();
        }
        if (!Warming)
        {
            if (_warmTarget.Id != 0) Raylib.UnloadRenderTexture(_warmTarget);
            _warmTarget = default;
        }
    }

    /// <summary>Walk the active hierarchy once: what to draw and which HUD parts need the world.</summary>
    public void Collect(Scene scene)
    {
        _dynamic.Clear(); _statics.Clear(); Labels.Clear(); Minimaps.Clear(); Bodies.Clear();
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    private void Walk(GameObject o)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer mr when mr.Visible:
                    (o.IsStatic ? _statics : _dynamic).Add(mr); break;
                case WorldLabel wl when wl.Text.Length > 0: Labels.Add(wl); break;
                case Minimap mm when mm.enabled: Minimaps.Add(mm); break;
                case RigidBody rb: Bodies.Add(rb); break;
            }
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i]);
    }

    public bool StaticBuilding => _static.Building;
    public bool StaticAllMade => _static.AllMade;

    public void SyncStatic(Scene scene, int detail)
    {
        _gpu.SetDetail(detail);
        _static.Sync(scene, _statics, detail);
    }

    public static Vector3 ToVec(EColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    public static RColor ToR(EColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Fog distances for this quality: the far fog comes in on low settings to hide the short draw distance.</summary>
    public static (float Start, float End) FogFor(SceneEnvironment env, QualitySettings q)
    {
        float end = Math.Min(env.FogEnd, q.FogCap);
        float start = env.FogEnd > 0 ? env.FogStart * end / env.FogEnd : env.FogStart;
        return (Math.Min(start, end), end);
    }

    /// <summary>A sky gradient: its colour at the top of the view and at the horizon, and the horizon's height in pixels.</summary>
    public readonly record struct Sky(RColor Top, RColor Horizon, float HorizonY);

    /// <summary>Draw the world through <paramref name="view"/> into the current target (screen or minimap texture).</summary>
    public unsafe void Render(Scene scene, in View view, QualitySettings q, float fogStart, float fogEnd, bool shadows, float drawDistance, Sky? sky = null)
    {
        DrawCalls = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = view.Projection; var eye = view.ViewMatrix;
        Rlgl.MultMatrixf(&proj.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&eye.M11);
        BeginOpaque();
        try { RenderInto(scene, view, q, fogStart, fogEnd, shadows, drawDistance, sky); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            EndOpaque();
        }
    }

    /// <summary>The states the world's opaque surfaces are drawn in (the warm-up draws in the same).</summary>
    private static void BeginOpaque()
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Opaque surfaces need no blending, and skipping the read-back of every pixel it costs is a
        // large saving on a software rasteriser. Shadows and see-through objects switch it back on.
        Rlgl.DisableColorBlend();
    }

    /// <summary>Back to the 2D states the UI draws in.</summary>
    private static void EndOpaque()
    {
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Which fog a program does for this quality: 1 per pixel, 2 per corner, 0 none.</summary>
    private static int FogMode(QualitySettings q) => q.Fog ? 1 : q.VertexFog ? 2 : 0;

    private void RenderInto(Scene scene, in View view, QualitySettings q, float fogStart, float fogEnd, bool shadows, float drawDistance, Sky? sky)
    {
        var env = scene.Environment;
        var sun = Vector3.Normalize(env.SunDirection == Vector3.Zero ? -Vector3.UnitY : env.SunDirection);
        _pass++;
        _sunDir = sun; _sunColor = ToVec(env.SunColor); _ambient = ToVec(env.Ambient); _fogColor = ToVec(env.Sky);
        _fogRange = new Vector2(fogStart, fogEnd); _camPos = view.Position;
        // Fog that starts beyond everything drawn (the maps) is left out of the shader.
        _fog = fogStart < drawDistance && fogEnd < 1e5f ? FogMode(q) : 0;

        // Static batches: whole cells at a time, nearest first so hidden fragments fail the depth test early.
        _order.Clear();
        bool ortho = view.FovY <= 0;
        foreach (var (key, list) in _static.Batches)
        foreach (var batch in list)
        {
            if (!view.BoxVisible(batch.Min, batch.Max)) continue;
            if (key.Small && ortho && view.OrthoPixels < 2.5f) continue;
            if (key.Ranged && !InRange(key.DrawFrom, key.DrawTo, AcrossGround(view.Position, batch.Min, batch.Max))) continue;
            var nearest = Vector3.Clamp(view.Position, batch.Min, batch.Max);
            float d = Vector3.Distance(nearest, view.Position);
            if (!ortho && d > (key.Small ? Math.Min(drawDistance, q.PropDistance) : drawDistance)) continue;
            _order.Add((d, key, batch));
        }
        // Ground sheets and long roads last, the highest first: by then most of their pixels are
        // hidden behind what stands on them and fail the depth test before shading.
        _order.Sort((a, b) => a.K.Large != b.K.Large ? a.K.Large.CompareTo(b.K.Large)
            : a.K.Large ? b.B.Max.Y.CompareTo(a.B.Max.Y) : a.D.CompareTo(b.D));
        // A heavy view's scenery goes to the rasteriser's threads in parts as it is sent, so they
        // shade it while this thread goes on with the rest of the frame. Each part costs them a
        // trip of the window's colour and depth through memory, so a light view goes in one; a
        // heavy one in parts of even size, as the rasteriser holds a whole part's triangles at once.
        int total = 0;
        foreach (var (_, key, batch) in _order) if (!key.Translucent) total += batch.Mesh.TriangleCount;
        int parts = Math.Max(1, (total + TrianglesPerPart - 1) / TrianglesPerPart);
        int perPart = (total + parts - 1) / parts;
        int sent = 0, left = total;
        foreach (var (_, key, batch) in _order)
        {
            if (key.Translucent) continue;
            DrawBatch(key, batch);
            sent += batch.Mesh.TriangleCount;
            left -= batch.Mesh.TriangleCount;
            // The last part goes with the flush below.
            if (!ortho && sent >= perPart && left > 0) { GlFlush.Now(); sent = 0; }
        }
        if (!ortho) GlFlush.Now();

        // Dynamic objects, culled one by one.
        float pixelK = view.FovY > 0 ? view.Height / 2 / MathF.Tan(view.FovY / 2) : 0;
        _transparent.Clear();
        foreach (var r in _dynamic)
        {
            Raylib_cs.Mesh mesh; Vector3 lc; float lr;
            if (r.Shape == Shape.Mesh)
            {
                if (r.Mesh == null || r.Mesh.Vertices.Length == 0) continue;
                mesh = _gpu.Mesh(r.Mesh, out lc, out lr);
            }
            else
            {
                mesh = _gpu.Unit(r.Shape);
                (lc, lr) = _gpu.UnitBounds(r.Shape);
            }
            var world = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.gameObject.LocalToWorld;
            var wc = Vector3.Transform(lc, world);
            float s = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            float wr = lr * s;
            float dist = Vector3.Distance(wc, view.Position);
            if (dist - wr > drawDistance) continue;
            if (pixelK > 0 && dist > wr && wr / dist * pixelK < q.MinPixels) continue;
            if (view.OrthoPixels > 0 && wr * view.OrthoPixels < q.MinPixels * 1.5f) continue;
            if (!view.SphereVisible(wc, wr)) continue;
            if (r.Shape == Shape.Mesh && !InRange(r.Mesh!.DrawFrom, r.Mesh.DrawTo, AcrossGround(view.Position, wc - new Vector3(wr), wc + new Vector3(wr)))) continue;
            if (r.Color.A < 255) { _transparent.Add(new Item(r, world, dist)); continue; }
            DrawItem(r, mesh, world);
        }

        if (sky is { } gradient) DrawSky(gradient, view);
        if (!ortho) GlFlush.Now();
        if (shadows) DrawShadows(scene, view);

        bool anyTranslucent = _transparent.Count > 0;
        foreach (var o in _order) anyTranslucent |= o.K.Translucent;
        if (anyTranslucent)
        {
            _transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            for (int i = _order.Count - 1; i >= 0; i--)
                if (_order[i].K.Translucent) DrawBatch(_order[i].K, _order[i].B);
            foreach (var it in _transparent)
            {
                var mesh = it.R.Shape == Shape.Mesh ? _gpu.Mesh(it.R.Mesh!, out _, out _) : _gpu.Unit(it.R.Shape);
                DrawItem(it.R, mesh, it.World);
            }
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// The program for a surface, with this pass's light, fog and eye set on it. Mode 0 lit per pixel,
    /// 1 unlit, 2 emissive, 3 lit per vertex (static batches, whose corners carry face normals).
    /// </summary>
    private Program3D Program(int mode, bool textured, bool cutout)
    {
        cutout &= textured;
        mode = Math.Clamp(mode, 0, 3);
        int fog = _fog;
        int i = ((mode * 2 + (textured ? 1 : 0)) * 2 + (cutout ? 1 : 0)) * 3 + fog;
        var p = _programs[i] ??= new Program3D(Shaders.WorldVertex(mode == 3, fog == 2),
            Shaders.WorldFragment(mode == 3 ? 1 : mode, textured, cutout, fog == 1, fog == 2, vertexLight: mode == 3));
        if (p.Pass != _pass)
        {
            p.Pass = _pass;
            Raylib.SetShaderValue(p.Shader, p.Sun, _sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.SunColor, _sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Ambient, _ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogColor, _fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Fog, _fogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(p.Shader, p.CamPos, _camPos, ShaderUniformDataType.Vec3);
        }
        return p;
    }

    private void DrawBatch(StaticBatches.Key key, StaticBatches.Batch batch)
    {
        Texture2D tex = default; bool alpha = false;
        if (key.Texture != null) tex = _gpu.Texture(key.Texture, out alpha);
        var prog = Program(key.VertexLit ? 3 : key.Mode, tex.Id != 0, alpha);
        prog.SetTiling(Vector2.One);
        Submit(batch.Mesh, prog, tex, RColor.White, Matrix4x4.Identity, key.TwoSided);
    }

    private void DrawItem(MeshRenderer r, Raylib_cs.Mesh mesh, Matrix4x4 world)
    {
        Texture2D tex = default; bool alpha = false;
        if (r.Texture != null) tex = _gpu.Texture(r.Texture, out alpha);
        var prog = Program(r.Emissive ? 2 : r.Lit ? 0 : 1, tex.Id != 0, alpha);
        prog.SetTiling(r.Texture != null ? r.TextureTiling : Vector2.One);
        Submit(mesh, prog, tex, ToR(r.Color), world, r.Shape == Shape.Mesh && r.Mesh is not { OneSided: true });
    }

    /// <summary>Distance across the ground (ignoring height) from the eye to a box: both levels of a terrain chunk agree on it.</summary>
    internal static float AcrossGround(Vector3 eye, Vector3 min, Vector3 max)
    {
        float dx = MathF.Max(0, MathF.Max(min.X - eye.X, eye.X - max.X));
        float dz = MathF.Max(0, MathF.Max(min.Z - eye.Z, eye.Z - max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    internal static bool InRange(float from, float to, float d) => d >= from && d < to;

    private unsafe void Submit(Raylib_cs.Mesh mesh, Program3D prog, Texture2D tex, RColor color, Matrix4x4 world, bool twoSided)
    {
        if (mesh.VaoId == 0) return;
        _material.Shader = prog.Shader;
        var map = _material.Maps;
        map[(int)MaterialMapIndex.Albedo].Texture = tex.Id != 0 ? tex : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        map[(int)MaterialMapIndex.Albedo].Color = color;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        // Raylib's matrices are column-vector; ours are row-vector.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
        if (twoSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>
    /// The sky goes in after the opaque world, at the far end of the depth range, so only the pixels
    /// nothing stands in front of are shaded, by a program that does no more than pass the colour on.
    /// </summary>
    private void DrawSky(Sky sky, in View view)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_skyShader);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Straight into clip space: the program ignores the matrices.
        float y = 1f - 2f * Math.Min(sky.HorizonY, view.Height) / view.Height;
        const float z = 0.99999f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(sky.Top.R, sky.Top.G, sky.Top.B, 255);
        Rlgl.Vertex3f(-1, 1, z);
        Rlgl.Color4ub(sky.Horizon.R, sky.Horizon.G, sky.Horizon.B, 255);
        Rlgl.Vertex3f(-1, y, z);
        Rlgl.Vertex3f(1, y, z);
        Rlgl.Color4ub(sky.Top.R, sky.Top.G, sky.Top.B, 255);
        Rlgl.Vertex3f(1, 1, z);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Soft dark blobs under bodies (buses, cars) near the camera: cheap contact shadows.</summary>
    private void DrawShadows(Scene scene, in View view)
    {
        _bodyDist.Clear();
        foreach (var b in Bodies)
        {
            float d = Vector3.Distance(b.gameObject.position, view.Position);
            if (d < 90f) _bodyDist.Add((d, b));
        }
        if (_bodyDist.Count == 0) return;
        _bodyDist.Sort((a, b) => a.D.CompareTo(b.D));
        var sd = scene.Environment.SunDirection;
        var sunXZ = new Vector2(sd.X, sd.Z);
        sunXZ = sunXZ.LengthSquared() > 1e-6f ? Vector2.Normalize(sunXZ) : Vector2.Zero;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        int drawn = 0;
        foreach (var (_, body) in _bodyDist)
        {
            if (drawn >= 16) break;
            var box = body.gameObject.GetComponent<BoxCollider>();
            if (box == null || box.isTrigger) continue;
            var (c, half, rot) = box.WorldBox();
            if (!view.SphereVisible(c, half.Length())) continue;
            if (!scene.Physics.Raycast(c, -Vector3.UnitY, half.Y + 6f, out var hit, body)) continue;
            float above = c.Y - half.Y - hit.Point.Y;
            float alpha = Math.Clamp(1f - above / 4f, 0f, 1f);
            if (alpha <= 0.02f) continue;
            var fwd = Vector3.Transform(Vector3.UnitZ, rot); fwd.Y = 0;
            if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.UnitZ;
            fwd = Vector3.Normalize(fwd);
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            float hx = half.X * 1.3f + 0.7f, hz = half.Z * 1.1f + 0.7f;
            // Lifted a little: the collider under the body need not be the drawn surface (a road laid on grass).
            float y = hit.Point.Y + 0.08f;
            // Nudged away from the sun so it peeks out on the shaded side.
            var p = new Vector3(c.X, y, c.Z) + new Vector3(sunXZ.X, 0, sunXZ.Y) * (0.4f + c.Y * 0.35f);
            Rlgl.Color4ub(255, 255, 255, (byte)(alpha * 255));
            void V(float u, float v, float sx, float sz) { Rlgl.TexCoord2f(u, v); var q = p + right * sx * hx + fwd * sz * hz; Rlgl.Vertex3f(q.X, q.Y, q.Z); }
            V(0, 0, -1, -1); V(1, 0, 1, -1); V(1, 1, 1, 1); V(0, 1, -1, 1);
            drawn++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
    }


    public void Dispose()
    {
        _static.Dispose();
        foreach (var p in _programs) if (p != null) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_skyShader);
        Raylib.UnloadTexture(_blob);
        if (_warmTarget.Id != 0) Raylib.UnloadRenderTexture(_warmTarget);
    }
}
