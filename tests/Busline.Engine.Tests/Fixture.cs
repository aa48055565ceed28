/*
 * Gives engine tests a small running world and a script that reports on itself. Make registers the
 * test's build callback as a scene and loads it at once, so the scene is live before the first
 * tick; Run then steps the engine by hand. Probe stamps each event with the clock's current tick,
 * which lets tests compare exact sequences such as Start@0, Update@0.
 */
using Busline.Engine;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Engine.Tests;

/// <summary>A test scene: an engine with one registered scene built by the test.</summary>
public static class Fixture
{
    public static (GameEngine Engine, Scene Scene) Make(Action<Scene> build, string name = "t")
    {
        var e = new GameEngine();
        e.RegisterScene(name, build);
        var s = e.LoadSceneNow(name);
        return (e, s);
    }

    public static void Run(this GameEngine e, int ticks)
    {
        for (int i = 0; i < ticks; i++) e.Tick();
    }

    public static string[] Errors(this GameEngine e) =>
        e.Log.Entries.Where(x => x.Level == LogLevel.Error).Select(x => x.Text).ToArray();
}

/// <summary>Records what happens to it, with the tick.</summary>
public sealed class Probe : Script
{
    public readonly List<string> Events = new();
    public Func<System.Collections.IEnumerator>? Routine;
    public Action? OnUpdate;

    private long T => Engine.Clock.Tick;
    protected override void Awake() => Events.Add($"Awake@{T}");
    protected override void OnEnable() => Events.Add($"OnEnable@{T}");
    protected override void Start() => Events.Add($"Start@{T}");
    /// <summary>
    /// The event is recorded before the callback runs, so it stands even if the callback throws.
    /// </summary>
    protected override void Update() { Events.Add($"Update@{T}"); OnUpdate?.Invoke(); }
    protected override void LateUpdate() => Events.Add($"LateUpdate@{T}");
    protected override void OnDisable() => Events.Add($"OnDisable@{T}");

    public void Mark(string what) => Events.Add($"{what}@{T}");

    /// <summary>
    /// The added @ makes the whole name match, not just its beginning.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix + "@", StringComparison.Ordinal));
}
