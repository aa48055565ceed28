/*
 * Runs the traffic rule scene in an engine that the tests step tick by tick, from loading its
 * level data to driving its five levels. Engine builds a game on a chosen level; a test then loads
 * the scene, finds the single Trafficrulemode in it and reads its panels, cards and levels. The
 * level number is static, so it has to be set before the scene is loaded. The playthrough and
 * mistake tests reuse Engine and Errors, with the autopilot driving either cleanly or with one
 * named mistake.
 */
using Busline.Content.Levels;
using Busline.Content.Lint;
using Busline.Content.Scenes;
using Busline.Content.Tests.Frontend;
using Busline.Engine;
using Busline.Engine.Input;
using Busline.Engine.Scripts;
using Busline.Engine.Storage;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Content.Tests.Traffic;

/// <summary>
/// The level data, hint texts, lint and menu route are checked here without driving a route. Levels
/// are indexed from 0 throughout, so index 4 is the fifth.
/// </summary>
public class TrafficSceneTests
{
    public static GameEngine Engine(int level, bool autopilot = false, string? mistake = null)
    {
        // Static state outlives a test, so it is reset first; choosing the level afterwards keeps
        // the reset from undoing the choice.
        ProcessState.Reset();
        LevelSelection.levelNO = level;
        var e = new GameEngine { AutopilotRequested = autopilot, AutopilotMistake = mistake };
        SceneCatalog.RegisterAll(e);
        e.RegisterScene("garage", s => s.Create("menuStandIn"));
        e.RegisterScene("LOADING", s => s.Create("loadingStandIn"));
        return e;
    }

    /// <summary>
    /// Keeps error entries only. Warnings in the log do not fail a test that expects this to be
    /// empty.
    /// </summary>
    public static string[] Errors(GameEngine e) => e.Log.Entries.Where(x => x.Level == LogLevel.Error).Select(x => x.Text).ToArray();

    [Fact]
    public void Five_levels_of_at_least_800_m_judge_all_four_rules_between_them()
    {
        var set = TrafficLevelSet.Load();
        Assert.Equal(5, set.Levels.Count);
        Assert.All(set.Levels, l => Assert.True(l.Length >= TrafficLevelSet.MinimumRoute, $"{l.Title}: {l.Length:0} m"));
        // These four checks ask that a rule occurs in at least one level, not in all of them.
        Assert.Contains(set.Levels, l => l.Left.Count > 0);
        Assert.Contains(set.Levels, l => l.Right.Count > 0);
        Assert.Contains(set.Levels, l => l.Light.Count > 0);
        Assert.Contains(set.Levels, l => l.Zebra != null);
        // The last level must hold all four rules and end in a verdict, because the mistake tests
        // load index 4 and read one verdict row per rule.
        var test = set.Levels[4];
        Assert.Equal("verdict", test.End);
        Assert.True(test.Left.Count > 0 && test.Right.Count > 0 && test.Light.Count > 0 && test.Zebra != null);
    }

    /// <summary>
    /// The first argument selects a case and is not always the text that gets replaced: "to: 150"
    /// picks the arm that shortens the node list, and the "left: [1]" row falls through to the
    /// default arm.
    /// </summary>
    [Theory]
    [InlineData("left: [1]\n    right: []", "does not turn left at junction 1")]
    [InlineData("end: complete", "end 'somewhere'")]
    [InlineData("to: 150", "shorter than 800 m")]
    public void Bad_level_data_is_refused_with_the_level_and_the_reason(string find, string message)
    {
        var yaml = TrafficLevelSetYaml();
        // Each arm breaks one thing in otherwise valid data. The default arm moves junction 1 from
        // the right turns to the left turns, which contradicts the road; the second drops the last
        // two of five nodes, which takes the route below 800 m.
        string broken = find switch
        {
            "end: complete" => ReplaceFirst(yaml, "end: complete", "end: somewhere"),
            "to: 150" => ReplaceFirst(yaml, "nodes: [[0, 0], [1, 0], [1, 1], [1, 2], [2, 2]]", "nodes: [[0, 0], [1, 0], [1, 1]]"),
            _ => ReplaceFirst(yaml, "right: [1]", "left: [1]\n    right: []"),
        };
        var ex = Assert.Throws<InvalidDataException>(() => TrafficLevelSet.Parse(broken));
        Assert.Contains(message, ex.Message);
    }

