/*
 * Checks that a new game mode can be built from the shared LevelController and BusTriggers with a
 * few overrides. ShuttleMode supplies its own unlock key and drop-off delay, and ShuttleBus moves
 * the route on after boarding. Build assembles a scene in code and loads it; the main test then
 * drives the bus through the pick-up and the drop-off and follows the clock to the reward, the
 * unlock and the next level. A second test uses the career scene to check a saved bus number that
 * matches no bus.
 */
using System.Collections;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Engine.Ui;
using Busline.Game.Tests.Career;
using Busline.Vehicles;

namespace Busline.Game.Tests.Common;

/// <summary>A mode made of the shared core and two differences: its own unlock key and a 6 s drop-off.</summary>
public sealed class ShuttleMode : LevelController
{
    public const string Unlocked = "shuttleUnlocked";
    protected override string UnlockKey => Unlocked;
    protected override double DropComSeconds => 6;
}

/// <summary>Its bus: after boarding, the route moves on to the drop-off stage.</summary>
public sealed class ShuttleBus : BusTriggers
{
    /// <summary>
    /// Must be set when the component is created, since Controller hands it straight to the shared
    /// trigger code.
    /// </summary>
    public ShuttleMode mode = null!;
    public override LevelController Controller => mode;
    /// <summary>
    /// Called by the shared pick-up, which leaves the choice of what follows to the mode. Without
    /// this override stage 2 would stay hidden and the drop-off could not be reached.
    /// </summary>
    protected override void AfterPickUp() => StartSequence(NextStage(), nameof(NextStage));

    private IEnumerator NextStage()
    {
        // Half a second longer than the 14.5 s hold, so the bus is free again before the route
        // changes.
        yield return Wait.ForSeconds(15);
        mode.path.GetChild(1).SetActive(false);
        mode.path.GetChild(2).SetActive(true);
    }
}

public class NewModeTests
{
    /// <summary>
    /// Sixty ticks make a second, and rounding keeps a fractional time from losing a tick: 14.5 s
    /// gives 870.
    /// </summary>
    private static long T(double s) => (long)Math.Round(s * 60);

    /// <summary>Every reference of the controller filled with a plain object of its kind; two levels, two buses.</summary>
    private static (GameEngine E, ShuttleMode M, List<GameObject> Volumes) Build()
    {
        ProcessState.Reset();
        var e = new GameEngine();
        // Assigned inside the scene builder, which runs when the scene is loaded below; until then
        // it is null.
        ShuttleMode m = null!;
        var volumes = new List<GameObject>();
        e.RegisterScene("garage", s => s.Create("garageRoot"));
        e.RegisterScene("shuttle", s =>
        {
            m = s.Create("controller").AddComponent<ShuttleMode>();
            foreach (var f in typeof(LevelController).GetFields())
            {
                // Fields that already hold a value, such as lists, are kept. GameObject fields are
                // filled regardless, and a type missing from the switch stays as it was.
                if (f.GetValue(m) != null && f.FieldType != typeof(GameObject)) continue;
                object? v = f.FieldType switch
                {
                    var t when t == typeof(GameObject) => s.Create(f.Name),
                    var t when t == typeof(UiText) => s.Create(f.Name).AddComponent<UiText>(),
                    var t when t == typeof(UiImage) => s.Create(f.Name).AddComponent<UiImage>(),
                    var t when t == typeof(Picture) => new Picture(f.Name, 1, 1),
                    var t when t == typeof(ChaseCamera) => s.Create(f.Name).AddComponent<ChaseCamera>(),
                    var t when t == typeof(Minimap) => s.Create(f.Name).AddComponent<Minimap>(),
                    var t when t == typeof(GearControl) => s.Create(f.Name).AddComponent<GearControl>(),
                    var t when t == typeof(ControlSchemes) => s.Create(f.Name).AddComponent<ControlSchemes>(),
                    var t when t == typeof(Animator) => s.Create(f.Name).AddComponent<Animator>(),
                    _ => null,
                };
                if (v != null) f.SetValue(m, v);
            }
            foreach (var p in new[] { "pause", "complete" }) { var o = s.Create(p); o.SetActive(false); m.panel.Add(o); }
            // New objects start active, so victory is hidden here; otherwise the later check that
            // it is shown would prove nothing.
            m.victory.SetActive(false);
            m.levelTime.AddRange(new[] { 100f, 100f });
            for (int i = 0; i < 2; i++)
            {
                s.Create("start" + i, m.startpos, new Vector3(0, 0, 10 * i));
                var level = s.Create("level" + i);
                level.SetActive(false);
                var path = s.Create("path", level);
                // Stages 0 and 1 start visible and stage 2 hidden, so the pick-up can be reached
                // at once and the drop-off after the route has moved on.
                for (int k = 0; k < 3; k++) s.Create("stage" + k, path).SetActive(k < 2);
                m.levels.Add(level);
                // Volumes are stored in pairs, so level i has its pick-up at 2i and its drop-off
                // at 2i + 1; level 0 uses entries 0 and 1.
                volumes.Add(Volume(s, "pickpasnger", path.GetChild(1), new Vector3(0, 0, 100)));
                volumes.Add(Volume(s, "Droppasnger", path.GetChild(2), new Vector3(0, 0, 300)));
            }
            for (int b = 0; b < 2; b++)
            {
                var bus = RigParts.Bus(s, b, Vector3.Zero);
                var rec = bus.AddComponent(new busObjects { busDoor = bus.AddComponent<Animator>(), Doorsound = bus.AddComponent<SoundSource>() });
                // The boarding, leaving and orbit lists are indexed by level, so two levels need
                // two entries in each.
                for (int i = 0; i < 2; i++) { rec.pickpasnger.Add(s.Create("boarding" + i)); rec.DDroppasnger.Add(s.Create("leaving" + i)); }
                var t = bus.AddComponent(new ShuttleBus { mode = m, orbitXval = { 0, 0 }, orbitYval = { 0, 0 }, orbitX2val = { 0, 0 }, orbity2val = { 0, 0 } });
                for (int n = 0; n < 4; n++) t.Notes.Add(s.Create("note" + n));
                m.player.Add(bus);
            }
        });
        e.LoadSceneNow("shuttle");
        // One tick lets the controller start and choose the driven bus before a test asks for it.
        e.Tick();
        return (e, m, volumes);
    }

