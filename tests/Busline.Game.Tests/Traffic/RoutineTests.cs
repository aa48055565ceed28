/*
 * Checks the traffic-rules levels through TrafficRig: the feedback for right and wrong manoeuvres,
 * the volumes that end a level, the crossings and refuelling, and the controller's buttons and bus
 * choice. A test builds a level with Make, triggers a volume or calls the controller directly, and
 * follows the result tick by tick. Sixty ticks make a second. Waits count from the tick after the
 * call, which is why the start is noted as Tick + 1 before the call; a change due after n ticks is
 * absent at start + n - 1 and present at start + n.
 */
using Busline.Engine.Physics;
using Busline.Vehicles;
using static Busline.Game.Tests.Traffic.TrafficRig;

namespace Busline.Game.Tests.Traffic;

/// <summary>
/// Covers curectturn and wrongturn. On levels 0 and 1 a correct manoeuvre shows stage 1 and a wrong
/// one stage 2, each with a flash half a second later; level 4 flashes at once and leaves the
/// stages alone. Overlapping calls share the same images, so their timing matters.
/// </summary>
public class FeedbackTests
{
    [Fact]
    public void On_the_fifth_level_feedback_switches_no_route_stage()
    {
        var rig = Make(4);
        var t = rig.T;
        t.curectturn();
        Assert.True(t.grenimage.activeSelf);
        Assert.False(t.FOLLOWRULEGREEN.activeSelf);
        Assert.False(rig.Stage(1).activeSelf);

        long at = rig.Tick + 1;
        t.wrongturn();
        Assert.True(t.imagewarning[4].activeSelf);
        Assert.True(t.redimage.activeSelf);
        // On this level the red flash starts with the call and lasts 60 ticks, one second.
        rig.RunTo(at + 59);
        Assert.True(t.redimage.activeSelf);
        rig.Run(1);
        Assert.False(t.redimage.activeSelf);
        // Two more seconds give a delayed stage switch or message, as on the other levels, time to
        // appear if it were going to.
        rig.Run(120);
        Assert.False(rig.Stage(2).activeSelf);
        Assert.False(t.redmasg.activeSelf);
    }