    private static string TrafficLevelSetYaml()
    {
        // The level file is read from the assembly's embedded resources, so the cases start from
        // the data that ships and not from a copy.
        using var s = typeof(TrafficLevelSet).Assembly.GetManifestResourceStream(TrafficLevelSet.Resource)!;
        return new StreamReader(s).ReadToEnd();
    }

    private static string ReplaceFirst(string text, string what, string with)
    {
        int i = text.IndexOf(what, StringComparison.Ordinal);
        // If the level file is edited and the text is gone, this fails naming it, instead of
        // parsing data that was never broken.
        Assert.True(i >= 0, what);
        return text[..i] + with + text[(i + what.Length)..];
    }

    [Fact]
    public void Turn_hints_name_the_keys_the_player_bound_and_follow_a_change_while_shown()
    {
        var e = Engine(0);
        var scene = e.LoadSceneNow(TrafficScene.SceneName);
        var t = scene.FindAll<Trafficrulemode>().Single();
        // Reads the text of the child that carries the reason on a hint card.
        string Hint(Busline.Engine.Scenes.GameObject card) => card.Find(Trafficrulemode.ReasonText)!.GetComponent<UiText>()!.text;
        Assert.Contains("indicator now (Q)", Hint(t.leftturn));

        e.Bindings.SetKey(ControlAction.IndicatorLeft, "Z");
        e.Bindings.SetKey(ControlAction.Hazard, "B");
        // The cards are shown after the keys change and before the tick, so this covers a card
        // that appears with a new binding already in place.
        t.leftturn.SetActive(true);
        t.WARNINGIMAGEBOTHH.SetActive(true);
        e.Tick();
        Assert.Contains("indicator now (Z)", Hint(t.leftturn));
        Assert.StartsWith("Hazard lights (B)", Hint(t.WARNINGIMAGEBOTHH));

        // The left card is already visible now, so the second change proves that a shown card is
        // refreshed by the next tick.
        e.Bindings.SetKey(ControlAction.IndicatorLeft, "K");
        e.Tick();
        Assert.Contains("indicator now (K)", Hint(t.leftturn));
        // Only the left indicator and the hazard key were rebound, so the right card must still
        // name its default key.
        Assert.Contains("indicator now (E)", Hint(t.turnright));
    }

    /// <summary>
    /// The rows cover one key, an action with two keys joined by a slash, an unknown name next to
    /// an unclosed brace, and empty text. Fresh bindings supply the default keys.
    /// </summary>
    [Theory]
    [InlineData("press {Horn} twice", "press H twice")]
    [InlineData("{Pause} pauses", "P/ESCAPE pauses")]
    [InlineData("{NoSuchAction} and {", "{NoSuchAction} and {")]
    [InlineData("", "")]
    public void Key_templates_fill_known_actions_and_leave_the_rest_as_written(string template, string shown) =>
        Assert.Equal(shown, BoundKeysText.Fill(template, new KeyBindings()));

    [Fact]
    public void The_lint_names_a_missing_volume_child_a_short_panel_list_and_a_bus_without_its_script()
    {
        var e = Engine(0);
        var scene = e.LoadSceneNow(TrafficScene.SceneName);
        // The intact scene must pass first, otherwise the problems found below could have been
        // there all along.
        Assert.Empty(LevelLint.Check(scene));
        var t = scene.FindAll<Trafficrulemode>().Single();
        t.panel.RemoveAt(2);
        var fail = t.levels[1].SelfAndDescendants().First(o => o.tag == "FAIL");
        // Removing the second child leaves one of the two that the lint asks for. The tick that
        // follows lets the engine process the removal before the check.
        scene.Destroy(fail.GetChild(1));
        e.Tick();
        // Cleared after the last tick, so no script gets to run with the missing reference.
        t.player[3].GetComponent<Trcficplayer>()!.trafic = null!;
        var problems = LevelLint.Check(scene);
        Assert.Contains(problems, p => p.Contains("panel has 2 elements, needs 3"));
        Assert.Contains(problems, p => p.Contains("(FAIL) of level 1 has 1 children, needs 2"));
        Assert.Contains(problems, p => p.Contains("Trcficplayer.trafic") && p.Contains("not set"));
    }

