using Busline.Content;
using Busline.Engine;
using Busline.Engine.Input;
using Busline.Engine.Platform;
using Busline.Engine.Scripts;
using Busline.Engine.Storage;

namespace Busline.Desktop.Host;

/// <summary>Which saved-key store a run uses; one place to switch.</summary>
public static class KeyStores
{
    public static IKeyStore Open(string dataDir) => new SqliteKeyStore(dataDir);
}

/// <summary>
/// One run of the game, shared by the window and headless loops: the engine with desktop
/// services, the stop conditions, the input file and the recording.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly StreamWriter? _logFile;
    private readonly StreamWriter? _record;
    private readonly long? _runTicks;
    private string? _stopReason;

    public HostOptions Options { get; }
    public GameEngine Engine { get; }
    public CameraShake Shake { get; }
    public DesktopDevice Device { get; }
    public HouseAdverts Adverts { get; }
    public string DataDir { get; }
    public string LogPath { get; }
    public DateTime StartedUtc { get; } = DateTime.UtcNow;

    public bool ShouldStop => _stopReason != null;
    public string? StopReason => _stopReason;

    private GameSession(HostOptions options, IReadOnlyList<InputEvent> inputEvents)
    {
        Options = options;
        DataDir = DataDirectory.Resolve(options.DataDir);
        LogPath = Path.Combine(DataDirectory.LogsDir(DataDir), "busline.log");
        _logFile = OpenLog(LogPath);

        var store = KeyStores.Open(DataDir);

        GameEngine? engine = null;
        Adverts = new HouseAdverts(() => engine?.Clock.Tick ?? 0) { Enabled = !options.NoAdverts };
        Shake = new CameraShake();
        Device = new DesktopDevice(DesktopDevice.ReadMemoryMb());
        Device.QualityLevel = DesktopDevice.QualityFor(Device.MemoryMb);
        var web = new LateWebOpener();
        var platform = new PlatformServices
        {
            Adverts = Adverts,
            Vibration = Shake,
            Web = web,
            Device = Device,
            Random = new SeededRandom(options.EffectiveSeed),
        };
        engine = new GameEngine(store, platform);
        Engine = engine;
        web.Inner = new SafeWebOpener(Busline.Game.BuildSettings.AllowedUrls, engine.Log);
        engine.Log.AttachSink(_logFile);
        engine.Log.Info($"Busline starting: data in {DataDir}, {Device.MemoryMb} MB memory, seed {options.EffectiveSeed}, " +
                        (options.Headless ? "headless" : "window") + (Adverts.Enabled ? "" : ", adverts off"));
        // The store's messages from opening (a damaged file moved aside) reach the log and the report.
        if (store is SqliteKeyStore sqlite) sqlite.AttachLog(engine.Log);

        engine.AutopilotRequested = options.Autopilot;
        engine.AutopilotMistake = options.AutopilotMistake;
        _runTicks = options.RunTicks;
        if (options.UntilScene is { } until)
            engine.SceneRequested += name => { if (name == until) _stopReason ??= $"scene \"{name}\" asked for"; };

        if (options.RecordFile is { } rec)
        {
            _record = OpenWriter(rec);
            engine.Input.Applied += ev => _record.WriteLine(ev.Format());
        }
        foreach (var ev in inputEvents) engine.Input.Enqueue(ev);

        SceneCatalog.RegisterAll(engine);
        if (options.Level is { } lv) Busline.Game.LevelSelection.levelNO = lv;
        if (options.Vehicle is { } vh) engine.Store.SetInt("currentVehicle", vh);
    }

    /// <summary>Build a session; a bad input file gives a message and no session.</summary>
    public static GameSession? Create(HostOptions options, TextWriter error)
    {
        var events = new List<InputEvent>();
        if (options.InputFile is { } path && !InputScript.TryLoad(path, out events, out var why))
        {
            error.WriteLine($"busline: {why}");
            return null;
        }
        return new GameSession(options, events);
    }

    public void Start()
    {
        Engine.LoadSceneNow(Options.Scene);
    }

    /// <summary>One 1/60 s tick, then the stop conditions.</summary>
    public void Tick()
    {
        Engine.Tick();
        Shake.Apply(Engine);
        if (_runTicks is { } n && Engine.Clock.Tick >= n) _stopReason ??= $"{Options.RunSeconds} s of game time";
        if (Engine.QuitRequested) _stopReason ??= "the game quit";
    }

    public void RequestStop(string reason) => _stopReason ??= reason;

    private static StreamWriter? OpenLog(string path)
    {
        try
        {
            // Keep the previous run's log beside the new one.
            if (File.Exists(path)) File.Move(path, Path.ChangeExtension(path, ".previous.log"), overwrite: true);
            return new StreamWriter(path, append: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"busline: no log file at {path}: {e.Message}");
            return null;
        }
    }

    internal static StreamWriter OpenWriter(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        return new StreamWriter(full, append: false) { AutoFlush = false };
    }

    public void Dispose()
    {
        _record?.Flush();
        _record?.Dispose();
        if (Engine.Store is IDisposable d) d.Dispose();
        Engine.Log.AttachSink(null);
        _logFile?.Dispose();
    }

    /// <summary>The opener needs the engine's log, which exists only once the engine does.</summary>
    private sealed class LateWebOpener : IWebOpener
    {
        public IWebOpener? Inner { get; set; }
        public bool Open(string url) => Inner?.Open(url) ?? false;
    }
}