    [Fact]
    public void Two_wrong_manoeuvres_half_a_second_apart_share_one_red_flash()
    {
        var rig = Make(1);
        var t = rig.T;
        long first = rig.Tick + 1;
        t.wrongturn();
        Assert.True(rig.Stage(2).activeSelf);
        Assert.False(t.redimage.activeSelf);
        // Called on tick first + 29, so the second routine counts from first + 30. The first
        // routine shows the red image at first + 30 and hides it at first + 90; the second would
        // show it at first + 60 and hide it at first + 120. They share one image, so the earlier
        // hide ends both flashes.
        rig.RunTo(first + 30 - 1);
        t.wrongturn();
        rig.Run(1);
        Assert.True(t.redimage.activeSelf);
        Assert.True(t.redmasg.activeSelf);
        rig.RunTo(first + 89);
        Assert.True(t.redimage.activeSelf);
        rig.Run(1);
        Assert.False(t.redimage.activeSelf, "hidden by the first flash, 1.5 s after it");
        // Past the end of both routines, so a second flash would have been caught, and the message
        // is shown to outlast them.
        rig.RunTo(first + 150);
        Assert.False(t.redimage.activeSelf);
        Assert.True(t.redmasg.activeSelf, "the message stays");
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_wrong_then_a_correct_manoeuvre_within_half_a_second_show_both_stages()
    {
        var rig = Make(0);
        var t = rig.T;
        long at = rig.Tick + 1;
        t.wrongturn();
        rig.Run(10);
        t.curectturn();
        // Neither call takes back the other's stage, so both routes are visible at the same time.
        Assert.True(rig.Stage(2).activeSelf);
        Assert.True(rig.Stage(1).activeSelf);
        Assert.True(t.FOLLOWRULEGREEN.activeSelf);
        // The correct call came 10 ticks after the wrong one, so its green image is due 30 ticks
        // after at + 10, on tick at + 40.
        rig.RunTo(at + 10 + 29);
        Assert.False(t.grenimage.activeSelf);
        rig.Run(1);
        Assert.True(t.grenimage.activeSelf);
        rig.RunTo(at + 90);
        Assert.True(t.redmasg.activeSelf);
    }

    [Fact]
    public void A_rule_passed_once_stays_passed()
    {
        var rig = Make(0);
        var zone1 = rig.Zone();
        var zone2 = rig.Zone();
        rig.Vehicle.Indicator = IndicatorState.Left;
        rig.Enter(zone1.gameObject);
        // Leaving a zone switches the indicators off, so the bus enters the second zone without
        // one and is judged wrong. The rule's flag is only ever raised here: the later mistake
        // shows its warning but takes neither the flag nor the tick back.
        rig.Leave();
        rig.Enter(zone2.gameObject);
        Assert.True(rig.T.TURNLEFT);
        Assert.True(rig.T.leftTick.activeSelf);
        Assert.False(rig.T.leftCross.activeSelf);
        Assert.True(rig.T.imagewarning[0].activeSelf, "the second zone still says it was wrong");
    }
}

/// <summary>
/// Covers the volumes that end a level, told apart by tag: Complete parks the bus and pays, FAIL
/// parks it and fails, failjust fails without parking, and RULECHCK shows a verdict on the four
/// rules and then takes one of the two endings. The completed panel opens 5 s after the victory
/// picture, the failed panel 3 s after the losing one.
/// </summary>
public class EndVolumeTests
{
    [Fact]
    public void A_Complete_volume_parks_the_bus_and_completes_after_wrong_manoeuvres_too()
    {
        var rig = Make(0);
        // Mistakes made on the way must not block or change the completion, so two are made first.
        rig.T.wrongturn();
        rig.T.wrongturn();
        var volume = rig.Volume("Complete");
        rig.Cam.Mode = CameraMode.FirstPerson;
        long at = rig.Tick + 1;
        rig.Enter(volume);
        Assert.Equal(CameraMode.ThirdPerson, rig.Cam.Mode);
        Assert.Equal(8f, rig.Body.drag);
        Assert.True(rig.Body.isKinematic);
        Assert.False(rig.T.mianui.activeSelf);
        Assert.False(volume.GetChild(0).activeSelf);
        Assert.True(volume.GetChild(1).activeSelf);
        Assert.False(volume.GetComponent<BoxCollider>()!.enabled);

        rig.RunTo(at + 179);
        Assert.False(rig.T.victory.activeSelf);
        Assert.True(System.Numerics.Vector3.Distance(rig.Bus.position, volume.position) < 0.01f, "drawn into the bay in 3 s");
        rig.Run(1);
        Assert.True(rig.T.victory.activeSelf);
        Assert.False(rig.Bus.activeSelf);
        Assert.Equal(3000, rig.Engine.Store.GetInt(Keys.coins));
        Assert.False(rig.T.GRENSIG.activeSelf);
        Assert.False(rig.T.REDSIG.activeSelf);
        // The completed panel comes 300 ticks after the victory picture, 8 s after entry in all,
        // and by then level 1 is unlocked.
        rig.RunTo(at + 180 + 299);
        Assert.False(rig.T.panel[1].activeSelf);
        rig.Run(1);
        Assert.True(rig.T.panel[1].activeSelf);
        Assert.Equal(1, rig.Engine.Store.GetInt(Keys.Unlockedlevelsmod2));
    }

    [Fact]
    public void A_FAIL_volume_fails_at_1_s_and_shows_the_failed_panel_at_4_s()
    {
        var rig = Make(2);
        var volume = rig.Volume("FAIL");
        long at = rig.Tick + 1;
        rig.Enter(volume);
        // A Complete volume leaves its second child showing; a FAIL volume hides it.
        Assert.False(volume.GetChild(1).activeSelf);
        Assert.True(rig.Body.isKinematic);
        rig.RunTo(at + 59);
        Assert.False(rig.T.LOSEIMAGE.activeSelf);
        rig.Run(1);
        Assert.True(rig.T.LOSEIMAGE.activeSelf);
        Assert.False(rig.Bus.activeSelf);
        // One second of parking plus three of the losing picture: 60 + 180 = 240 ticks.
        rig.RunTo(at + 239);
        Assert.False(rig.T.panel[2].activeSelf);
        rig.Run(1);
        Assert.False(rig.T.LOSEIMAGE.activeSelf);
        Assert.True(rig.T.panel[2].activeSelf);
        Assert.Equal(0, rig.Engine.Store.GetInt(Keys.coins));
    }

