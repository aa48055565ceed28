/*
 * Plays the career scene over longer stretches of simulated time, at 60 ticks a second, and checks
 * where the bus ends up. The first class watches the level-0 opening through to its start button
 * with a key held down. The second teleports the bus to the edge of the town or below the ground,
 * then ticks on to see that it is stopped or put back.
 */
using Busline.Content.Scenes;
using Busline.Engine.Input;
using Busline.Engine.Ui;

namespace Busline.Content.Tests.Gameplay;

/// <summary>The level-0 opening as a new player meets it: watched to its end, with the keys held early.</summary>
public class OpeningAsPlayedTests
{
    [Fact]
    public void Driving_keys_do_nothing_while_the_opening_films_and_its_call_ends_with_it()
    {
        var e = CareerSceneTests.Engine(0);
        var scene = e.LoadSceneNow(GameplayScene.SceneName);
        var g = scene.FindAll<Busline.Game.Gameplay>().Single();
        e.Tick();
        var bus = g.DrivenBus;
        var start = bus.position;
        // W held from 7 s, as a player impatient with the opening would.
        e.Input.Enqueue(new InputEvent(7 * 60, InputEventKind.KeyDown, "W"));
        bool phoneShown = false;
        // The limit of 4200 ticks, 70 s, keeps a stuck opening from looping forever; the assertion
        // after the loop then fails instead.
        while (!g.startbtn.activeSelf && e.Clock.Tick < 70 * 60)
        {
            e.Tick();
            phoneShown |= g.dialog[5].activeInHierarchy;
            Assert.True(System.Numerics.Vector3.Distance(start, bus.position) < 1f, $"the bus moved at tick {e.Clock.Tick} while the opening filmed");
        }
        Assert.True(g.startbtn.activeSelf, "the opening ends with the start button");
        Assert.True(phoneShown, "the call's last line was on screen during the opening");
        // One more tick lets the scripts clear the opening's dialogs before they are checked.
        e.Tick();
        Assert.All(g.dialog, d => Assert.False(d.activeInHierarchy));
        Assert.False(g.doublescrn.activeInHierarchy);
        // Nothing of the opening covers the on-screen steering any more.
        var steer = scene.FindAll<UiButton>().First(b => b.gameObject.name == "SteerRight");
        Assert.Same(steer, e.Ui.HitTest(e.Ui.RectOf(steer.gameObject).Center));
    }
}

/// <summary>The edge of the town, as a player driving straight out of it meets it.</summary>
public class WorldEdgeTests
{
    private static (Busline.Engine.GameEngine E, Busline.Game.Gameplay G) Level(int level)
    {
        var e = CareerSceneTests.Engine(level);
        var scene = e.LoadSceneNow(GameplayScene.SceneName);
        var g = scene.FindAll<Busline.Game.Gameplay>().Single();
        // Ten seconds of play before a test takes hold of the bus.
        for (int i = 0; i < 10 * 60; i++) e.Tick();
        return (e, g);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void A_bus_driven_at_the_edge_of_the_world_is_held_there(float headingDeg)
    {
        var (e, g) = Level(4);
        var bus = g.DrivenBus;
        var body = bus.GetComponent<Busline.Engine.Physics.RigidBody>()!;
        // Heading 0 points along +Z and 90 along +X, matching the turn about the Y axis used for
        // the rotation below.
        var dir = new System.Numerics.Vector3(MathF.Sin(headingDeg * MathF.PI / 180), 0, MathF.Cos(headingDeg * MathF.PI / 180));
        // Well out in the suburbs, 60 m short of the bank, heading straight at it at 50 km/h.
        var centre = new System.Numerics.Vector3(240, 0.6f, 240);
        var start = new System.Numerics.Vector3(centre.X + dir.X * 440, 0.6f, centre.Z + dir.Z * 440);
        var rot = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, headingDeg * MathF.PI / 180);
        body.Teleport(start, rot);
        // Unhindered, 8 s at 14 m/s would carry the bus 112 m, well past the 60 m to the bank.
        for (int i = 0; i < 8 * 60; i++)
        {
            // The push is renewed each tick so that one bump cannot end the trial; the vertical
            // speed is kept so the bus can still fall or climb.
            body.velocity = new System.Numerics.Vector3(dir.X * 14, body.velocity.Y, dir.Z * 14);
            e.Tick();
        }
        // Projecting onto the heading measures only outward travel, so sliding sideways along the
        // bank does not count.
        float outward = System.Numerics.Vector3.Dot(bus.position - centre, dir);
        Assert.True(outward < Busline.Content.Town.TownBuilder.WorldMax - 240, $"the bus got {outward:0} m out, through the bank");
        Assert.True(bus.position.Y > -1, "the bus is still on the ground");
    }

    [Fact]
    public void A_bus_that_falls_below_the_ground_is_put_back_on_its_route()
    {
        var (e, g) = Level(4);
        var bus = g.DrivenBus;
        var director = bus.Scene.FindAll<Busline.Game.DrivenBusDirector>().Single();
        var route = g.path.GetChild(1).GetComponent<Busline.Game.RouteGuide>()!.route;
        // Placed 40 m straight below route point 2, which makes that point the nearest one and the
        // expected place of return.
        bus.GetComponent<Busline.Engine.Physics.RigidBody>()!.Teleport(route[2] + new System.Numerics.Vector3(0, -40, 0), bus.rotation);
        e.Tick();
        Assert.Equal(1, director.Respawns);
        Assert.True(System.Numerics.Vector3.Distance(bus.position, route[2]) < 1.5f, $"back at the route point nearest the fall, got {bus.position}");
        for (int i = 0; i < 120; i++) e.Tick();
        Assert.True(bus.position.Y > -0.5f && bus.position.Y < 2f, $"resting on the road, got y {bus.position.Y}");
        // The count is still 1 after two more seconds, so the bus was not put back somewhere it
        // falls from again.
        Assert.Equal(1, director.Respawns);
    }
}
