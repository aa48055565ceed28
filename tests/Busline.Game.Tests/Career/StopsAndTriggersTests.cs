/*
 * Drives the career bus into trigger volumes and obstacles and checks the timelines that follow.
 * Tests start from AtPickup, which plays past the opening and puts stage 1 on show; they note the
 * tick, call Enter or Hit, then step to exact ticks. A volume is entered in tick t + 1, so a step
 * due after n ticks is visible at t + n + 1: half a second shows at t + 31. The pick-up moves the
 * route from stage 1 to stage 2, where the drop-off finishes the level. The remaining tests cover
 * coins, fuel and collision notes.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Vehicles;
using static Busline.Game.Tests.Career.CareerRig;

namespace Busline.Game.Tests.Career;

public class StopsAndTriggersTests
{
    /// <summary>Level 1 with its opening done: the bus is back at 14 s and stage 1 is shown.</summary>
    private static CareerRig AtPickup(int level = 1, Action<CareerRig>? tweak = null)
    {
        // Fourteen seconds also outlasts the nine-second opening of level 3, which the reverse
        // hint test passes in. The stages are then set by hand, so the starting point is the same
        // whichever level was asked for.
        var rig = Make(level, tweak: tweak);
        rig.RunTo(T(14) + 1);
        rig.Stage(0).SetActive(false);
        rig.Stage(1).SetActive(true);
        return rig;
    }

    [Fact]
    public void Pick_up_stop_runs_its_timeline_and_switches_the_route_at_fifteen_seconds()
    {
        var rig = AtPickup();
        var bus = rig.Game.DrivenBus;
        var body = bus.GetComponent<RigidBody>()!;
        var record = bus.GetComponent<busObjects>()!;
        var volume = rig.PickVolumes[1];
        // Turned by 90 degrees so that the later yaw check shows the bus takes on the stop's
        // direction and not just its position.
        volume.localRotation = MathUtil.FromEuler(0, 90, 0);
        rig.Cam.Mode = CameraMode.FirstPerson;
        long t = rig.Tick;
        rig.Enter(volume, bus);

        // These effects belong to the moment of entry. The collider goes off at once, which keeps
        // the same stop from triggering again, and first person is left so that the orbit turn can
        // be seen.
        Assert.Equal(CameraMode.ThirdPerson, rig.Cam.Mode);
        Assert.Equal(10f, body.drag);
        Assert.Equal(1, rig.Vibration.Count);
        Assert.False(volume.GetComponent<BoxCollider>()!.enabled);
        Assert.False(volume.GetChild(0).activeSelf);
        Assert.True(rig.Game.grenimage.activeSelf);

        // The camera turn waits 0.2 s, or 12 ticks: nothing at t + 12, the level's orbit pair at t
        // + 13.
        rig.RunTo(t + 12);
        Assert.Equal((0f, 0f), (rig.Cam.OrbitX, rig.Cam.OrbitY));
        rig.Run(1);
        Assert.Equal((30f, 10f), (rig.Cam.OrbitX, rig.Cam.OrbitY));

        // For the first half second the bus is braked by drag alone. Then the body becomes
        // kinematic, so physics no longer moves it while the stop draws it in, and the door opens.
        rig.RunTo(t + 30);
        Assert.True(rig.Game.grenimage.activeSelf);
        Assert.False(body.isKinematic);
        rig.Run(1);
        Assert.False(rig.Game.grenimage.activeSelf);
        Assert.True(body.isKinematic);
        Assert.False(rig.Game.mainui.activeSelf);
        Assert.True(record.busDoor.GetBool("DoorOpen"));
        Assert.True(record.Doorsound.IsPlaying);

        // At 3.5 s the waiting people are swapped for the boarding ones. By then the bus must
        // already have reached the volume's position and heading.
        rig.RunTo(t + 210);
        Assert.True(volume.GetChild(1).activeSelf);
        rig.Run(1);
        Assert.False(volume.GetChild(1).activeSelf, "the waiting people leave the shelter");
        Assert.True(rig.Boarders[1].activeSelf, "and board");
        Assert.False(record.Doorsound.IsPlaying);
        Assert.True(Vector3.Distance(bus.position, volume.position) < 0.01f, "drawn into the stop");
        Assert.Equal(90f, bus.localEulerAngles.Y, 2);

        rig.RunTo(t + 691);
        Assert.False(record.busDoor.GetBool("DoorOpen"));
        Assert.True(record.busDoor.GetBool("DoorClose"));

        // The hold ends at 14.5 s and gives back what the stop took: the controls, a movable body,
        // low drag, a centred camera and a door with both flags cleared. The coin target becomes
        // 10.
        rig.RunTo(t + 870);
        Assert.False(rig.Game.mainui.activeSelf);
        rig.Run(1);
        Assert.True(rig.Game.mainui.activeSelf);
        Assert.False(body.isKinematic);
        Assert.Equal(0.01f, body.drag);
        Assert.False(record.busDoor.GetBool("DoorClose"));
        Assert.Equal((0f, 0f), (rig.Cam.OrbitX, rig.Cam.OrbitY));
        Assert.Equal(10, rig.Coins.value);

        // The route moves on half a second after the bus is released, at 15 s. The driver's
        // message follows at once, the passengers' replaces it at 16 s and goes at 17 s.
        rig.RunTo(t + 900);
        Assert.True(rig.Stage(1).activeSelf);
        rig.Run(1);
        Assert.False(rig.Stage(1).activeSelf);
        Assert.True(rig.Stage(2).activeSelf);
        Assert.True(rig.Game.Driverbtn.activeSelf);
        Assert.True(rig.Game.drivermasg[1].activeSelf);
        rig.RunTo(t + 961);
        Assert.False(rig.Game.drivermasg[1].activeSelf);
        Assert.True(rig.Game.pmasg.activeSelf);
        Assert.True(rig.Game.masgepasnger[1].activeSelf);
        rig.RunTo(t + 1021);
        Assert.False(rig.Game.pmasg.activeSelf);
        Assert.False(rig.Game.masgepasnger[1].activeSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_bus_turns_into_the_stop_the_short_way_and_never_rolls_over()
    {
        var rig = AtPickup();
        var bus = rig.Game.DrivenBus;
        var volume = rig.PickVolumes[1];
        volume.localRotation = MathUtil.FromEuler(0, 20, 0);
        rig.Enter(volume, bus);
        // From 350 to 20 degrees is 30 degrees the short way and 330 the long way. The half-degree
        // tilts, one written as 359.5, would swing through nearly a full turn if the angles were
        // blended as plain numbers.
        bus.localRotation = MathUtil.FromEuler(359.5f, 350, 0.5f);
        long t = rig.Tick;
        for (long k = t; k < t + 210; k++)
        {
            rig.Run(1);
            // A dot product of 0.99 allows about 8 degrees of lean, which leaves room for the
            // half-degree start but catches a roll at whichever tick it happens.
            Assert.True(Vector3.Dot(bus.up, Vector3.UnitY) > 0.99f, $"tilted at tick {k}");
        }
        Assert.Equal(20f, bus.localEulerAngles.Y, 1);
    }

    [Fact]
    public void Entering_the_same_pick_up_twice_does_nothing_the_second_time()
    {
        var rig = AtPickup();
        var bus = rig.Game.DrivenBus;
        rig.Enter(rig.PickVolumes[1], bus);
        rig.Run(40);
        // Forty ticks is past the half second at which the stop makes the body kinematic, so that
        // is undone before the bus is moved out and back in. The vibration count of 1 then shows
        // that the second entry did nothing.
        var away = rig.Scene.Create("away", rig.World, new Vector3(0, 0, -500));
        bus.GetComponent<RigidBody>()!.isKinematic = false;
        rig.Enter(away, bus);
        rig.Enter(rig.PickVolumes[1], bus);
        Assert.Equal(1, rig.Vibration.Count);
    }

    [Fact]
    public void A_missing_boarding_list_entry_stops_the_pick_up_before_the_stop()
    {
        // Level 1 looks up entry 1 of the boarding list, which this removes. The effects before
        // the lookup still happen (drag, vibration, camera turn), while those after it do not: the
        // volume stays on, the bus is not held and the route does not advance.
        var rig = AtPickup(tweak: r => { foreach (var b in r.Buses) b.GetComponent<busObjects>()!.pickpasnger.RemoveRange(1, 4); });
        var volume = rig.PickVolumes[1];
        long t = rig.Tick;
        rig.Enter(volume);
        Assert.Equal(10f, rig.Game.DrivenBus.GetComponent<RigidBody>()!.drag);
        Assert.Equal(1, rig.Vibration.Count);
        Assert.True(volume.GetComponent<BoxCollider>()!.enabled, "the volume stays switched on");
        Assert.True(volume.GetChild(0).activeSelf);
        rig.RunTo(t + 13);
        Assert.Equal((30f, 10f), (rig.Cam.OrbitX, rig.Cam.OrbitY));
        rig.RunTo(t + 1000);
        Assert.False(rig.Stage(2).activeSelf, "no message sequence");
        Assert.False(rig.Game.DrivenBus.GetComponent<RigidBody>()!.isKinematic);
    }

    [Fact]
    public void Short_orbit_lists_end_only_the_camera_turn()
    {
        // The turn sets the horizontal orbit before it reads the vertical one, so with that entry
        // gone the camera ends at 30 and 0. The stop's own timeline runs separately and still
        // reaches stage 2 after 15 s.
        var rig = AtPickup(tweak: r => { foreach (var b in r.Buses) b.GetComponent<Player>()!.orbitYval.RemoveRange(1, 4); });
        long t = rig.Tick;
        rig.Enter(rig.PickVolumes[1]);
        rig.RunTo(t + 13);
        Assert.Equal(30f, rig.Cam.OrbitX);
        Assert.Equal(0f, rig.Cam.OrbitY);
        Assert.False(rig.PickVolumes[1].GetComponent<BoxCollider>()!.enabled);
        rig.RunTo(t + 901);
        Assert.True(rig.Stage(2).activeSelf);
    }

    [Fact]
    public void Drop_off_completes_the_level_fifteen_seconds_later()
    {
        var rig = AtPickup();
        // The drop-off volume belongs to stage 2, shown by hand because this test skips the
        // pick-up that would have revealed it.
        rig.Stage(2).SetActive(true);
        var bus = rig.Game.DrivenBus;
        var volume = rig.DropVolumes[1];
        rig.Cam.Mode = CameraMode.FirstPerson;
        long t = rig.Tick;
        rig.Enter(volume, bus);
        Assert.Equal(CameraMode.ThirdPerson, rig.Cam.Mode);
        // Unlike a pick-up, a drop-off neither vibrates nor sets the braking drag of 10.
        Assert.Equal(0, rig.Vibration.Count);
        Assert.NotEqual(10f, bus.GetComponent<RigidBody>()!.drag);
        Assert.False(volume.GetComponent<BoxCollider>()!.enabled);
        rig.RunTo(t + 13);
        Assert.Equal((-40f, 15f), (rig.Cam.OrbitX, rig.Cam.OrbitY));
        rig.RunTo(t + 211);
        Assert.True(rig.Leavers[1].activeSelf);
        rig.RunTo(t + 900);
        Assert.False(rig.Game.victory.activeSelf);
        rig.Run(1);
        Assert.True(rig.Game.victory.activeSelf);
        Assert.False(rig.Game.mainui.activeSelf);
        Assert.False(bus.activeSelf);
        Assert.Equal(3000, rig.Engine.Store.GetInt(Keys.coins, 0));
        // The panel follows five seconds after victory: 15 s plus 5 s is 1200 ticks, seen at t +
        // 1201. Completing level 1 leaves the unlock count at 0.
        rig.RunTo(t + 1201);
        Assert.True(rig.Game.panel[1].activeSelf);
        Assert.Equal(0, rig.Engine.Store.GetInt(Keys.Unlockedlevels, 0));
    }

    /// <summary>
    /// Level 1 serves as the control case: the same stop run for the same 841 ticks must leave the
    /// hint hidden.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void Reverse_hint_comes_fourteen_seconds_after_a_level_three_pick_up(int level, bool hint)
    {
        var rig = AtPickup(level);
        long t = rig.Tick;
        rig.Enter(rig.PickVolumes[level]);
        rig.RunTo(t + 840);
        Assert.False(rig.Game.L4reverse.activeSelf);
        rig.Run(1);
        Assert.Equal(hint, rig.Game.L4reverse.activeSelf);
    }

    [Fact]
    public void Coin_counter_counts_to_ten_and_a_second_stop_leaves_it_at_ten()
    {
        var rig = AtPickup();
        rig.Game.addd();
        long t = rig.Tick;
        Assert.Equal("", rig.Game.picktext.text);
        // Begun between ticks, so a wait of 6 ticks is done once tick t + 6 has run.
        rig.RunTo(t + 6);
        Assert.Equal("", rig.Game.picktext.text);
        rig.RunTo(t + 7);
        Assert.Equal("0", rig.Game.picktext.text);
        // The number n appears at t + 6(n + 1) + 1, one step per 6 ticks: 9 at t + 61 and 10 at t
        // + 67. The counter itself moves on to 11, past the target, and the text stays at 10.
        rig.RunTo(t + 6 * 10 + 1);
        Assert.Equal("9", rig.Game.picktext.text);
        rig.RunTo(t + 6 * 11 + 1);
        Assert.Equal("10", rig.Game.picktext.text);
        rig.RunTo(t + 6 * 30);
        Assert.Equal("10", rig.Game.picktext.text);
        Assert.Equal(11, rig.Coins.UpdateVal);
        rig.Game.addd();
        rig.Run(120);
        Assert.Equal("10", rig.Game.picktext.text);
    }

    [Fact]
    public void A_coin_counter_that_has_reached_its_target_wakes_on_without_allocating_and_ends_when_hidden()
    {
        var rig = AtPickup();
        rig.Game.addd();
        // Seventy-two ticks takes the counter past the tick that shows 10, so the measurement
        // below covers nothing but idle wakes.
        rig.Run(6 * 12);
        Assert.Equal("10", rig.Game.picktext.text);
        int chains = rig.Engine.Sequencer.Count;
        // The count is per thread, so it relies on the engine ticking on the test's own thread, as
        // Run does.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) rig.Run(6);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // Ten wakes of the chain; a new sequence each time was over a hundred bytes a wake.
        Assert.True(made < 100, $"{made} bytes in ten wakes");
        Assert.Equal(chains, rig.Engine.Sequencer.Count);

        // Six ticks hidden is long enough for one wake to find the object off and end the chain.
        // Showing it again with a target of 20 would make a surviving chain count on, so a text
        // still at 10 proves that it ended.
        rig.Coins.gameObject.SetActive(false);
        rig.Run(6);
        rig.Coins.gameObject.SetActive(true);
        rig.Coins.value = 20;
        rig.Run(6 * 5);
        Assert.Equal("10", rig.Game.picktext.text);
    }

    [Fact]
    public void Refuel_volume_works_on_every_entry()
    {
        var rig = AtPickup();
        var pump = rig.Scene.Create("pump", rig.World, new Vector3(0, 0, 900));
        pump.tag = "refuel";
        pump.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(4, 3, 12) });
        rig.Scene.Create("arrow", pump);
        var bus = rig.Game.DrivenBus;
        var body = bus.GetComponent<RigidBody>()!;
        for (int pass = 0; pass < 2; pass++)
        {
            // The previous pass left the bus held, the controls hidden and the fuel panel open.
            // Resetting them makes the second pass prove the same changes again.
            rig.Game.mainui.SetActive(true);
            rig.Game.fuelpp.SetActive(false);
            body.isKinematic = false;
            long t = rig.Tick;
            rig.Enter(pump, bus);
            Assert.True(body.isKinematic);
            Assert.False(pump.GetChild(0).activeSelf);
            rig.RunTo(t + 120);
            Assert.False(rig.Game.fuelpp.activeSelf);
            rig.Run(1);
            Assert.True(rig.Game.fuelpp.activeSelf);
            Assert.False(rig.Game.mainui.activeSelf);
            // The bus has to leave the pump's volume, or the next pass would not count as a new
            // entry.
            rig.Enter(rig.Scene.Create("away" + pass, rig.World, new Vector3(0, 0, -900)), bus);
        }
        Assert.Equal(2, rig.Vibration.Count);
    }

    [Fact]
    public void Fuel_message_volume_shows_the_fuel_button()
    {
        var rig = AtPickup();
        var sign = rig.Scene.Create("sign", rig.World, new Vector3(0, 0, 900));
        sign.tag = "masgF";
        sign.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(8, 3, 8) });
        rig.Enter(sign);
        Assert.True(rig.Game.btnfuel.activeSelf);
        Assert.True(rig.Game.maasgF.activeSelf);
    }

    [Fact]
    public void Collision_notes_show_and_the_first_note_off_hides_them_all()
    {
        var rig = AtPickup();
        var car = rig.Scene.Create("car", rig.World);
        rig.Hit(car);
        // Two hits 120 ticks apart: the first note goes off after 162 ticks, seen at t + 163, and
        // takes the second with it although that one is just 43 ticks old.
        long t = rig.Tick;
        Assert.True(rig.Game.halfscrnimage.activeSelf);
        Assert.Equal(1, rig.Vibration.Count);
        Assert.Equal(1, rig.Notes.Count(n => n.activeSelf));
        rig.Run(120);
        rig.Hit(car);
        // The second hit may pick the note already showing or a different one, so one or two can
        // be visible.
        Assert.InRange(rig.Notes.Count(n => n.activeSelf), 1, 2);
        rig.RunTo(t + 162);
        Assert.NotEqual(0, rig.Notes.Count(n => n.activeSelf));
        rig.Run(1);
        Assert.Equal(0, rig.Notes.Count(n => n.activeSelf));
    }

    /// <summary>
    /// An untagged object brings a note, as the test above shows. These tags mark objects that must
    /// not count as a crash.
    /// </summary>
    [Theory]
    [InlineData("Player")]
    [InlineData("pickpasnger")]
    [InlineData("Finish")]
    public void A_tagged_obstacle_brings_no_note(string tag)
    {
        var rig = AtPickup();
        var wall = rig.Scene.Create("wall", rig.World);
        wall.tag = tag;
        rig.Hit(wall);
        Assert.False(rig.Game.halfscrnimage.activeSelf);
        Assert.Equal(0, rig.Vibration.Count);
        Assert.All(rig.Notes, n => Assert.False(n.activeSelf));
    }
}