    [Fact]
    public void Failjust_neither_parks_the_bus_nor_turns_the_camera_and_hides_the_bus_at_once()
    {
        var rig = Make(3);
        var volume = rig.Volume("failjust");
        // The volume carries its own reason text, and FailureLines must include it once the level
        // has failed.
        volume.AddComponent(new FailReason { text = "Level crossing: you drove onto the railway" });
        rig.Cam.Mode = CameraMode.FirstPerson;
        long at = rig.Tick + 1;
        rig.Enter(volume);
        Assert.True(rig.T.LOSEIMAGE.activeSelf);
        Assert.False(rig.Bus.activeSelf);
        Assert.False(rig.Body.isKinematic);
        Assert.Equal(CameraMode.FirstPerson, rig.Cam.Mode);
        Assert.True(volume.GetComponent<BoxCollider>()!.enabled);
        // With no parking second first, the failed panel is due at 180 ticks and not at 240 as for
        // FAIL.
        rig.RunTo(at + 179);
        Assert.False(rig.T.panel[2].activeSelf);
        rig.Run(1);
        Assert.True(rig.T.panel[2].activeSelf);
        Assert.Contains("Level crossing: you drove onto the railway", rig.T.FailureLines());
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, true)]
    public void The_verdict_ticks_each_passed_rule_then_completes_or_fails(bool left, bool right, bool light, bool zebra)
    {
        var rig = Make(4);
        var t = rig.T;
        (t.TURNLEFT, t.TRUNRIGHY, t.TAFICLIGHT, t.ZEBRACROS) = (left, right, light, zebra);
        bool all = left && right && light && zebra;
        // The unlock starts at this level's own number, so a pass shows as 5 and a fail leaves it
        // at 4.
        rig.Engine.Store.SetInt(Keys.Unlockedlevelsmod2, 4);
        var volume = rig.Volume("RULECHCK");
        long at = rig.Tick + 1;
        rig.Enter(volume);
        Assert.False(t.testdri2.activeSelf);
        // Ticks after entry: verdict board at 180, winner or fail picture at 300, board closed and
        // level ended at 480. The failed panel then follows at 660 and the completed one at 780.
        rig.RunTo(at + 179);
        Assert.False(t.TESTDRIVE.activeSelf);
        rig.Run(1);
        Assert.True(t.TESTDRIVE.activeSelf);
        var v = rig.Verdict;
        // The order left, right, traffic light, zebra is the same in the flags, the ticks, the
        // crosses and the reasons, so reasons[1] belongs to the right turn.
        Assert.Equal(new[] { left, right, light, zebra }, new[] { v.leftTick, v.rightTick, v.trafficTick, v.zebraTick }.Select(o => o.activeSelf));
        Assert.Equal(new[] { !left, !right, !light, !zebra }, new[] { v.leftCross, v.rightCross, v.trafficCross, v.zebraCross }.Select(o => o.activeSelf));
        Assert.Equal(all ? "" : "Right turn: not passed on this route", v.reasons[1].text);

        var image = all ? t.WINERIMGE : t.FAILIMGE;
        rig.RunTo(at + 180 + 119);
        Assert.False(image.activeSelf);
        rig.Run(1);
        Assert.True(image.activeSelf);
        Assert.False((all ? t.FAILIMGE : t.WINERIMGE).activeSelf);
        rig.RunTo(at + 180 + 299);
        Assert.True(t.TESTDRIVE.activeSelf);
        rig.Run(1);
        Assert.False(t.TESTDRIVE.activeSelf);
        Assert.False(image.activeSelf);
        Assert.Equal(all, t.victory.activeSelf);
        Assert.Equal(!all, t.LOSEIMAGE.activeSelf);
        Assert.Equal(all ? 3000 : 0, rig.Engine.Store.GetInt(Keys.coins));
        rig.RunTo(at + 480 + 180);
        Assert.Equal(!all, t.panel[2].activeSelf);
        // At 660 ticks a pass has already paid its coins but not yet unlocked anything; the unlock
        // arrives with the completed panel.
        Assert.Equal(4, rig.Engine.Store.GetInt(Keys.Unlockedlevelsmod2));
        rig.RunTo(at + 480 + 300);
        Assert.Equal(all, t.panel[1].activeSelf);
        Assert.Equal(all ? 5 : 4, rig.Engine.Store.GetInt(Keys.Unlockedlevelsmod2));
        Assert.Empty(rig.Errors);
    }
}

