/*
 * Tests the off-road scene as it is loaded and played: its lint, its rebuilding from kept meshes
 * or on a worker, the start card, the final parking and the way in from the menu. Most tests go
 * through Load, which gives the engine, the scene and its one OFFROADMODE script, then tick the
 * clock by hand. Scenes are compared as text made by the Describe overloads. Delays are counted in
 * ticks, 60 to the second.
 */
using System.Numerics;
using Busline.Content.Lint;
using Busline.Content.Scenes;
using Busline.Content.Tests.Frontend;
using Busline.Content.Tests.Gameplay;
using Busline.Engine.Input;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Storage;
using Busline.Game;

namespace Busline.Content.Tests.Offroad;

public class OffroadSceneTests
{
    private static (Busline.Engine.GameEngine E, Scene S, OFFROADMODE G) Load(int level)
    {
        var e = CareerSceneTests.Engine(level);
        var s = e.LoadSceneNow(OffroadScene.SceneName);
        return (e, s, s.FindAll<OFFROADMODE>().Single());
    }

    [Fact]
    public void The_scene_passes_every_lint_pass_and_ends_levels_as_designed()
    {
        var (_, s, g) = Load(0);
        Assert.Empty(LevelLint.Check(s));
        for (int i = 0; i < g.levels.Count; i++)
        {
            // The third child of a level's path is its final stage. Single also fails when that
            // stage has no end volume or more than one.
            var end = g.levels[i].GetChild(0).GetChild(2).SelfAndDescendants().Single(o => o.tag is "Droppasnger" or "COMMPLETEL_5");
            Assert.Equal(i < 2 ? "COMMPLETEL_5" : "Droppasnger", end.tag);
        }
    }

    [Fact]
    public void A_valley_built_again_from_the_first_build_s_meshes_is_the_same_valley()
    {
        // What earlier tests left is dropped, so the first load builds from nothing and the second
        // can use what the first made. The loads use levels 0 and 3, so the land must not vary
        // with the level either.
        OffroadCountry.ForgetMade();
        var first = Describe(Load(0).S);
        var again = Describe(Load(3).S);
        Assert.Equal(first.Count, again.Count);
        for (int i = 0; i < first.Count; i++) Assert.Equal(first[i], again[i]);
        // These two checks prove that the descriptions really hold meshes and boxes; two empty
        // lists would also have matched.
        Assert.Contains(first, d => d.Contains("mesh"));
        Assert.Contains(first, d => d.StartsWith("Solid") && d.Contains("box"));
    }

