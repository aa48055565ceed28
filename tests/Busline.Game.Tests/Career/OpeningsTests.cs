/*
 * Plays the openings of career levels 0 to 4 against a small scene and checks what is shown at
 * given ticks. CareerRig.Make builds the scene for a level and a saved bus, Run advances a number
 * of ticks, and RunTo advances to an absolute tick, with T turning seconds into ticks. An opening
 * begins in tick 1, so a step due at s seconds is still pending after tick T(s) and done one tick
 * later. That is why checks come in pairs around a RunTo and a Run(1). Other tests cover bus
 * placement, skipping, and the message buttons.
 */
using System.Numerics;
using Busline.Engine.Platform;
using Busline.Vehicles;
using static Busline.Game.Tests.Career.CareerRig;

namespace Busline.Game.Tests.Career;

public class OpeningsTests
{
    [Fact]
    public void Start_up_places_the_saved_bus_sets_the_time_and_keeps_the_screen_awake()
    {
        var rig = Make(0, savedVehicle: 2);
        rig.Run(1);
        var bus = rig.Buses[2];
        Assert.True(bus.activeSelf);
        Assert.Equal(rig.Start.GetChild(0).position, bus.position);
        Assert.True(rig.Levels[0].activeSelf);
        Assert.False(rig.Levels[1].activeSelf);
        Assert.Same(rig.Levels[0].GetChild(0), rig.Game.path);
        // Level 0 allows 300 seconds, and the single tick run so far has already taken 1/60 of a
        // second off.
        Assert.Equal(300f - 1f / 60f, rig.Game.TotalTime, 4);
        Assert.Same(bus, rig.Game.map.Target);
        Assert.Equal(SleepTimeout.NeverSleep, rig.Engine.Platform.Device.SleepTimeout);
        // The camera distance and height follow the bus being driven, here bus 2; the level three
        // test expects 15 for bus five.
        Assert.Equal(12f, rig.Cam.Distance);
        Assert.Equal(5f, rig.Cam.Height);
        // The top banner is hidden at the start and comes back one second later. That wait begins
        // in tick 1, so it is over after tick 61.
        Assert.Contains("hide Top", rig.Adverts.Calls);
        Assert.DoesNotContain("show Top", rig.Adverts.Calls);
        rig.RunTo(61);
        Assert.Equal("show Top", rig.Adverts.Calls[^1]);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Level three replaces whichever bus was saved with bus five. The saved bus is still moved to
    /// the level's start point before being hidden, while bus five stays where the scene put it.
    /// </summary>
    [Fact]
    public void Level_three_drives_bus_five_from_its_own_place()
    {
        var rig = Make(3, savedVehicle: 1);
        // Read before the first tick, so the later comparison would notice if start-up moved bus
        // five.
        var own = rig.Buses[5].position;
        rig.Run(1);
        Assert.Equal(rig.Start.GetChild(3).position, rig.Buses[1].position);
        Assert.False(rig.Buses[1].activeSelf);
        Assert.True(rig.Buses[5].activeSelf);
        Assert.Equal(own, rig.Buses[5].position);
        Assert.Same(rig.Buses[5], rig.Game.map.Target);
        Assert.Same(rig.Buses[5], rig.Game.DrivenBus);
        // The swap lasts for this level: the player's stored choice must stay 1, or the next level
        // would begin with the wrong bus.
        Assert.Equal(1, rig.Engine.Store.GetInt(Keys.currentVehicle, 0));
        Assert.Equal(15f, rig.Cam.Distance);   // the replacement's camera, not the saved bus's
    }

    /// <summary>
    /// Counterpart to the level three test: here the saved bus is not swapped, so it is both moved
    /// to start point 2 and left visible.
    /// </summary>
    [Fact]
    public void Level_two_with_bus_four_saved_keeps_it_at_the_start_point()
    {
        var rig = Make(2, savedVehicle: 4);
        rig.Run(1);
        Assert.True(rig.Buses[4].activeSelf);
        Assert.Equal(rig.Start.GetChild(2).position, rig.Buses[4].position);
        Assert.Equal(4, rig.Game.VehicleNo);
    }

    /// <summary>
    /// The caption starts at 1 s, the fade at 7 s, the swap from the landing scene to the airport
    /// passengers comes at 8 s, and control is handed over at 14 s. Bus, start button and stage 1
    /// must appear in the same tick, or the player could start without a bus.
    /// </summary>
    [Fact]
    public void Level_one_hides_the_bus_until_the_airport_swap_is_done()
    {
        var rig = Make(1);
        var g = rig.Game;
        rig.Run(1);
        Assert.False(rig.Buses[0].activeSelf);
        Assert.False(g.startbtn.activeSelf);
        rig.RunTo(T(1));
        Assert.False(g.cutscnmasg[1].activeSelf);
        rig.Run(1);
        Assert.True(g.cutscnmasg[1].activeSelf);
        // One tick past the due time, because the fade is checked here after it has begun; its
        // exact first tick is left open.
        rig.RunTo(T(7) + 1);
        Assert.True(g.fadeimage.activeSelf);
        rig.RunTo(T(8) + 1);
        Assert.False(g.cutscnmasg[1].activeSelf);
        Assert.True(g.AIRPORTPASNGRSS.activeSelf);
        Assert.False(g.LANDINGSCN.activeSelf);
        Assert.False(g.fadeimage.activeSelf);
        rig.RunTo(T(14));
        Assert.False(rig.Buses[0].activeSelf);
        rig.Run(1);
        Assert.True(rig.Buses[0].activeSelf);
        Assert.True(g.startbtn.activeSelf);
        Assert.True(rig.Stage(1).activeSelf);
        Assert.False(rig.Stage(0).activeSelf);
        Assert.False(g.fadeimage.activeSelf);
    }

    [Fact]
    public void Level_two_caption_then_fade_then_start()
    {
        var rig = Make(2);
        var g = rig.Game;
        rig.Run(1);
        Assert.True(g.cutscnmasg[2].activeSelf);
        Assert.False(g.startbtn.activeSelf);
        rig.RunTo(T(12) + 1);
        Assert.True(g.fadeimage.activeSelf);
        // The fade at 12 s covers the change of camera: CAM3 stays on through tick T(14) and goes
        // off together with the caption in the next tick, when the start button appears.
        rig.RunTo(T(14));
        Assert.True(g.CAM3.activeSelf);
        rig.Run(1);
        Assert.False(g.CAM3.activeSelf);
        Assert.False(g.cutscnmasg[2].activeSelf);
        Assert.True(g.startbtn.activeSelf);
    }

    [Fact]
    public void Level_three_sends_the_walker_at_five_seconds_and_starts_at_nine()
    {
        var rig = Make(3);
        var g = rig.Game;
        rig.Run(1);
        Assert.True(g.fullunfade.activeSelf);
        // The walker's component is off until five seconds have passed, and the caption is on once
        // it starts moving.
        rig.RunTo(T(5));
        Assert.False(rig.Walker.enabled);
        rig.Run(1);
        Assert.True(rig.Walker.enabled);
        Assert.True(g.cutscnmasg[3].activeSelf);
        rig.RunTo(T(9));
        Assert.False(g.startbtn.activeSelf);
        rig.Run(1);
        Assert.True(g.startbtn.activeSelf);
        Assert.False(rig.Stage(0).activeSelf);
        Assert.False(g.cutscnmasg[3].activeSelf);
    }

    [Fact]
    public void Level_four_swaps_stage_zero_for_stage_one_at_six_and_a_half_seconds()
    {
        var rig = Make(4);
        // Levels[4].GetChild(0) is the path and its first child is stage 0. Hiding it beforehand
        // means the check after the first tick proves that the opening itself shows it.
        rig.Levels[4].GetChild(0).GetChild(0).SetActive(false);
        rig.Run(1);
        Assert.True(rig.Stage(0).activeSelf);
        rig.RunTo(T(0.5) + 1);
        Assert.True(rig.Game.L5masgcutscn.activeSelf);
        rig.RunTo(T(6.5));
        Assert.False(rig.Stage(1).activeSelf);
        rig.Run(1);
        Assert.True(rig.Stage(1).activeSelf);
        Assert.False(rig.Stage(0).activeSelf);
        Assert.False(rig.Game.L5masgcutscn.activeSelf);
        Assert.True(rig.Game.startbtn.activeSelf);
    }

    [Fact]
    public void Level_zero_opening_ends_at_fifty_five_point_eight_seconds()
    {
        var rig = Make(0);
        var g = rig.Game;
        // Hidden by hand before the first tick, so that seeing it active at the end proves the
        // opening turned it on.
        g.startbtn.SetActive(false);
        rig.Run(1);
        Assert.True(g.fuelempt.activeSelf);
        Assert.True(g.CAM2.activeSelf);
        rig.RunTo(T(4));
        Assert.False(g.skipbtnlvl.activeSelf);
        rig.Run(1);
        Assert.True(g.skipbtnlvl.activeSelf);
        rig.RunTo(T(6.5) + 1);
        Assert.True(g.CALINGSCN.activeSelf);
        Assert.True(g.doublescrn.activeSelf);
        rig.RunTo(T(15.5) + 1);
        Assert.True(g.dialog[0].activeSelf);
        rig.RunTo(T(25.5) + 1);
        // The dialog lines replace one another: ten seconds after the first line appears, just the
        // last of the six is still on.
        Assert.Equal(new[] { false, false, false, false, false, true }, g.dialog.Select(d => d.activeSelf));
        rig.RunTo(T(26.5) + 1);
        Assert.True(g.cam1.activeSelf);
        rig.RunTo(T(55.8));
        Assert.False(g.startbtn.activeSelf);
        rig.Run(1);
        Assert.True(g.startbtn.activeSelf);
        Assert.False(g.skipbtnlvl.activeSelf);
        Assert.False(rig.Stage(0).activeSelf);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The clearing comes 1.3 seconds after skip() is called, not at a fixed time in the level: a
    /// skip at 5 s clears at 6.3 s, and one at 16 s at 17.3 s. The second case matters because the
    /// opening then has a dialog line and the split screen to take down.
    /// </summary>
    [Theory]
    // Before the phone call, and with its first line and the split screen on screen.
    [InlineData(5.0, -1)]
    [InlineData(16.0, 0)]
    public void Skip_at_five_seconds_clears_the_opening_at_six_point_three(double at, int lineShown)
    {
        var rig = Make(0);
        var g = rig.Game;
        g.startbtn.SetActive(false);
        rig.RunTo(T(at));
        if (lineShown >= 0)
        {
            Assert.True(g.dialog[lineShown].activeInHierarchy, "the line the skip must clear is on screen");
            Assert.True(g.doublescrn.activeInHierarchy);
        }
        g.skip();
        Assert.True(g.fadeimage.activeSelf);
        rig.RunTo(T(at + 1.3));
        // The fade goes up in the call itself, but stage 0 stays visible behind it until the 1.3
        // seconds are over.
        Assert.True(rig.Stage(0).activeSelf);
        rig.Run(1);
        Assert.False(rig.Stage(0).activeSelf);
        Assert.True(rig.Stage(1).activeSelf);
        Assert.True(g.startbtn.activeSelf);
        Assert.False(g.skipbtnlvl.activeSelf);
        Assert.False(g.fadeimage.activeSelf);
        // activeInHierarchy rather than activeSelf: an object may keep its own flag on and still
        // be off screen because a parent is hidden.
        Assert.All(g.dialog, d => Assert.False(d.activeInHierarchy));
        Assert.False(g.doublescrn.activeInHierarchy);
        // Sixty seconds lies beyond the 55.8 s at which an unskipped opening ends. Had its
        // sequence survived, cam1 would have come on at 26.5 s and later dialog lines would have
        // shown.
        rig.RunTo(T(60));
        Assert.False(g.cam1.activeSelf, "the opening inside stage 0 ended with it");
        Assert.All(g.dialog, d => Assert.False(d.activeInHierarchy, "no line comes back after the skip"));
    }

    [Fact]
    public void A_level_beyond_the_openings_runs_none_and_replaces_nothing()
    {
        // Level number 5 indexes the levels, their times and the start points alike, so the tweak
        // appends an entry to all three. Leaving one out would make start-up fail for a reason
        // unrelated to openings.
        var rig = Make(5, tweak: r =>
        {
            var extra = r.Scene.Create("level5");
            r.Scene.Create("path", extra);
            extra.SetActive(false);
            r.Game.levels.Add(extra);
            r.Game.levelTime.Add(100f);
            r.Scene.Create("start5", r.Start);
        });
        rig.Run(120);
        Assert.Empty(rig.Errors);
        Assert.True(rig.Buses[0].activeSelf);
        Assert.Equal(0, rig.Game.VehicleNo);
        Assert.True(rig.Game.startbtn.activeSelf);
        Assert.All(rig.Game.cutscnmasg, c => Assert.False(c.activeSelf));
        Assert.False(rig.Game.fuelempt.activeSelf);
    }

    [Fact]
    public void Message_buttons_and_the_start_engine_button()
    {
        var rig = Make(2);
        rig.Run(1);
        var g = rig.Game;
        foreach (var o in g.drivermasg.Concat(g.masgepasnger)) o.SetActive(true);
        g.Driverbtn.SetActive(true);
        g.pmasg.SetActive(true);
        g.masgeoff();
        g.pmasgoff();
        // Everything was switched on first, so the entries still true show how far the two calls
        // reach: the first two driver messages and the first three passenger messages.
        Assert.Equal(new[] { false, false, true, true, true }, g.drivermasg.Select(o => o.activeSelf));
        Assert.Equal(new[] { false, false, false, true, true }, g.masgepasnger.Select(o => o.activeSelf));
        Assert.False(g.Driverbtn.activeSelf);
        Assert.False(g.pmasg.activeSelf);
        g.startenigine();
        // With level 2 loaded, the instruction shown is the entry at index 2.
        Assert.True(g.ins[2].activeSelf);
    }
}