/// <summary>
/// Covers volumes met along the route. The refuel volume keeps its trigger and holds the bus until
/// the level ends, the crossings switch their trigger off on entry and move the route to another
/// stage or pass a rule, and hint volumes only show an image.
/// </summary>
public class CrossingAndStopTests
{
    [Fact]
    public void Refuelling_holds_the_bus_for_good_and_the_refuel_button_completes_on_any_level()
    {
        var rig = Make(3);
        var volume = rig.Volume("refuel");
        long at = rig.Tick + 1;
        rig.Enter(volume);
        Assert.True(rig.Body.isKinematic);
        Assert.False(volume.GetChild(0).activeSelf);
        Assert.Equal(1, rig.Vibration.Count);
        Assert.True(volume.GetComponent<BoxCollider>()!.enabled);
        // The fuel panel opens 120 ticks after entry, and until then only the held bus and the
        // hidden marker show that the stop has begun.
        rig.RunTo(at + 119);
        Assert.False(rig.T.fuelpp.activeSelf);
        rig.Run(1);
        Assert.True(rig.T.fuelpp.activeSelf);
        Assert.False(rig.T.mianui.activeSelf);

        // The button starts a wait of its own, so the time is taken again from the press: within 2
        // s the panel closes and the level is won.
        long pressed = rig.Tick + 1;
        rig.T.refuel();
        Assert.True(rig.T.fuelimage.activeSelf);
        rig.RunTo(pressed + 120);
        Assert.False(rig.T.fuelpp.activeSelf);
        Assert.True(rig.T.victory.activeSelf);
        Assert.True(rig.Body.isKinematic, "the bus does not move again in this level");
        Assert.Equal(3000, rig.Engine.Store.GetInt(Keys.coins));
    }

    [Fact]
    public void The_level_crossing_drags_the_bus_shows_the_train_at_1_s_and_opens_stage_3_at_9_s()
    {
        var rig = Make(3);
        var volume = rig.Volume("TRAINpHATAK");
        long at = rig.Tick + 1;
        rig.Enter(volume);
        // The bus is slowed by raising its drag to 10, and the drag must be lowered again to 0.1
        // together with the stage switch, or the bus would crawl for the rest of the level.
        Assert.Equal(10f, rig.Body.drag);
        Assert.False(rig.T.mianui.activeSelf);
        Assert.False(volume.GetComponent<BoxCollider>()!.enabled);
        rig.RunTo(at + 59);
        Assert.False(rig.T.TRAIN.activeSelf);
        rig.Run(1);
        Assert.True(rig.T.TRAIN.activeSelf);
        // The wait is 540 ticks, 9 s from entry, which leaves the train 8 s on screen before the
        // route moves on from stage 0 straight to stage 3.
        rig.RunTo(at + 539);
        Assert.True(rig.Stage(0).activeSelf);
        Assert.False(rig.Stage(3).activeSelf);
        rig.Run(1);
        Assert.False(rig.Stage(0).activeSelf);
        Assert.True(rig.Stage(3).activeSelf);
        Assert.Equal(0.1f, rig.Body.drag);
        Assert.True(rig.T.mianui.activeSelf);
    }

    [Fact]
    public void The_animal_crossing_sets_the_herd_off_and_moves_the_route_on_after_20_s()
    {
        var rig = Make(3);
        var volume = rig.Volume("ANIMALCROSS");
        long at = rig.Tick + 1;
        rig.Enter(volume);
        Assert.False(volume.GetChild(0).activeSelf);
        Assert.True(volume.GetChild(1).activeSelf);
        Assert.False(volume.GetComponent<BoxCollider>()!.enabled);
        // 20 s are 1200 ticks. The trigger went off on entry, so driving back through the volume
        // can't start a second wait.
        rig.RunTo(at + 1199);
        Assert.False(rig.Stage(1).activeSelf);
        rig.Run(1);
        Assert.False(rig.Stage(0).activeSelf);
        Assert.True(rig.Stage(1).activeSelf);
    }

