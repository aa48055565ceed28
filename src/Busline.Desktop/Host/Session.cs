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
    /// <summary>Milliseconds each save write pauses before it commits (crash tests only).</summary>
    public const string CommitDelayVariable = "BUSLINE_TEST_COMMIT_DELAY_MS";

    public static IKeyStore Open(string dataDir)
    {
        var store = new SqliteKeyStore(dataDir);
        if (int.TryParse(Environment.GetEnvironmentVariable(CommitDelayVariable), out var ms) && ms > 0)
            store.CommitDelay = TimeSpan.FromMilliseconds(Math.Min(ms, 10_000));
        return store;
    }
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
        _logFile = OpenLog(LogPath, out var logProblem);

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
        // Nobody watches a headless or autopilot run: a browser opened there would pop up behind the user's back.
        web.Inner = new SafeWebOpener(Busline.Game.BuildSettings.AllowedUrls, engine.Log,
            options.Headless || options.Autopilot ? SafeWebOpener.LogOnly(engine.Log, options.Headless ? "headless run" : "autopilot run") : null);
        engine.Log.AttachSink(_logFile);
        if (logProblem != null) engine.Log.Info(logProblem);
        engine.Log.Info($"Busline starting: data in {DataDir}, {Device.MemoryMb} MB memory, seed {options.EffectiveSeed}, " +
                        (options.Headless ? "headless" : "window") + (Adverts.Enabled ? "" : ", adverts off"));
        // The store's messages from opening (a damaged file moved aside) reach the log and the report.
        if (store is SqliteKeyStore sqlite)
        {
            sqlite.AttachLog(engine.Log);
            foreach (var moved in sqlite.MovedAside)
                engine.Ui.Notices.Post("damaged " + moved,
                    $"Your save file was damaged, so a new one was started. The old file was moved to {moved}", DamagedNoticeSeconds);
            ShowSaveState();
        }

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
        Busline.Content.Settings.PlayerSettings.Load(engine);
        if (options.Level is { } lv) Busline.Game.LevelSelection.levelNO = lv;
        if (options.Vehicle is { } vh) engine.Store.SetInt("currentVehicle", vh);
    }

    /// <summary>Game seconds the notice of a damaged save stays up.</summary>
    public const double DamagedNoticeSeconds = 20;

    /// <summary>Build a session; a bad input file or data directory gives a message and no session.</summary>
    public static GameSession? Create(HostOptions options, TextWriter error)
    {
        if (options.DataDir is { } given && DataDirProblem(given) is { } problem)
        {
            error.WriteLine($"busline: --data-dir {given}: {problem}");
            return null;
        }
        var events = new List<InputEvent>();
        if (options.InputFile is { } path && !InputScript.TryLoad(path, out events, out var why))
        {
            error.WriteLine($"busline: {why}");
            return null;
        }
        return new GameSession(options, events);
    }

    /// <summary>Why a folder given for saves and logs cannot be one, or null.</summary>
    public static string? DataDirProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (File.Exists(full)) return "is a file, not a folder; give a folder for the saves and logs.";
        if (Directory.Exists(full)) return null;
        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be created ({e.Message}).";
        }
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
        ShowSaveState();
        if (_runTicks is { } n && Engine.Clock.Tick >= n) _stopReason ??= $"{Options.RunSeconds} s of game time";
        if (Engine.QuitRequested) _stopReason ??= "the game quit";
    }

    public void RequestStop(string reason) => _stopReason ??= reason;

    private string? _shownReason;

    // While progress is not reaching the disk the player is told so, over every scene.
    private void ShowSaveState()
    {
        if (Engine.Store is not SqliteKeyStore store) return;
        var reason = store.NotSavingReason;
        if (reason == _shownReason) return;
        _shownReason = reason;
        if (reason == null) { Engine.Ui.Notices.Clear("saving"); return; }
        Engine.Ui.Notices.Post("saving", store.InUseElsewhere
            ? "Busline is already running with these saves: your progress here is shown but not saved."
            : $"Your progress is not being saved: {reason}.");
    }

    /// <summary>
    /// Last try to write what is not saved. When values still could not be written, the message
    /// that counts them (also in the log), so the host can say so as it exits; else null.
    /// </summary>
    public string? FinishSaving()
    {
        if (Engine.Store is not SqliteKeyStore store) return null;
        int unsaved = store.SavePending();
        if (unsaved == 0) return null;
        var message = $"{unsaved} changed value{(unsaved == 1 ? " was" : "s were")} not saved ({store.NotSavingReason ?? "saving failed"}).";
        Engine.Log.Error(message);
        return message;
    }

    private static StreamWriter? OpenLog(string path, out string? problem)
    {
        problem = null;
        try
        {
            // Keep the previous run's log beside the new one.
            if (File.Exists(path)) File.Move(path, Path.ChangeExtension(path, ".previous.log"), overwrite: true);
            return new StreamWriter(path, append: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game runs the same without its log file; the reason goes to the in-memory log.
            problem = $"No log file at {path}: {e.Message}";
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
        Quietly(() => _record?.Dispose());
        if (Engine.Store is IDisposable d) d.Dispose();
        Engine.Log.AttachSink(null);
        // A log that cannot be written (a full disk) is dropped: closing it must not end the game with an error.
        Quietly(() => _logFile?.Dispose());
    }

    private static void Quietly(Action close)
    {
        try { close(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    /// <summary>The opener needs the engine's log, which exists only once the engine does.</summary>
    private sealed class LateWebOpener : IWebOpener
    {
        public IWebOpener? Inner { get; set; }
        public bool Open(string url) => Inner?.Open(url) ?? false;
    }
}
