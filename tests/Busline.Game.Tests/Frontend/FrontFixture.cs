/*
 * Builds an engine for the front-end tests and gives them short ways to drive and inspect it. The
 * constructor resets process-wide state, then creates the engine on an in-memory store with test
 * platform services. A test seeds the store, calls Load to register and enter a scene, steps
 * ticks, and then reads the log, the scene requests or the advert calls. SceneBits adds the
 * extension methods that create the interface objects for those scenes.
 */
using Busline.Engine;
using Busline.Engine.Input;
using Busline.Engine.Platform;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Storage;
using Busline.Engine.Ui;

namespace Busline.Game.Tests.Frontend;

/// <summary>A fresh process: launch values, an empty store and recording platform fakes.</summary>
public sealed class FrontFixture
{
    public GameEngine Engine { get; }
    public MemoryKeyStore Store { get; } = new();
    /// <summary>
    /// The cast relies on ForTests supplying the recording type; any other advert service would
    /// throw here on first use.
    /// </summary>
    public RecordingAdverts Ads => (RecordingAdverts)Engine.Platform.Adverts;
    public RecordingWebOpener Web => (RecordingWebOpener)Engine.Platform.Web;
    public FixedDevice Device => (FixedDevice)Engine.Platform.Device;
    /// <summary>Each scene asked for, with the tick it was asked at.</summary>
    public List<(string Name, long Tick)> Requests { get; } = new();

    public FrontFixture(int memoryMb = 8192)
    {
        // Runs before the engine is built, so the reset cannot undo anything the new engine sets
        // up.
        ProcessState.Reset();
        Engine = new GameEngine(Store, PlatformServices.ForTests(memoryMb));
        Engine.SceneRequested += n => Requests.Add((n, Engine.Clock.Tick));
    }

    public Scene Load(Action<Scene> build, string name = "t")
    {
        Engine.RegisterScene(name, build);
        return Engine.LoadSceneNow(name);
    }

    public long Tick => Engine.Clock.Tick;

    /// <summary>Run ticks until (not including) tick <paramref name="t"/>.</summary>
    public void RunUntil(long t) { while (Engine.Clock.Tick < t) Engine.Tick(); }

    public void Run(int ticks) { for (int i = 0; i < ticks; i++) Engine.Tick(); }

    /// <summary>
    /// Takes in errors as well, since only Info is left out; it is evaluated afresh on each
    /// enumeration, while Errors is a copied array.
    /// </summary>
    public IEnumerable<string> Warnings => Engine.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text);
    public IEnumerable<string> Notes => Engine.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text);
    public string[] Errors => Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    public void Enqueue(InputEventKind kind, float x, float y, long? at = null) =>
        Engine.Input.Enqueue(new InputEvent(at ?? Engine.Clock.Tick, kind, X: x, Y: y));
}

public static class SceneBits
{
    public static GameObject Ui(this Scene s, string name, GameObject? parent = null, bool active = true)
    {
        var o = s.Create(name, parent);
        o.AddComponent<UiRect>();
        o.SetActive(active);
        return o;
    }

    public static UiButton Button(this Scene s, string name, GameObject? parent = null, float x = 0, float y = 0)
    {
        var o = s.Create(name, parent);
        o.AddComponent<UiRect>().Anchor(UiAnchor.TopLeft, x, y, 80, 40);
        return o.AddComponent<UiButton>();
    }
}