    [Fact]
    public void The_zebra_crossing_passes_its_rule_and_swaps_stop_for_go_after_0_2_s()
    {
        var rig = Make(3);
        var message = rig.Volume("zebramaasge");
        rig.Enter(message);
        Assert.True(rig.T.zebramasge.activeSelf);
        Assert.False(message.GetComponent<BoxCollider>()!.enabled);
        var volume = rig.Volume("zebracrossing");
        // Hidden first, so that the handler's showing it can be seen.
        volume.GetChild(0).SetActive(false);
        long at = rig.Tick + 1;
        rig.Enter(volume);
        Assert.True(rig.T.ZEBRACROS);
        Assert.True(rig.T.zebraTick.activeSelf);
        Assert.False(rig.T.zebraCross.activeSelf);
        Assert.True(volume.GetChild(0).activeSelf);
        Assert.False(volume.GetChild(1).activeSelf);
        Assert.False(volume.GetComponent<BoxCollider>()!.enabled);
        // 0.2 s are 12 ticks, so the stop sign is still up at 11 and the go sign has replaced it
        // at 12.
        rig.RunTo(at + 11);
        Assert.True(rig.T.l_4stop.activeSelf);
        rig.Run(1);
        Assert.False(rig.T.l_4stop.activeSelf);
        Assert.True(rig.T.l_4gren.activeSelf);
    }

    [Theory]
    [InlineData("turnleft")]
    [InlineData("turnRIGHT")]
    [InlineData("WARNINGBOTHINDICATOR")]
    public void Hint_volumes_show_their_hint_and_stay_on(string tag)
    {
        var rig = Make(0);
        var volume = rig.Volume(tag);
        rig.Enter(volume);
        var hint = tag == "turnleft" ? rig.T.leftturn : tag == "turnRIGHT" ? rig.T.turnright : rig.T.WARNINGIMAGEBOTHH;
        Assert.True(hint.activeSelf);
        // The trigger stays on, unlike at the crossings, because showing a hint again changes no
        // rule and no stage.
        Assert.True(volume.GetComponent<BoxCollider>()!.enabled);
    }
}

/// <summary>
/// Checks the controller itself: which bus it picks from the saved number, what its buttons change,
/// and that no clock runs in this mode.
/// </summary>
public class TrafficControllerTests
{
    [Fact]
    public void The_saved_bus_is_driven_and_the_shared_routines_act_on_it()
    {
        var rig = Make(1, savedVehicle: 2);
        var t = rig.T;
        Assert.Same(rig.Buses[2], t.DrivenBus);
        Assert.True(rig.Buses[2].activeSelf);
        Assert.False(rig.Buses[0].activeSelf);
        // The start point is the child of startpos with the level's index, here 1, while the bus
        // is chosen by the saved number 2. Different numbers make a mix-up of the two visible.
        Assert.Equal(rig.T.startpos.GetChild(1).position, rig.Buses[2].position);
        Assert.Equal(12f, rig.Cam.Distance);
        t.Up();
        // Up and Down act through the drag of the driven bus, 1 and then 0.01. A routine still
        // tied to bus 0 would leave this body unchanged.
        Assert.Equal(1f, rig.Buses[2].GetComponent<RigidBody>()!.drag);
        Assert.False(t.smokepar.activeSelf);
        t.Down();
        Assert.Equal(0.01f, rig.Buses[2].GetComponent<RigidBody>()!.drag);

        t.dashboardup();
        // Only one of the two dashboard buttons shows at a time, the one for the opposite move.
        Assert.True(t.DOWNBTN.activeSelf);
        Assert.False(t.UPDASHBTN.activeSelf);
        Assert.True(t.dashboard.GetBool("dashboardup"));
        t.dashboarddown();
        Assert.False(t.DOWNBTN.activeSelf);
        Assert.True(t.UPDASHBTN.activeSelf);

        t.Pause();
        Assert.True(t.panel[0].activeSelf);
        Assert.Equal(0f, rig.Engine.Audio.MasterVolume);
        t.startbtn();
        Assert.True(t.inst[1].activeSelf);
    }

    [Fact]
    public void A_saved_bus_the_scene_does_not_have_falls_back_to_bus_0_with_a_warning()
    {
        // Index 7 lies outside the scene's list of buses, so the controller takes bus 0 and logs a
        // warning that names the key.
        var rig = Make(0, savedVehicle: 7);
        Assert.Same(rig.Buses[0], rig.T.DrivenBus);
        Assert.True(rig.Buses[0].activeSelf);
        Assert.Contains(rig.Engine.Log.Entries, e => e.Level == Busline.Engine.Scripts.LogLevel.Warning && e.Text.Contains("currentVehicle"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void No_countdown_runs_in_this_mode()
    {
        var rig = Make(0);
        // A text that no clock would write: if a countdown ran in the following 10 s, it would
        // overwrite it.
        rig.T.timer.text = "--:--";
        rig.Run(600);
        Assert.Equal("--:--", rig.T.timer.text);
        Assert.False(rig.T.panel[0].activeSelf);
    }
}
