/*
 * Checks the career scene, its level file and its bus list by loading the real content into a
 * headless engine and inspecting the objects that result. Engine builds that engine for one level;
 * tests then load the scene with LoadSceneNow and call Tick themselves, so no game time passes
 * unless a test asks for it. Some tests damage a good scene or level file on purpose and expect
 * the validators to name the damage. The collision test borrows the same Engine helper and stages
 * a crash by placing a car in front of the bus.
 */
using System.Numerics;
using Busline.Content.Buses;
using Busline.Content.Levels;
using Busline.Content.Lint;
using Busline.Content.Scenes;
using Busline.Content.Town;
using Busline.Engine;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Game;

namespace Busline.Content.Tests.Gameplay;

public class CareerSceneTests
{
    /// <summary>The real career scene, with tiny stand-ins for the menu and loading scenes.</summary>
    public static GameEngine Engine(int level, bool autopilot = false)
    {
        // The level number is static and outlives an engine, so it is set here for each new one,
        // before the caller loads a scene.
        ProcessState.Reset();
        LevelSelection.levelNO = level;
        var e = new GameEngine { AutopilotRequested = autopilot };
        SceneCatalog.RegisterAll(e);
        e.RegisterScene("garage", s => s.Create("menuStandIn"));
        e.RegisterScene("LOADING", s => s.Create("loadingStandIn"));
        return e;
    }

    /// <summary>
    /// Returns the texts rather than a count, so a failing Assert.Empty prints the errors
    /// themselves.
    /// </summary>
    private static string[] Errors(GameEngine e) => e.Log.Entries.Where(x => x.Level == LogLevel.Error).Select(x => x.Text).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_reference_and_per_level_list_is_there(int level)
    {
        var e = Engine(level);
        var scene = e.LoadSceneNow(GameplayScene.SceneName);
        Assert.Empty(LevelLint.Check(scene));
        // Two seconds at 60 ticks a second, enough for per-frame script errors to reach the log
        // and not only those from loading.
        for (int i = 0; i < 120; i++) e.Tick();
        Assert.Empty(Errors(e));
        var g = scene.FindAll<Busline.Game.Gameplay>().Single();
        Assert.True(g.levels[level].activeSelf);
        Assert.Single(g.levels, l => l.activeSelf);
        // Level 1 is exempt: its driven bus may still be inactive after these ticks.
        Assert.True(g.DrivenBus.activeSelf || level == 1);
    }

    [Fact]
    public void The_validator_reports_what_a_script_would_miss()
    {
        var e = Engine(0);
        var scene = e.LoadSceneNow(GameplayScene.SceneName);
        var g = scene.FindAll<Busline.Game.Gameplay>().Single();
        // Four separate kinds of damage: a missing reference, a short per-level list, a short list
        // on one bus and an emptied list on another. Removing index 4 from the five level times
        // leaves the 4 that the message quotes.
        g.fadeimage = null!;
        g.levelTime.RemoveAt(4);
        g.player[3].GetComponent<busObjects>()!.DDroppasnger.RemoveAt(2);
        g.player[6].GetComponent<Player>()!.orbity2val.Clear();
        var problems = LevelLint.Check(scene);
        Assert.Contains(problems, p => p.Contains("Gameplay.fadeimage") && p.Contains("not set"));
        Assert.Contains(problems, p => p.Contains("levelTime has 4 elements, needs 5"));
        Assert.Contains(problems, p => p.Contains("bus 3: busObjects.DDroppasnger has 4"));
        Assert.Contains(problems, p => p.Contains("bus 6: Player.orbity2val has 0"));
        // The exact count shows that each fault is reported once and that the damage causes no
        // extra messages.
        Assert.Equal(4, problems.Count);
    }

    [Fact]
    public void The_scene_holds_every_catalogue_bus_in_order_with_its_scripts()
    {
        var e = Engine(2);
        var scene = e.LoadSceneNow(GameplayScene.SceneName);
        var g = scene.FindAll<Busline.Game.Gameplay>().Single();
        Assert.True(g.player.Count >= 7);
        Assert.Equal(BusCatalog.Default.Count, g.player.Count);
        for (int i = 0; i < g.player.Count; i++)
        {
            // The list position must match the controller's own Index, or choosing a bus by number
            // would give a different one.
            Assert.Equal(i, g.player[i].GetComponent<Busline.Vehicles.VehicleController>()!.Index);
            Assert.NotNull(g.player[i].GetComponent<Player>());
            Assert.NotNull(g.player[i].GetComponent<busObjects>());
        }
        // Levels 2 and 3 hand the player buses 4 and 5 where those levels begin.
        Assert.Equal(g.startpos.GetChild(2).position, g.player[4].position);
        Assert.Equal(g.startpos.GetChild(3).position, g.player[5].position);
    }