    [Fact]
    public void The_valley_built_ahead_on_a_worker_and_then_loaded_is_the_scene_a_cold_load_builds()
    {
        OffroadCountry.ForgetMade();
        var cold = CareerSceneTests.Engine(1);
        var expected = cold.LoadSceneNow(OffroadScene.SceneName).AllObjects().Select(Describe).ToList();

        // Forgetting again keeps the prepared build from borrowing the meshes that the cold load
        // has just made.
        OffroadCountry.ForgetMade();
        var e = CareerSceneTests.Engine(1);
        e.BuildAhead = true;
        e.PrepareScene(OffroadScene.SceneName);
        var built = e.LoadSceneNow(OffroadScene.SceneName).AllObjects().Select(Describe).ToList();

        // The counts are compared first, since the loop would miss extra objects at the end of the
        // second list.
        Assert.Equal(expected.Count, built.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], built[i]);
        Assert.Empty(e.Log.Problems);
    }

    private static string Describe(GameObject o) =>
        $"{o.name} {o.position} {o.rotation} {o.localScale} {o.activeSelf} {string.Join("; ", o.Components.Select(Describe))}";

    /// <summary>Every object of the land in order: its name, pose and what it carries, meshes by their content.</summary>
    private static List<string> Describe(Scene s) =>
        s.Find("Country")!.SelfAndDescendants().Select(Describe).ToList();

    /// <summary>
    /// A renderer without a mesh matches no earlier arm and is described by its type name alone,
    /// like other components with no arm of their own.
    /// </summary>
    private static string Describe(Component c) => c switch
    {
        Busline.Engine.Rendering.MeshRenderer { Mesh: { } m } r => $"mesh {m.Vertices.Length} {Sum(m)} {r.Color} {r.Lit}",
        BoxCollider b => $"box {b.Size} {b.Center} {b.isTrigger}",
        TerrainCollider t => $"terrain {t.Field!.CellsX}",
        Busline.Engine.Rendering.WorldLabel l => $"label {l.Text}",
        _ => c.GetType().Name,
    };

    /// <summary>
    /// Boils a mesh down to one number for comparing. The axes weigh 1, 2 and 3 and the position
    /// weight cycles from 1 to 7, so swapped axes or neighbours normally change the sum: a vertex
    /// (1, 0, 0) adds 1 at index 0 but 2 at index 1. Colours, when there are any, are added without
    /// the position weight.
    /// </summary>
    private static double Sum(Busline.Engine.Rendering.Mesh m)
    {
        double sum = 0;
        for (int i = 0; i < m.Vertices.Length; i++)
            sum += (m.Vertices[i].X + 2 * m.Vertices[i].Y + 3 * m.Vertices[i].Z) * (1 + i % 7) + (m.Colors is { } c ? c[i].R + c[i].G * 0.5 + c[i].B * 0.25 : 0);
        return sum;
    }

    [Fact]
    public void The_lint_pass_names_a_moved_bus_a_missing_stop_and_a_route_off_the_ground()
    {
        // One load carries three separate faults, in levels 3, 2 and 4, so the pass must report
        // them all and not stop at the first.
        var (_, s, g) = Load(0);
        g.player[5].position += new Vector3(60, 0, 0);
        var drop = g.levels[2].GetChild(0).GetChild(2).SelfAndDescendants().Single(o => o.tag == "Droppasnger");
        drop.tag = "Untagged";
        var guide = g.levels[4].GetChild(0).GetChild(1).GetComponent<RouteGuide>()!;
        guide.route[3] += new Vector3(0, 5, 0);
        var problems = new List<string>();
        // The off-road pass is called directly, so the list holds its findings alone.
        OffroadLint.Pass(s, problems);
        Assert.Contains("level 3: bus 5 waits 60 m from where the route begins", problems);
        Assert.Contains(problems, p => p.StartsWith("level 2: stage 2 needs one Droppasnger or COMMPLETEL_5 volume, has 0"));
        Assert.Contains(problems, p => p.StartsWith("level 4 stage 1: the route leaves the ground"));
    }

    [Fact]
    public void Start_hides_itself_and_opens_the_card_whose_button_closes_it()
    {
        var (e, _, g) = Load(4);
        while (!g.STARTBTN.activeInHierarchy && e.Clock.Tick < 600) e.Tick();
        // The button must appear at tick 301, five seconds after the first tick. The limit of 600
        // in the loop ends the wait if it never does.
        Assert.Equal(1 + 5 * 60, e.Clock.Tick);
        Click(e, g.STARTBTN);
        Assert.False(g.STARTBTN.activeSelf);
        Assert.True(g.inst[4].activeSelf);
        Click(e, g.inst[4].Find("GotIt")!);
        Assert.False(g.inst[4].activeSelf);
        Assert.Equal(1, ((Busline.Engine.Platform.RecordingVibration)e.Platform.Vibration).Count);
    }

    /// <summary>
    /// Clicks through the real input path. The hit test must return this very object, so a button
    /// that is covered by another fails here, and the tick afterwards delivers the event.
    /// </summary>
    private static void Click(Busline.Engine.GameEngine e, GameObject o)
    {
        var c = e.Ui.RectOf(o).Center;
        Assert.Same(o, e.Ui.HitTest(c)?.gameObject);
        e.Input.Enqueue(new InputEvent(e.Clock.Tick, InputEventKind.Click, X: c.X, Y: c.Y));
        e.Tick();
    }

    [Fact]
    public void At_the_final_parking_spot_the_passengers_get_off_once_the_bus_is_in()
    {
        var (e, s, g) = Load(1);
        while (e.Clock.Tick < 1 + 8 * 60) e.Tick();
        // The last stage is switched on by hand, after eight seconds of play, so the test need not
        // drive the route.
        g.path.GetChild(1).SetActive(false);
        g.path.GetChild(2).SetActive(true);
        var spot = g.path.GetChild(2).SelfAndDescendants().Single(o => o.tag == "COMMPLETEL_5");
        var leavers = g.DrivenBus.GetComponent<busObjects>()!.DDroppasnger[1];
        // The bus is set down 4 m behind the spot, facing the same way and slightly raised, so the
        // next tick must find it in the volume.
        g.DrivenBus.GetComponent<RigidBody>()!.Teleport(spot.position + spot.forward * -4 + new Vector3(0, 0.3f, 0), spot.rotation);
        e.Tick();
        long entered = e.Clock.Tick;
        Assert.False(spot.GetComponent<BoxCollider>()!.enabled);
        // Entering the volume must not let the passengers out yet; they appear only after about
        // three seconds more.
        Assert.False(leavers.activeSelf);
        while (e.Clock.Tick < entered + 3 * 60 + 2) e.Tick();
        Assert.True(leavers.activeSelf);
        // Having started 4 m short, the bus must by now have been brought onto the spot itself.
        Assert.True(Vector3.Distance(g.DrivenBus.position, spot.position) < 0.05f);
        Assert.Empty(s.Engine.Log.Entries.Where(x => x.Level == Busline.Engine.Scripts.LogLevel.Error).Select(x => x.Text));
    }

    [Fact]
    public void Buses_four_to_six_wait_on_the_ground_where_their_levels_begin()
    {
        var (e, _, g) = Load(3);
        e.Tick();
        var terrain = g.gameObject.Scene.FindAll<TerrainCollider>().Single();
        // The tolerance is relative to the terrain under each bus, so it holds wherever the levels
        // begin.
        foreach (int b in new[] { 4, 5, 6 })
            Assert.InRange(g.player[b].position.Y - terrain.HeightAt(g.player[b].position.X, g.player[b].position.Z), -0.2f, 0.5f);
        Assert.Same(g.player[5], g.DrivenBus);
        Assert.True(g.player[5].activeSelf);
        Assert.False(g.player[4].activeSelf);
    }

    [Fact]
    public void A_fresh_store_s_off_road_level_one_button_leads_here_on_level_zero()
    {
        var p = new Frontend.Player(new MemoryKeyStore());
        // Both keys are stored before the menu loads, so its scripts find them from the start.
        p.Engine.Store.SetInt(Keys.oneTIme, 1);
        p.Engine.Store.SetInt(Keys.permission, 2);
        p.Engine.LoadSceneNow(MenuScene.Name);
        p.Run(1);
        p.Click("PlayButton");
        p.Run(60);
        p.Click("DriveButton");
        p.Click("Mode2");
        var panel = p.Find("OffroadLevels");
        Assert.True(panel.activeSelf);
        // The button is looked up inside the off-road panel, so a Level1 belonging to another mode
        // cannot be taken by mistake.
        Click(p.Engine, panel.Find("Level1")!);
        p.Run(400);
        Assert.Equal(OffroadScene.SceneName, p.Scene.Name);
        // The buttons count from one and the levels from zero.
        Assert.Equal(0, LevelSelection.levelNO);
        var g = p.Scene.FindAll<OFFROADMODE>().Single();
        Assert.True(g.levels[0].activeSelf);
        Assert.True(g.path.GetChild(0).activeSelf);
        Assert.False(g.DrivenBus.activeSelf, "hidden for the valley opening");
        // A fresh store has no paint saved yet: the garage notes that in the log, and nothing fails.
        Assert.DoesNotContain(p.Engine.Log.Entries, x => x.Level == Busline.Engine.Scripts.LogLevel.Error);
    }
}