    private static GameObject Volume(Scene s, string tag, GameObject parent, Vector3 at)
    {
        var v = s.Create(tag, parent, at);
        v.tag = tag;
        v.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(4, 3, 12) });
        // The order of the children matters: a stop hides child 0 on entry and child 1 when
        // boarding begins.
        s.Create("arrow", v);
        s.Create("waiting", v);
        return v;
    }

    private static void Enter(GameEngine e, ShuttleMode m, GameObject volume)
    {
        // The teleport only moves the body; the trigger is noticed in the tick that follows.
        m.DrivenBus.GetComponent<RigidBody>()!.Teleport(volume.position, volume.rotation);
        e.Tick();
    }

    [Fact]
    public void A_mode_of_the_core_and_two_differences_passes_a_level()
    {
        var (e, m, volumes) = Build();
        Assert.Empty(e.Log.Problems);
        Enter(e, m, volumes[0]);
        // Read after the tick in which the trigger fired, so a wait of 900 ticks ends exactly at
        // picked + 900 with no extra tick to add.
        long picked = e.Clock.Tick;
        // The shared stop holds the bus 14.5 s; this mode's own step moves the route on at 15 s.
        while (e.Clock.Tick < picked + T(15)) e.Tick();
        Assert.True(m.path.GetChild(2).activeSelf);
        Assert.False(m.DrivenBus.GetComponent<RigidBody>()!.isKinematic);
        Enter(e, m, volumes[1]);
        long dropped = e.Clock.Tick;
        // Its own drop-off delay: complete at 6 s, then the shared 5 s to the panel and the unlock.
        while (e.Clock.Tick < dropped + T(6) - 1) e.Tick();
        Assert.Equal(0, e.Store.GetInt(Keys.coins, 0));
        e.Tick();
        Assert.Equal(3000, e.Store.GetInt(Keys.coins, 0));
        Assert.True(m.victory.activeSelf);
        while (e.Clock.Tick < dropped + T(11)) e.Tick();
        Assert.True(m.panel[1].activeSelf);
        // The unlock is written under the mode's own key, and the career's count must stay
        // untouched.
        Assert.Equal(1, e.Store.GetInt(ShuttleMode.Unlocked, 0));
        Assert.Equal(0, e.Store.GetInt(Keys.Unlockedlevels, 0));
        m.next();
        e.Tick();
        Assert.Equal(1, LevelSelection.levelNO);
        Assert.Empty(e.Log.Problems);
    }

    [Theory]
    [InlineData(999)]
    [InlineData(-1)]
    public void A_saved_bus_outside_the_scene_drives_bus_0_with_one_warning(int saved)
    {
        ProcessState.Reset();
        // The before hook runs ahead of the scene load, so start-up already finds the bad number
        // in the store.
        var rig = CareerRig.Make(4, before: e => e.Store.SetInt(Keys.currentVehicle, saved));
        rig.Run(600);
        Assert.Equal(0, rig.Game.VehicleNo);
        Assert.True(rig.Game.DrivenBus.activeSelf);
        Assert.Empty(rig.Errors);
        // One warning over 600 ticks shows that the fallback is settled once and not repeated per
        // tick. The stored number is left as it was.
        Assert.Single(rig.Engine.Log.Problems, p => p.Text.Contains("currentVehicle"));
        Assert.Equal(saved, rig.Engine.Store.GetInt(Keys.currentVehicle, 0));
    }
}
