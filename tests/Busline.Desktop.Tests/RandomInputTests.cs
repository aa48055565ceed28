/*
 * Turns a scene name into a seed and the seed into a fixed list of timed input events, so a
 * failing scene fails the same way on each run. The test queues the whole list before the session
 * starts, ticks past the last second, then asks for the garage and judges the run by the engine's
 * log and the visible menu. ProcessState is process-wide, so it is reset before and after each
 * case; xUnit builds a new instance of the class per case.
 */
using System.Globalization;
using Busline.Content;
using Busline.Desktop.Host;
using Busline.Engine.Input;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Desktop.Tests;

/// <summary>Seeded random input over every scene: the game survives it without a single contained error.</summary>
public sealed class RandomInputTests : IDisposable
{
    public const int SecondsPerScene = 90;

    private readonly TempDir _dir = new();

    public RandomInputTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        _dir.Dispose();
    }

    /// <summary>Clicks, drags, keys, stick moves and typing at random, about six a second.</summary>
    public static List<InputEvent> Events(int seed, int seconds)
    {
        var r = new Random(seed);
        // Sorted so that the same seed picks the same keys whatever order KeyNames is enumerated
        // in.
        var keys = DeviceInput.KeyNames.Order(StringComparer.Ordinal).ToArray();
        var list = new List<InputEvent>();
        // Steps are 4 to 15 ticks, 9.5 on average, which at 60 ticks a second gives the six or so
        // actions. Follow-up events may lie beyond the next action or the end, so the list is not
        // in tick order.
        for (long t = 30; t < seconds * 60L; t += r.Next(4, 16))
        {
            // Next excludes its upper bound, so 1281 lets the far edge 1280 be hit. Each call
            // draws from r, so reordering calls changes every later event.
            float X() => r.Next(0, 1281);
            float Y() => r.Next(0, 721);
            // One roll picks the kind by cumulative limits: 45% clicks, 10% drags, 30% keys, 10%
            // axes, 5% text. A roll of 50 misses the first case and becomes a drag.
            switch (r.Next(100))
            {
                case < 45:
                    list.Add(new InputEvent(t, InputEventKind.Click, X: X(), Y: Y()));
                    break;
                case < 55:
                    // Drawn once because the five moves are offsets from the press point; the
                    // release lands anywhere.
                    var (x, y) = (X(), Y());
                    list.Add(new InputEvent(t, InputEventKind.Press, X: x, Y: y));
                    for (int i = 1; i <= 5; i++) list.Add(new InputEvent(t + i * 3, InputEventKind.Move, X: x + r.Next(-200, 201), Y: y + r.Next(-100, 101)));
                    list.Add(new InputEvent(t + 18, InputEventKind.Release, X: X(), Y: Y()));
                    break;
                case < 85:
                    var key = keys[r.Next(keys.Length)];
                    list.Add(new InputEvent(t, InputEventKind.KeyDown, key));
                    list.Add(new InputEvent(t + r.Next(1, 90), InputEventKind.KeyUp, key));
                    break;
                case < 95:
                    var axis = DeviceInput.AxisNames[r.Next(DeviceInput.AxisNames.Count)];
                    list.Add(new InputEvent(t, InputEventKind.Axis, axis, X: (float)Math.Round(r.NextDouble() * 2 - 1, 2)));
                    // The stick is brought back to rest later, as a key is released.
                    list.Add(new InputEvent(t + r.Next(10, 120), InputEventKind.Axis, axis, X: 0));
                    break;
                default:
                    list.Add(new InputEvent(t, InputEventKind.Text, Text: r.Next(3) == 0 ? "Ünal 🚌" : "bus" + r.Next(100).ToString(CultureInfo.InvariantCulture)));
                    break;
            }
        }
        return list;
    }

    // Stable across runs (string hashes are not).
    private static int Seed(string scene) => scene.Aggregate(17, (h, c) => h * 31 + c);

    public static TheoryData<string> Scenes => new(SceneCatalog.Names.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Random_input_in_every_scene_contains_no_error_and_leaves_the_menu_reachable(string scene)
    {
        var err = new StringWriter();
        using var s = GameSession.Create(new HostOptions { Scene = scene, Headless = true, DataDir = _dir["data"], NoAdverts = false }, err)!;
        // The null-forgiving mark above only quiets the compiler; this is the real check, and it
        // shows what Create wrote.
        Assert.True(s != null, err.ToString());
        foreach (var ev in Events(Seed(scene), SecondsPerScene)) s.Engine.Input.Enqueue(ev);
        s.Start();
        // The quit button may be hit; the game would end there, so it just plays on.
        while (s.Engine.Clock.Tick < SecondsPerScene * 60L) s.Tick();

        s.Engine.LoadScene("garage");
        // A requested scene is not active at once, so these ticks let the garage load and its menu
        // appear.
        for (int i = 0; i < 90; i++) s.Tick();

        var errors = s.Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.ToString()).ToArray();
        Assert.True(errors.Length == 0, $"{errors.Length} contained errors in \"{scene}\":\n" + string.Join("\n", errors.Distinct().Take(10)));
        // A headless session logs "Would open " for a web page, so an entry starting with "Opened
        // " means one really was opened.
        Assert.DoesNotContain(s.Engine.Log.Entries, e => e.Text.StartsWith("Opened ", StringComparison.Ordinal));
        Assert.Equal("garage", s.Engine.ActiveScene!.Name);
        // SingleOrDefault throws on two matches, and a missing button gives null, which fails the
        // pattern below.
        var play = RunReport.VisibleUi(s.Engine).SingleOrDefault(u => u.Action == "Main.paly");
        Assert.True(play is { Enabled: true }, "the menu's play button is shown and can be pressed");
    }
}
