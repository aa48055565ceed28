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
        while (!g.startbtn.activeSelf && e.Clock.Tick < 70 * 60)
        {
            e.Tick();
            phoneShown |= g.dialog[5].activeInHierarchy;
            Assert.True(System.Numerics.Vector3.Distance(start, bus.position) < 1f, $"the bus moved at tick {e.Clock.Tick} while the opening filmed");
        }
        Assert.True(g.startbtn.activeSelf, "the opening ends with the start button");
        Assert.True(phoneShown, "the call's last line was on screen during the opening");
        e.Tick();
        Assert.All(g.dialog, d => Assert.False(d.activeInHierarchy));
        Assert.False(g.doublescrn.activeInHierarchy);
        // Nothing of the opening covers the on-screen steering any more.
        var steer = scene.FindAll<UiButton>().First(b => b.gameObject.name == "SteerRight");
        Assert.Same(steer, e.Ui.HitTest(e.Ui.RectOf(steer.gameObject).Center));
    }
}
