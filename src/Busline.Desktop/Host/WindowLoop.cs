using System.Diagnostics;
using System.Numerics;
using Busline.Desktop.Audio;
using Busline.Desktop.Rendering;
using Busline.Engine.Platform;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// The window: fixed 60 Hz simulation with an accumulator, one render per display frame, device
/// input turned into events, screenshots at game times. Ticks never run inside the draw.
/// </summary>
public sealed class WindowLoop
{
    public const int Width = 1280, Height = 720;
    public const int MaxCatchUpTicks = 5;
    private const double TickSeconds = 1.0 / 60.0;
    /// <summary>Frames longer than this are logged with where their time went.</summary>
    private const double LongFrameMs = 100;
    private const double HitchSeconds = 0.1;
    private const int SettlingFrames = 4;

    private readonly TextWriter _error;
    private GameSession _session = null!;
    private Queue<ScreenshotRequest> _shots = new();
    private bool _open;

    public FrameLog FrameMs { get; } = new();
    public List<string> Saved { get; } = new();

    public WindowLoop(TextWriter error) => _error = error;

    /// <summary>
    /// Open the window; false when none could be opened (the reason is written). Needs no session,
    /// so the session can be made on another thread meanwhile.
    /// </summary>
    public bool Open(string firstScene)
    {
        // The window library crashes rather than fails when there is no display to open on.
        if (OperatingSystem.IsLinux() && !HasDisplay(Environment.GetEnvironmentVariable))
        {
            _error.WriteLine("busline: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); " +
                             "use --headless, or run under xvfb-run.");
            return false;
        }
        // A display that nobody answers on (an old DISPLAY after a remote session, a stopped Xvfb)
        // also crashes the window library: asked first, the player gets a message instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x && XDisplayAnswers(x) == false)
        {
            _error.WriteLine($"busline: no X server answers on the display DISPLAY={x}; use --headless, or run under xvfb-run.");
            return false;
        }
        // The first screens' text, rasterised while the window library starts.
        FontBank.Prepare(Busline.Engine.Ui.UiSystem.ScaleFor(Width, Height), firstScene == Busline.Content.SceneCatalog.FirstScene);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // No MSAA: under a software renderer it doubles the frame time, and UI edges are
        // already smoothed in the shader.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, "Busline");
        StartupMarks.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            _error.WriteLine("busline: could not open a window (is there a display? try --headless).");
            return false;
        }
        // Escape is the game's pause key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        _open = true;
        return true;
    }

    /// <summary>Close a window that <see cref="Run"/> never took over (no session could be made).</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Play <paramref name="session"/> in the open window until it stops, then close the window;
    /// false when the window was not open. The session has already loaded its first scene.
    /// </summary>
    public bool Run(GameSession session, CancellationToken cancel)
    {
        _session = session;
        _shots = new Queue<ScreenshotRequest>(session.Options.Screenshots);
        if (!_open) return false;
        var engine = _session.Engine;
        // A window stops for a scene's build: the scenes behind loading screens are built ahead.
        engine.BuildAhead = true;
        var display = engine.Display;
        FrameCap? capShown = null;
        bool fullShown = false;

        MeasureFloor();
        var renderer = new SceneRenderer(engine);
        var parts = new FrameParts();
        int? quality = int.TryParse(Environment.GetEnvironmentVariable("BUSLINE_QUALITY"), out int qv) ? Math.Clamp(qv, 0, 2) : null;
        // Opened once the first frame is up: the sound device can take longer to start than the
        // window, and the first frame has nothing to play.
        AudioOut? audio = null;
        var input = new DeviceInput();
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds, acc = 0;
        bool wasFocused = true, shown = false, arrived = false;
        Busline.Engine.Scenes.Scene? drawnScene = null;
        int drawnFrames = 0, framesInScene = 0;
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose()) { _session.RequestStop("window closed"); break; }
                if (cancel.IsCancellationRequested) { _session.RequestStop("interrupted"); break; }

                int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
                float scale = Busline.Engine.Ui.UiSystem.ScaleFor(w, h);
                engine.Ui.CanvasSize = new Vector2(w / scale, h / scale);
                _session.Device.ScreenWidth = w;
                _session.Device.ScreenHeight = h;

                bool focused = Raylib.IsWindowFocused();
                if (!focused && wasFocused) input.ReleaseAll(engine);
                wasFocused = focused;
                input.Poll(engine, w, h);
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Busline.Content.Settings.PlayerSettings.SetFullscreen(engine, !display.Fullscreen);
                // The player's window mode and frame cap, applied when they change.
                if (display.Fullscreen != fullShown) { Raylib.ToggleBorderlessWindowed(); fullShown = display.Fullscreen; }
                if (display.Cap != capShown)
                {
                    capShown = display.Cap;
                    int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                    // --max-fps, given for measuring, wins over the player's cap.
                    Raylib.SetTargetFPS(_session.Options.MaxFps ?? display.Cap switch { FrameCap.Sixty => 60, FrameCap.Off => 0, _ => hz is >= 30 and <= 360 ? hz : 60 });
                }

                double now = clock.Elapsed.TotalSeconds;
                double frame = now - last;
                last = now;
                // Every frame but the first (start-up) is counted, ticked or not: the first world
                // frame of a scene runs no tick.
                bool counted = drawnFrames >= 2;
                if (counted) FrameMs.Add(frame * 1000.0, drawnScene?.Name);
                // What the settings screen shows: the frame time, smoothed over about half a second.
                if (counted) display.FrameMs = display.FrameMs <= 0 ? frame * 1000.0 : display.FrameMs * 0.95 + frame * 1000.0 * 0.05;
                // A hitch (a scene's first world, a busy machine) is not caught up tick by tick: five
                // ticks stacked onto the next frame would make that one long too.
                acc = frame > HitchSeconds ? Math.Max(acc, TickSeconds) : acc + frame;
                // The frame after a scene's first is its 3D world's first (batches built, meshes
                // uploaded): no tick is stacked onto it, as a scene's first ticks are slow too
                // (every script starting); they run in the next frame.
                if (arrived) acc = 0;
                // Its next few frames still make programs, maps and meshes: a backlog of ticks is
                // dropped there too rather than stacked onto one of them.
                else if (framesInScene < SettlingFrames) acc = Math.Min(acc, TickSeconds);
                int ticks = 0;
                long t0 = Stopwatch.GetTimestamp();
                int loads = engine.SceneLoads.Count;
                while (acc >= TickSeconds && ticks < MaxCatchUpTicks && !_session.ShouldStop && !ScreenshotDue())
                {
                    _session.Tick();
                    acc -= TickSeconds;
                    ticks++;
                    // A new scene is drawn before it ticks on, and the time its building took is not
                    // caught up afterwards: that would only stack more ticks onto the next frame.
                    if (engine.SceneLoads.Count != loads) { acc = 0; break; }
                }
                // Too far behind: drop the backlog rather than spiral.
                if (ticks == MaxCatchUpTicks && acc > TickSeconds) acc = TickSeconds;

                long t1 = Stopwatch.GetTimestamp();
                // A scene built inside this frame's ticks is first drawn in the next frame: the
                // building and the new scene's first picture in one frame made it a long one. The
                // window shows the last picture meanwhile.
                if (engine.SceneLoads.Count != loads && drawnFrames > 0 && !_session.ShouldStop)
                {
                    // Nor does it tick on before that first picture.
                    arrived = true;
                    double buildMs = Ms(Stopwatch.GetTimestamp() - t0);
                    if (buildMs > LongFrameMs)
                        engine.Log.Info($"Long frame: {buildMs:0} ms building {engine.ActiveScene?.Name ?? "no scene"} ({ticks} ticks; not drawn, the last picture stays up).");
                    // The frame's end is where the window library reads input; without it a key
                    // seen this frame would be seen again by the new scene.
                    Raylib.PollInputEvents();
                    audio?.Update(engine);
                    continue;
                }
                renderer.Quality = quality ?? Math.Clamp(display.QualityChoice ?? _session.Device.QualityLevel, 0, 2);
                Raylib.BeginDrawing();
                renderer.Draw();
                arrived = engine.ActiveScene != drawnScene;
                framesInScene = arrived ? 0 : framesInScene + 1;
                drawnScene = engine.ActiveScene;
                drawnFrames++;
                while (ScreenshotDue()) Save(_shots.Dequeue());
                long t2 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (engine.Clock.Tick > 0) parts.Add(Ms(t1 - t0), renderer.LastStats, Ms(Stopwatch.GetTimestamp() - t2), steady: engine.SceneLoads.Count == loads && framesInScene >= SettlingFrames);
                double frameMs = Ms(Stopwatch.GetTimestamp() - t0);
                if (frameMs > LongFrameMs)
                    engine.Log.Info($"Long frame: {frameMs:0} ms in {engine.ActiveScene?.Name ?? "no scene"} ({ticks} ticks {Ms(t1 - t0):0}, " +
                                    $"world {renderer.LastStats.WorldMs:0}, ui {renderer.LastStats.UiMs:0}, swap {Ms(Stopwatch.GetTimestamp() - t2):0}).");
                if (!shown)
                {
                    shown = true;
                    StartupMarks.Mark("first frame");
                    engine.Log.Info($"First frame {StartupMarks.Now:0.###} s after start.");
                    engine.Log.Info($"Start-up (ms after the process started): {StartupMarks.Summary()}.");
                    audio = AudioOut.TryOpen(engine);
                }
                audio?.Update(engine);

                if (_session.ShouldStop) break;
            }
        }
        finally
        {
            parts.Log(engine.Log);
            foreach (var s in _shots)
                _error.WriteLine($"busline: no screenshot {s.Path}: the run ended at {engine.Clock.Seconds:0.###} s, before {s.At} s.");
            audio?.Dispose();
            renderer.Dispose();
            Close();
        }
        return true;
    }

    private static double Ms(long stopwatchTicks) => stopwatchTicks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// With BUSLINE_MEASURE_FLOOR=N, first draw N empty frames as fast as the window allows and log
    /// their median: the cost of a frame that draws nothing, which no renderer change can go below.
    /// </summary>
    private void MeasureFloor()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable("BUSLINE_MEASURE_FLOOR"), out int n) || n <= 0) return;
        Raylib.SetTargetFPS(0);
        var ms = new List<double>(n);
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < n + 10; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (i >= 10) ms.Add(Ms(now - last));
            last = now;
        }
        ms.Sort();
        // The game loop sets its frame cap on its first frame.
        _session.Engine.Log.Info($"Empty frame: median {ms[ms.Count / 2]:0.###} ms over {n} frames.");
    }

    public static bool HasDisplay(Func<string, string?> env) =>
        !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    /// <summary>Whether an X server takes a connection on <paramref name="display"/>; null when the X library is not there to ask.</summary>
    private static unsafe bool? XDisplayAnswers(string display)
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
            var name = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                nint connection = ((delegate* unmanaged<nint, nint>)open)(name);
                if (connection == 0) return false;
                ((delegate* unmanaged<nint, int>)close)(connection);
                return true;
            }
            finally { System.Runtime.InteropServices.Marshal.FreeCoTaskMem(name); }
        }
        finally { System.Runtime.InteropServices.NativeLibrary.Free(x11); }
    }

    /// <summary>A screenshot is due once the tick at or past its time has run (tick 60·S).</summary>
    private bool ScreenshotDue() =>
        _shots.Count > 0 && _session.Engine.Clock.Tick >= (long)Math.Round(_shots.Peek().At * 60.0);

    private void Save(ScreenshotRequest shot)
    {
        try
        {
            var full = Path.GetFullPath(shot.Path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // Draw what is still batched, so the picture holds the whole frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) { Saved.Add(full); _session.Engine.Log.Info($"Screenshot {full} at {_session.Engine.Clock.Seconds:0.###} s"); }
            else _error.WriteLine($"busline: could not write the screenshot {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _error.WriteLine($"busline: could not write the screenshot {shot.Path}: {e.Message}");
        }
    }
}

/// <summary>Where each frame's time went (ticks, world, UI, buffer swap), summed up in the log at the end.</summary>
internal sealed class FrameParts
{
    private readonly List<double> _ticks = new(), _world = new(), _ui = new(), _swap = new(), _calls = new();
    private readonly long _allocated = GC.GetTotalAllocatedBytes();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TimeSpan _cpu = Process.GetCurrentProcess().TotalProcessorTime;

    // Allocation while playing, apart from scene loads and a scene's settling frames (batches, uploads).
    private long _lastBytes = -1, _steadyBytes;
    private double _lastAt, _steadySeconds;

    public void Add(double ticksMs, RenderStats stats, double swapMs, bool steady)
    {
        long bytes = GC.GetTotalAllocatedBytes();
        double at = _clock.Elapsed.TotalSeconds;
        if (steady && _lastBytes >= 0) { _steadyBytes += bytes - _lastBytes; _steadySeconds += at - _lastAt; }
        _lastBytes = bytes;
        _lastAt = at;
        if (_ticks.Count >= 1_000_000) return;
        _ticks.Add(ticksMs); _world.Add(stats.WorldMs); _ui.Add(stats.UiMs); _swap.Add(swapMs); _calls.Add(stats.DrawCalls);
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    public void Log(Busline.Engine.Scripts.DebugLog log)
    {
        using var self = Process.GetCurrentProcess();
        double seconds = Math.Max(1e-3, _clock.Elapsed.TotalSeconds);
        double cpuPerFrame = (self.TotalProcessorTime - _cpu).TotalMilliseconds / Math.Max(1, _ticks.Count);
        log.Info($"Frame parts (median ms): cpu {cpuPerFrame:0.##} per frame (all threads), ticks {Median(_ticks):0.###}, world {Median(_world):0.###}, ui {Median(_ui):0.###}, " +
                 $"swap {Median(_swap):0.###}; draw calls {Median(_calls):0}; peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB " +
                 $"(managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB); " +
                 $"{(GC.GetTotalAllocatedBytes() - _allocated) / seconds / 1024:0} KB allocated per second " +
                 $"({_steadyBytes / Math.Max(1e-3, _steadySeconds) / 1024:0} KB per second between scene loads); " +
                 $"collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}.");
    }
}

/// <summary>Frame times in ms as drawn (up to a million), and which scene the longest one was in.</summary>
public sealed class FrameLog : IReadOnlyList<double>
{
    private const int Cap = 1_000_000;
    private readonly List<double> _ms = new();

    public double Longest { get; private set; }
    public string? LongestScene { get; private set; }

    public void Add(double ms, string? scene)
    {
        if (_ms.Count >= Cap) return;
        _ms.Add(ms);
        if (_ms.Count == 1 || ms > Longest) { Longest = ms; LongestScene = scene; }
    }

    public int Count => _ms.Count;
    public double this[int index] => _ms[index];
    public IEnumerator<double> GetEnumerator() => _ms.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