    [Fact]
    public void Routes_are_long_enough_and_level_times_leave_a_margin()
    {
        var set = CareerLevelSet.Load();
        Assert.Equal(5, set.Levels.Count);
        var seen = new HashSet<string>();
        foreach (var l in set.Levels)
        {
            // A level may have no second stage, which then adds nothing to the length.
            float length = TownMap.Length(l.Stage1.Path(TownMap.OuterLane)) + (l.Stage2 == null ? 0 : TownMap.Length(l.Stage2.Path(TownMap.OuterLane)));
            // For the time check that follows, 25 km/h is about 6.94 m/s, so 800 m takes about 115
            // s. An ordinary level of that length needs at least 266 s; a Pump level is let off
            // the 31 s of stops and needs 235 s.
            Assert.True(length >= 800, $"{l.Title}: {length:0} m");
            // At 25 km/h, with 31 s of stops, 60 s of opening and a minute to spare.
            Assert.True(l.Time >= length / (25 / 3.6f) + 31 + 60 + 60 || l.Pump && l.Time >= length / (25 / 3.6f) + 60 + 60, $"{l.Title}: {l.Time} s for {length:0} m");
            Assert.True(seen.Add(string.Join(";", l.Stage1.Nodes.Select(n => $"{n[0]},{n[1]}")) + l.Stage1.To), $"{l.Title} repeats a route");
        }
    }

    [Fact]
    public void Level_file_names_are_checked()
    {
        Assert.Empty(CareerLevelSet.Load().Problems());
        var good = CareerLevelSet.ReadResource();
        // A misspelt key must make Parse throw. If the resource had no "caption:" at all, Replace
        // would change nothing and this would fail.
        Assert.ThrowsAny<Exception>(() => CareerLevelSet.Parse(good.Replace("caption:", "captoin:")));
        var bad = CareerLevelSet.Parse(good);
        // Wrong node values still parse, so it is Problems that has to catch them. This damage
        // stays in place when the next one is added.
        bad.Levels[1].Stage1.Nodes[1] = new List<int> { 2, 2 };
        Assert.Contains(bad.Problems(), p => p.Contains("not one street"));
        bad.Levels[2].Stage1.Nodes[0] = new List<int> { 7, 0 };
        Assert.Contains(bad.Problems(), p => p.Contains("not a town node"));
    }
}

public class TrafficCollisionTests
{
    [Fact]
    public void Running_into_town_traffic_brings_a_collision_note()
    {
        var e = CareerSceneTests.Engine(4);
        var scene = e.LoadSceneNow(GameplayScene.SceneName);
        var g = scene.FindAll<Busline.Game.Gameplay>().Single();
        for (int i = 0; i < 30; i++) e.Tick();
        var bus = g.DrivenBus;
        var car = scene.FindAll<TrafficCar>().First();
        // With its script off, the car cannot drive away from the spot chosen for it below.
        car.enabled = false;
        var ahead = bus.position + bus.forward * 12f;
        car.gameObject.position = ahead;
        car.gameObject.rotation = bus.rotation;
        // At 9 m/s the 12 m between centres takes about 1.3 s, or 80 ticks, so the 120-tick limit
        // leaves room.
        bus.GetComponent<Busline.Engine.Physics.RigidBody>()!.velocity = bus.forward * 9f;
        var notes = bus.GetComponent<Player>()!.Notes;
        bool noted = false, flashed = false;
        for (int i = 0; i < 120 && !noted; i++)
        {
            e.Tick();
            noted = notes.Any(n => n.activeSelf);
            // Accumulated over the ticks because the flash may be gone by the time the note is
            // seen; the loop ends at the first note.
            flashed |= g.halfscrnimage.activeSelf;
        }
        Assert.True(noted, "a note after hitting an untagged car");
        Assert.True(flashed);
        // Guards the premise: the note must come from hitting a car that carries no special tag.
        Assert.Equal("Untagged", car.gameObject.tag);
    }
}
