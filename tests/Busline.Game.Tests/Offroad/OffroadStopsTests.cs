/*
 * Plays off-road levels through OffroadRig and checks what the bus, camera, stages, coins and
 * panels do when the bus enters a stop, a parking bay or a fuel volume, or hits something. Each
 * test first reaches the driving state with Driving, or AfterPickUp for the second half of a
 * route, then notes the current tick and triggers one event. From there RunTo goes to an absolute
 * tick and Run adds a number of ticks. Most timed checks come in pairs, one on the last tick
 * before a change and one on the tick of the change, so a routine that runs early fails as surely
 * as one that runs late.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Vehicles;
using static Busline.Game.Tests.Offroad.OffroadRig;

namespace Busline.Game.Tests.Offroad;

public class OffroadStopsTests
{
    /// <summary>A level with its opening done and the start pressed: stage 1 shown, the bus free.</summary>
    private static OffroadRig Driving(int level, int savedVehicle = 0)
    {
        var rig = Make(level, savedVehicle);
        // The wait depends on the level: 23 for level 0, 5 for level 4 and 7 for the others. The
        // stage check below makes a wait that is too short fail here, not later in a test where
        // the cause would be hard to see.
        rig.RunTo(FromStart(level == 0 ? 23 : level == 4 ? 5 : 7));
        Assert.True(rig.Stage(1).activeSelf);
        return rig;
    }

    /// <summary>Stage 2 shown, as after a pick-up, with the bus free to drive to the end.</summary>
    private static OffroadRig AfterPickUp(int level)
    {
        var rig = Driving(level);
        // The stages are swapped by hand and the pick-up routine never runs. Its vibration and
        // camera turn therefore can't blur the checks that follow; the drop-off test relies on
        // this when it expects a vibration count of 0.
        rig.Stage(1).SetActive(false);
        rig.Stage(2).SetActive(true);
        return rig;
    }

    /// <summary>
    /// Times are seconds after the entry tick t: camera turn at 0.2, door open and bus in place at
    /// 3, people swapped at 6, door closing at 14, stage swap at 15, release at 17. A change due at
    /// x seconds is first visible on tick t + T(x) + 1, hence the RunTo and Run(1) pairs.
    /// </summary>
    [Fact]
    public void Pick_up_holds_the_bus_seventeen_seconds_and_switches_the_route_at_fifteen()
    {
        var rig = Driving(1);
        var bus = rig.Game.DrivenBus;
        var body = bus.GetComponent<RigidBody>()!;
        var record = bus.GetComponent<busObjects>()!;
        var volume = rig.PickVolumes[1];
        // Start in first person, or the forced switch to third person on entry could not be seen.
        rig.Cam.Mode = CameraMode.FirstPerson;
        long t = rig.Tick;
        rig.Enter(volume);

        Assert.Equal(CameraMode.ThirdPerson, rig.Cam.Mode);
        Assert.Equal(10f, body.drag);
        Assert.Equal(1, rig.Vibration.Count);
        Assert.True(body.isKinematic, "held at once: no green flash first off-road");
        Assert.False(rig.Game.mainui.activeSelf);
        Assert.False(rig.Game.grenimage.activeSelf);
        // The trigger goes off on entry, so the engine can't report the same stop again while the
        // routine is still running.
        Assert.False(volume.GetComponent<BoxCollider>()!.enabled);
        Assert.False(volume.GetChild(0).activeSelf);

        rig.RunTo(t + T(0.2));
        Assert.Equal((0f, 0f), (rig.Cam.OrbitX, rig.Cam.OrbitY));
        rig.Run(1);
        Assert.Equal((30f, 10f), (rig.Cam.OrbitX, rig.Cam.OrbitY));

        rig.RunTo(t + T(3));
        Assert.False(record.busDoor.GetBool("DoorOpen"));
        rig.Run(1);
        Assert.True(record.busDoor.GetBool("DoorOpen"));
        Assert.True(record.Doorsound.IsPlaying);
        Assert.True(Vector3.Distance(bus.position, volume.position) < 0.01f, "drawn into the stop over 3 s");
        Assert.Equal(90f, bus.localEulerAngles.Y, 2);

        rig.RunTo(t + T(6));
        Assert.True(volume.GetChild(1).activeSelf);
        rig.Run(1);
        Assert.False(volume.GetChild(1).activeSelf, "the waiting people leave the shelter");
        Assert.True(rig.Boarders[1].activeSelf, "and board");
        Assert.False(record.Doorsound.IsPlaying);

        rig.RunTo(t + T(14) + 1);
        Assert.True(record.busDoor.GetBool("DoorClose"));

        rig.RunTo(t + T(15));
        Assert.True(rig.Stage(1).activeSelf);
        rig.Run(1);
        Assert.False(rig.Stage(1).activeSelf);
        Assert.True(rig.Stage(2).activeSelf);
        Assert.True(body.isKinematic, "stage 2 shows 2 s before the bus is released");

        rig.RunTo(t + T(17));
        Assert.False(rig.Game.mainui.activeSelf);
        rig.Run(1);
        Assert.True(rig.Game.mainui.activeSelf);
        Assert.False(body.isKinematic);
        // Release has to undo everything the entry set: drag falls from 10 back to 0.01, the body
        // is no longer kinematic, the main UI returns and the camera orbit goes back to zero. A
        // pick-up pays nothing, so coins are still 0.
        Assert.Equal(0.01f, body.drag);
        Assert.Equal((0f, 0f), (rig.Cam.OrbitX, rig.Cam.OrbitY));
        Assert.Equal(0, rig.Coins);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Drop_off_completes_at_eighteen_seconds_and_opens_the_panel_six_and_a_half_later()
    {
        var rig = AfterPickUp(2);
        var bus = rig.Game.DrivenBus;
        // Level 2 is driven with the bus at index 4 although the saved vehicle is 0, so the tests
        // take the bus from DrivenBus and not from the saved number.
        Assert.Same(rig.Buses[4], bus);
        var body = bus.GetComponent<RigidBody>()!;
        var volume = rig.EndVolumes[2];
        // Seeded with the level's own number, so that finishing the level shows as a rise from 2
        // to 3.
        rig.Engine.Store.SetInt(Keys.Unlockedlevelsmod3, 2);
        long t = rig.Tick;
        rig.Enter(volume);
        // Unlike the pick-up, this stop neither sets the drag to 10 nor vibrates.
        Assert.NotEqual(10f, body.drag);
        Assert.Equal(0, rig.Vibration.Count);

        rig.RunTo(t + T(0.2) + 1);
        Assert.Equal((-45f, 10f), (rig.Cam.OrbitX, rig.Cam.OrbitY));
        rig.RunTo(t + T(6) + 1);
        Assert.True(rig.Leavers[2].activeSelf);

        // The bus is freed at 17 s and the level completes at 18 s, so the main UI comes back for
        // one second before completion hides it again.
        rig.RunTo(t + T(17) + 1);
        Assert.False(body.isKinematic);
        Assert.True(rig.Game.mainui.activeSelf);

        rig.RunTo(t + T(18));
        Assert.Equal(0, rig.Coins);
        rig.Run(1);
        Assert.False(rig.Game.mainui.activeSelf);
        Assert.Equal(3000, rig.Coins);
        Assert.Equal("3000", rig.Game.completePanelTotalCoins.text);
        Assert.False(rig.Game.victory.activeSelf, "the victory picture comes 1.5 s after paying");

        rig.RunTo(t + T(19.5) + 1);
        Assert.True(rig.Game.victory.activeSelf);
        Assert.False(bus.activeSelf);
        // Coins and unlock are saved at different moments: the 3000 coins at 18 s, the next level
        // only when the panel opens at 24.5 s. Leaving between the two would keep the coins
        // without the unlock.
        rig.RunTo(t + T(24.5));
        Assert.False(rig.Game.panel[1].activeSelf);
        Assert.Equal(2, rig.Unlocked);
        rig.Run(1);
        Assert.True(rig.Game.panel[1].activeSelf);
        Assert.False(rig.Game.victory.activeSelf);
        Assert.Equal(3, rig.Unlocked);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_final_parking_spot_completes_after_three_seconds(int level)
    {
        var rig = AfterPickUp(level);
        var bus = rig.Game.DrivenBus;
        var body = bus.GetComponent<RigidBody>()!;
        var volume = rig.EndVolumes[level];
        rig.Engine.Store.SetInt(Keys.Unlockedlevelsmod3, level);
        rig.Cam.Mode = CameraMode.FirstPerson;
        long t = rig.Tick;
        rig.Enter(volume);
        Assert.Equal(CameraMode.ThirdPerson, rig.Cam.Mode);
        Assert.True(body.isKinematic);
        Assert.False(rig.Game.mainui.activeSelf);
        Assert.False(volume.GetComponent<BoxCollider>()!.enabled);
        Assert.False(volume.GetChild(0).activeSelf);
        Assert.True(volume.GetChild(1).activeSelf, "no passenger stop runs here");

        // A look at half time proves that the bus slides in over the 3 s; a jump to the bay on
        // entry would already be within 0.1 here.
        rig.RunTo(t + T(1.5));
        Assert.True(Vector3.Distance(bus.position, volume.position) > 0.1f, "still sliding in");
        rig.RunTo(t + T(3));
        Assert.Equal(0, rig.Coins);
        rig.Run(1);
        Assert.Equal(3000, rig.Coins);
        Assert.True(Vector3.Distance(bus.position, volume.position) < 0.01f, "at rest in the bay");
        Assert.Equal(90f, bus.localEulerAngles.Y, 2);

        rig.RunTo(t + T(4.5));
        Assert.False(rig.Game.victory.activeSelf);
        Assert.True(bus.activeSelf);
        rig.Run(1);
        Assert.True(rig.Game.victory.activeSelf);
        Assert.False(bus.activeSelf);

        // The panel follows 6.5 s after the payment, the same gap as at a drop-off: 3 + 6.5 = 9.5
        // s.
        rig.RunTo(t + T(9.5));
        Assert.False(rig.Game.panel[1].activeSelf);
        rig.Run(1);
        Assert.True(rig.Game.panel[1].activeSelf);
        Assert.Equal(level + 1, rig.Unlocked);
        Assert.True(body.isKinematic, "the bus is never released from the bay");
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("pickpasnger")]
    [InlineData("Droppasnger")]
    [InlineData("COMMPLETEL_5")]
    public void A_second_entry_into_a_volume_does_nothing(string tag)
    {
        // Level 0 ends in a parking bay and level 3 has both a pick-up and a drop-off, so the tag
        // decides the level. The tag check below fails if the rig's volumes no longer match this
        // choice.
        int level = tag == "COMMPLETEL_5" ? 0 : 3;
        var rig = tag == "pickpasnger" ? Driving(level) : AfterPickUp(level);
        var volume = tag == "pickpasnger" ? rig.PickVolumes[level] : rig.EndVolumes[level];
        Assert.Equal(tag, volume.tag);
        rig.Enter(volume);
        int vibrations = rig.Vibration.Count;
        // The first entry hid this marker. Showing it again by hand gives a second run of the
        // handler something visible to undo.
        volume.GetChild(0).SetActive(true);
        // The trigger is off, so the engine reports nothing; the handler itself must not rely on it.
        rig.Enter(volume);
        // 40 s is longer than the longest routine here, 24.5 s to the panel, so a second payment
        // would have arrived by now and made the balance 6000.
        rig.RunTo(rig.Tick + T(40));
        Assert.Equal(vibrations, rig.Vibration.Count);
        Assert.True(volume.GetChild(0).activeSelf, "nothing hid the marker again");
        Assert.Equal(tag == "pickpasnger" ? 0 : 3000, rig.Coins);
    }

    [Theory]
    [InlineData("refuel")]
    [InlineData("masgF")]
    public void Fuel_volumes_do_nothing_off_road(string tag)
    {
        var rig = Driving(1);
        var volume = tag == "refuel" ? rig.Refuel : rig.FuelMessage;
        rig.Enter(volume);
        // In the traffic levels a refuel volume opens its panel after 2 s, so 3 s is long enough
        // for that routine to show itself if it ran here.
        rig.Run((int)T(3));
        var body = rig.Game.DrivenBus.GetComponent<RigidBody>()!;
        Assert.False(body.isKinematic);
        Assert.Equal(0, rig.Vibration.Count);
        Assert.True(volume.GetChild(0).activeSelf);
        Assert.True(volume.GetComponent<BoxCollider>()!.enabled);
        Assert.False(rig.Game.fuelpp.activeSelf);
        Assert.True(rig.Game.mainui.activeSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Only_untagged_obstacles_bring_the_flash_the_vibration_and_a_note()
    {
        var rig = Driving(1);
        // The fence keeps the tag it was created with, while the sheep gets one of its own; that
        // tag is what makes the handler ignore the hit.
        var fence = rig.Scene.Create("Fence");
        var sheep = rig.Scene.Create("Sheep");
        sheep.tag = "Animal";
        rig.Hit(sheep);
        rig.Run(1);
        Assert.False(rig.Game.halfscrnimage.activeSelf);
        Assert.Equal(0, rig.Vibration.Count);
        Assert.All(rig.Notes, n => Assert.False(n.activeSelf));

        long t = rig.Tick;
        rig.Hit(fence);
        Assert.True(rig.Game.halfscrnimage.activeSelf);
        Assert.Equal(1, rig.Vibration.Count);
        // One note out of the whole set is shown per hit. The test doesn't fix which one, so the
        // choice may vary.
        Assert.Single(rig.Notes, n => n.activeSelf);
        rig.RunTo(t + T(0.3) + 1);
        Assert.False(rig.Game.halfscrnimage.activeSelf);
        rig.RunTo(t + T(2.7));
        Assert.Single(rig.Notes, n => n.activeSelf);
        rig.Run(1);
        Assert.All(rig.Notes, n => Assert.False(n.activeSelf));
    }

    [Fact]
    public void Ok_only_vibrates()
    {
        var rig = Driving(2);
        rig.Game.ok();
        rig.Run(1);
        Assert.Equal(1, rig.Vibration.Count);
        Assert.False(rig.Game.grenimage.activeSelf);
    }
}