    [Fact]
    public void The_menus_first_traffic_rule_level_leads_into_this_scene_on_level_0()
    {
        var store = new MemoryKeyStore();
        var p = new Busline.Content.Tests.Frontend.Player(store);
        p.Engine.LoadSceneNow(MenuScene.Name);
        p.Run(1);
        p.Click("PlayButton");
        p.Run(60);
        p.Click("DriveButton");
        p.Click("Mode1");
        var button = p.Find("TrafficLevels").Find("Level1")!;
        var c = p.Engine.Ui.RectOf(button).Center;
        // The click is queued by hand at the centre of the button found beneath TrafficLevels. The
        // button counts from 1 and the level index from 0, so Level1 must give 0.
        p.Engine.Input.Enqueue(new InputEvent(p.Tick, InputEventKind.Click, X: c.X, Y: c.Y));
        p.Run(320);
        Assert.Equal(TrafficScene.SceneName, p.Scene.Name);
        var t = p.Scene.FindAll<Trafficrulemode>().Single();
        Assert.Equal(0, LevelSelection.levelNO);
        Assert.True(t.levels[0].activeSelf);
        Assert.True(t.DrivenBus.activeInHierarchy);
        // A fresh store warns once of the unpainted buses (the garage's rule); nothing fails.
        Assert.Empty(Errors(p.Engine));
    }
}

/// <summary>The autopilot drives every level from the start of level 0 to the garage.</summary>
public class TrafficPlaythroughTests
{
    [Fact]
    public void All_five_levels_are_passed_by_driving()
    {
        var e = TrafficSceneTests.Engine(0, autopilot: true);
        e.LoadSceneNow(TrafficScene.SceneName);
        bool garage = false;
        // Once true the flag stays true, whatever scene is requested later.
        e.SceneRequested += name => garage |= name == "garage";
        // Fifteen minutes of game time at 60 ticks a second, 54,000 ticks, so a stuck bus ends the
        // test with the level it stopped on.
        long limit = 60L * 60 * 15;
        while (!garage && e.Clock.Tick < limit) e.Tick();
        Assert.True(garage, $"stopped at {e.Clock.Tick / 60} s on level {LevelSelection.levelNO}");
        Assert.Equal(5, e.Store.GetInt(Keys.Unlockedlevelsmod2));
        // The total over five passed levels, 3,000 a level on average.
        Assert.Equal(15000, e.Store.GetInt(Keys.coins));
        Assert.Empty(TrafficSceneTests.Errors(e));
    }
}

/// <summary>Each rule broken on purpose on the driving test ends on the failed panel, in words.</summary>
public class TrafficMistakeTests
{
    /// <summary>
    /// The row number indexes both the crosses and the reasons of the verdict, in the order left,
    /// right, traffic light, zebra.
    /// </summary>
    [Theory]
    [InlineData("left-turn", 0, "Left turn: the left indicator was off")]
    [InlineData("right-turn", 1, "Right turn: the right indicator was off")]
    [InlineData("traffic-light", 2, "Traffic light: you drove on while the light showed STOP (red)")]
    public void A_broken_rule_crosses_its_row_and_fails_the_level(string mistake, int row, string words)
    {
        var e = TrafficSceneTests.Engine(4, autopilot: true, mistake: mistake);
        var scene = e.LoadSceneNow(TrafficScene.SceneName);
        var t = scene.FindAll<Trafficrulemode>().Single();
        var verdict = t.TESTDRIVE.GetComponent<Busline.Game.TestDrive>()!;
        bool verdictSeen = false;
        // Runs until the failed panel, index 2, appears, or for at most 240 s of game time.
        while (!t.panel[2].activeSelf && e.Clock.Tick < 60 * 240)
        {
            e.Tick();
            // The verdict is sampled every half second while it is visible, since the failed panel
            // ends the loop.
            if (t.TESTDRIVE.activeSelf && e.Clock.Tick % 30 == 0)
            {
                verdictSeen = true;
                var crosses = new[] { verdict.leftCross, verdict.rightCross, verdict.trafficCross, verdict.zebraCross };
                // Exactly one cross may show: for row 1 the expected sequence is false, true,
                // false, false.
                Assert.Equal(Enumerable.Range(0, 4).Select(r => r == row), crosses.Select(x => x.activeSelf));
                Assert.Equal(words, verdict.reasons[row].text);
            }
        }
        // Without this, a run in which the verdict was never sampled would skip the checks inside
        // the loop unnoticed.
        Assert.True(verdictSeen);
        Assert.True(t.panel[2].activeSelf);
        Assert.Contains(words, t.panel[2].Find("Reasons")!.GetComponent<UiText>()!.text);
        Assert.Equal(0, e.Store.GetInt(Keys.coins));
        Assert.Equal(0, e.Store.GetInt(Keys.Unlockedlevelsmod2));
        Assert.Empty(TrafficSceneTests.Errors(e));
    }
}
