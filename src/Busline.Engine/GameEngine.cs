using Busline.Engine.Audio;
using Busline.Engine.Input;
using Busline.Engine.Physics;
using Busline.Engine.Platform;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Engine.Storage;
using Busline.Engine.Time;
using Busline.Engine.Tweens;
using Busline.Engine.Ui;

namespace Busline.Engine;

public readonly record struct SceneLoad(string Name, double At);

/// <summary>
/// The engine: a scene registry, the tick clock and the frame. One frame, in this order:
/// apply a pending scene load; input events (UI pointer and buttons); the physics step; trigger
/// and collision events; Start and Update; due timed sequences and scheduled calls; tweens;
/// LateUpdate; removal of destroyed objects. The host renders after <see cref="Tick"/>.
/// </summary>
public sealed class GameEngine
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> _loads = new();
    private Script[] _scriptBuffer = new Script[256];
    private string? _pendingScene;

    public GameClock Clock { get; } = new();
    public DebugLog Log { get; }
    public Sequencer Sequencer { get; }
    public Tweener Tweens { get; }
    public InputState Input { get; } = new();
    public UiSystem Ui { get; }
    public AudioMixer Audio { get; } = new();
    public PlatformServices Platform { get; }
    public IKeyStore Store { get; }
    /// <summary>The player's keys and pad buttons for the driving actions.</summary>
    public KeyBindings Bindings { get; } = new();
    public DisplayOptions Display { get; } = new();

    public Scene? ActiveScene { get; private set; }

    /// <summary>Set by the host's --autopilot: scenes hand the driven bus and their buttons to an autopilot.</summary>
    public bool AutopilotRequested { get; set; }
    /// <summary>Set by the host's --autopilot-mistake: the one rule a scene's autopilot breaks on purpose, or null.</summary>
    public string? AutopilotMistake { get; set; }
    public IReadOnlyList<SceneLoad> SceneLoads => _loads;
    public bool QuitRequested { get; private set; }

    /// <summary>Every scene name asked for, in order (even ones not yet applied).</summary>
    public event Action<string>? SceneRequested;

    /// <summary>Raised after a scene's builder ran and its objects woke.</summary>
    public event Action<Scene>? SceneLoaded;

    public GameEngine(IKeyStore? store = null, PlatformServices? platform = null)
    {
        Log = new DebugLog(() => Clock.Tick);
        Sequencer = new Sequencer(this);
        Tweens = new Tweener(this);
        Ui = new UiSystem(this);
        Store = store ?? new MemoryKeyStore();
        Platform = platform ?? PlatformServices.ForTests();
        if (Platform.Adverts is HouseAdverts house) Ui.Overlay = house.TakePointer;
    }

    // ---- scenes ----------------------------------------------------------------------------

    public void RegisterScene(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool HasScene(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> SceneNames => _builders.Keys;

    /// <summary>Ask for a scene; it replaces the active one at the next frame boundary.</summary>
    public void LoadScene(string name)
    {
        _pendingScene = name;
        SceneRequested?.Invoke(name);
    }

    public void ReloadScene()
    {
        if (ActiveScene != null) LoadScene(ActiveScene.Name);
    }

    /// <summary>Load a scene now, outside a frame (start-up and tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        _pendingScene = name;
        ApplyPendingLoad();
        return ActiveScene!;
    }

    public bool HasPendingLoad => _pendingScene != null;

    /// <summary>Set by the window host: <see cref="PrepareScene"/> builds ahead only where a frame would wait for the build.</summary>
    public bool BuildAhead { get; set; }

    private readonly HashSet<string> _builtOnce = new(StringComparer.Ordinal);
    private (string Name, Task Work)? _ahead;

    /// <summary>
    /// A scene about to be loaded (behind a loading screen) is built once ahead on a worker, into a
    /// scene that never goes live and is thrown away: what its builder makes once per process (a
    /// valley's ground and meshes, compiled code) is then ready, and the load itself, which stops the
    /// game thread, takes as long as a reload. Only with <see cref="BuildAhead"/>, only for a scene
    /// not built before in this process, and one at a time.
    /// </summary>
    public void PrepareScene(string name)
    {
        if (!BuildAhead || _ahead != null || _builtOnce.Contains(name) || !_builders.TryGetValue(name, out var builder)) return;
        _builtOnce.Add(name);
        _ahead = (name, Task.Run(() =>
        {
            long before = GC.GetTotalAllocatedBytes();
            Rehearse(name, builder);
            // The scene is garbage now, beside the caches it filled: given back while the loading
            // screen stands still, not left under the real scene's load.
            HeapTrim.AfterBuild(GC.GetTotalAllocatedBytes() - before);
        }));
    }

    // Not inlined: the thrown-away scene must be out of reach once this returns.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Rehearse(string name, Action<Scene> builder)
    {
        var scene = new Scene(this, name) { IsRehearsal = true };
        DebugLog.MuteThisThread(true);
        try { builder(scene); }
        finally { scene.EndLife(); DebugLog.MuteThisThread(false); }
    }

    /// <summary>A load never runs beside a build ahead: it waits for one still running.</summary>
    private void FinishAhead()
    {
        if (_ahead is not { } ahead) return;
        _ahead = null;
        try { ahead.Work.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            Log.Info($"Building \"{ahead.Name}\" ahead stopped ({ex.GetType().Name}: {ex.Message}); it is built in full at its load.");
        }
    }

    private void ApplyPendingLoad()
    {
        if (_pendingScene == null) return;
        string name = _pendingScene;
        _pendingScene = null;
        FinishAhead();
        if (!_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"No scene named \"{name}\"; staying in {ActiveScene?.Name ?? "no scene"}.");
            return;
        }
        _builtOnce.Add(name);
        Sequencer.Clear();
        Tweens.Clear();
        Ui.Reset();
        ActiveScene?.EndLife();
        var scene = new Scene(this, name);
        ActiveScene = scene;
        _loads.Add(new SceneLoad(name, Clock.Seconds));
        try { builder(scene); }
        catch (Exception ex) { Log.Error($"Building scene \"{name}\" failed: {ex}"); }
        scene.GoLive();
        SceneLoaded?.Invoke(scene);
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Advance one tick of 1/60 s.</summary>
    public void Tick()
    {
        ApplyPendingLoad();
        var scene = ActiveScene;
        Input.BeginTick(Clock.Tick);
        Ui.ProcessInput(Input);
        if (scene != null && scene == ActiveScene)
        {
            scene.Physics.Step(GameClock.TickSeconds);
            DispatchPhysicsEvents(scene);
            int n = SnapshotScripts(scene);
            for (int i = 0; i < n; i++)
            {
                var s = _scriptBuffer[i];
                if (s.Started || !s.Awoken || !s.isActiveAndEnabled) continue;
                s.Started = true;
                try { s.CallStart(); } catch (Exception ex) { ReportFailure(s, "Start", ex); }
            }
            for (int i = 0; i < n; i++)
            {
                var s = _scriptBuffer[i];
                if (!s.Started || !s.isActiveAndEnabled) continue;
                try { s.CallUpdate(); } catch (Exception ex) { ReportFailure(s, "Update", ex); }
            }
            Sequencer.RunDue(Clock.Tick);
            Tweens.Advance();
            for (int i = 0; i < n; i++)
            {
                var s = _scriptBuffer[i];
                if (!s.Started || !s.isActiveAndEnabled) continue;
                try { s.CallLateUpdate(); } catch (Exception ex) { ReportFailure(s, "LateUpdate", ex); }
            }
            Array.Clear(_scriptBuffer, 0, n);
            scene.FlushDestroyed();
        }
        Audio.Advance(GameClock.TickSeconds);
        Clock.Tick++;
    }

    private int SnapshotScripts(Scene scene)
    {
        int n = scene.Scripts.Count;
        if (_scriptBuffer.Length < n) _scriptBuffer = new Script[Math.Max(n, _scriptBuffer.Length * 2)];
        scene.Scripts.CopyTo(_scriptBuffer);
        return n;
    }

    private void DispatchPhysicsEvents(Scene scene)
    {
        var events = scene.Physics.DrainEvents();
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (scene != ActiveScene) return;
            switch (ev.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                case PhysicsEventKind.TriggerExit:
                    // A handler earlier in this frame may have switched the volume off or hidden the body.
                    if (!ev.A.IsLive || !ev.B.IsLive) break;
                    bool enter = ev.Kind == PhysicsEventKind.TriggerEnter;
                    // Both sides hear of it: the volume's scripts and the body's scripts.
                    SendTrigger(ev.A.gameObject, ev.B, enter);
                    var bodyObject = ev.B.Body?.gameObject ?? ev.B.gameObject;
                    SendTrigger(ev.B.gameObject, ev.A, enter);
                    if (bodyObject != ev.B.gameObject) SendTrigger(bodyObject, ev.A, enter);
                    break;
                case PhysicsEventKind.CollisionEnter:
                    SendCollision(ev.A, ev.B, ev.Point, ev.RelativeSpeed);
                    SendCollision(ev.B, ev.A, ev.Point, ev.RelativeSpeed);
                    break;
            }
        }
        events.Clear();
    }

    private void SendTrigger(GameObject target, Collider other, bool enter)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !s.isActiveAndEnabled || !s.Awoken) continue;
            try { if (enter) s.CallTriggerEnter(other); else s.CallTriggerExit(other); }
            catch (Exception ex) { ReportFailure(s, enter ? "OnTriggerEnter" : "OnTriggerExit", ex); }
        }
    }

    private void SendCollision(Collider self, Collider other, System.Numerics.Vector3 point, float speed)
    {
        var target = self.Body?.gameObject ?? self.gameObject;
        var collision = new Collision(other, point, speed);
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !s.isActiveAndEnabled || !s.Awoken) continue;
            try { s.CallCollisionEnter(collision); }
            catch (Exception ex) { ReportFailure(s, "OnCollisionEnter", ex); }
        }
    }

    // ---- failure containment ---------------------------------------------------------------

    /// <summary>Run a hook of <paramref name="script"/>, containing any failure.</summary>
    public void Run(Script script, string hook, Action action)
    {
        try { action(); }
        catch (Exception ex) { ReportFailure(script, hook, ex); }
    }

    /// <summary>A script's own hook, called through a static lambda: a method group would make a delegate at every activation.</summary>
    internal void Run(Script script, string hook, Action<Script> call)
    {
        try { call(script); }
        catch (Exception ex) { ReportFailure(script, hook, ex); }
    }

    internal void ReportFailure(Script? script, string hook, Exception ex)
    {
        while (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        string where = script == null ? hook : $"{script.GetType().Name}.{hook} on '{script.gameObject?.name}'";
        Log.Error($"{where}: {ex.GetType().Name}: {ex.Message}");
    }

    /// <summary>Contain a failure from code that is not a script (tween completions, UI bindings).</summary>
    internal void ReportFailure(string where, Exception ex) => ReportFailure(null, where, ex);

    public void Quit() => QuitRequested = true;
}
