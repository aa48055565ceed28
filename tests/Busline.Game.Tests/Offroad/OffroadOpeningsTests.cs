/*
 * Plays the off-road openings tick by tick and checks which bus, stage and screen pieces are
 * active until the player may start. Tests build a scene with Make and let the controller's
 * start-up run in the first tick. They then approach a step with RunTo(FromStart(x) - 1) and cross
 * it with Run(1), which pins it to a single tick: 20 s in is tick 1 + 1200 = 1201. Make, FromStart
 * and OwnPlace come from OffroadRig through the static using.
 */
using Busline.Engine.Platform;
using static Busline.Game.Tests.Offroad.OffroadRig;

namespace Busline.Game.Tests.Offroad;

public class OffroadOpeningsTests
{
    [Fact]
    public void Level_zero_hides_the_saved_bus_until_twenty_one_seconds_and_starts_at_twenty_three()
    {
        var rig = Make(0, savedVehicle: 3);
        rig.Run(1);
        var bus = rig.Buses[3];
        // The bus is placed at the level's start point even though it is hidden in the same tick,
        // and the minimap already follows it.
        Assert.Equal(rig.Start.GetChild(0).position, bus.position);
        Assert.Equal(rig.Start.GetChild(0).rotation, bus.rotation);
        Assert.False(bus.activeSelf, "the opener hides the bus it was just given");
        Assert.True(rig.Stage(0).activeSelf);
        Assert.Same(bus, rig.Game.map.Target);
        Assert.Equal(SleepTimeout.NeverSleep, rig.Engine.Platform.Device.SleepTimeout);

        rig.RunTo(FromStart(20) - 1);
        Assert.True(rig.Game.RAYIMAGE.activeSelf);
        rig.Run(1);
        Assert.False(rig.Game.RAYIMAGE.activeSelf);
        Assert.False(rig.Game.FADEFULL.activeSelf);

        rig.RunTo(FromStart(21) - 1);
        Assert.False(bus.activeSelf);
        rig.Run(1);
        Assert.True(bus.activeSelf);
        // The fade begins in the tick that brings the bus back, two seconds before stage 1 and the
        // start button appear.
        Assert.True(rig.Game.FADEFULL.activeSelf);
        Assert.False(rig.Stage(1).activeSelf);

        rig.RunTo(FromStart(23) - 1);
        Assert.False(rig.Game.STARTBTN.activeSelf);
        Assert.True(rig.Stage(0).activeSelf);
        rig.Run(1);
        Assert.False(rig.Stage(0).activeSelf);
        Assert.True(rig.Stage(1).activeSelf);
        Assert.True(rig.Game.STARTBTN.activeSelf);
        Assert.False(rig.Game.FADEFULL.activeSelf);
        Assert.Equal(13f, rig.Cam.Distance);   // bus 3's own camera distance, set when it came back
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Level 1, for instance, fades at tick 1 + 300 = 301 and shows the start button at 421; level
    /// 4 waits 3 s, giving 181 and 301.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 5)]
    [InlineData(3, 5)]
    [InlineData(4, 3)]
    public void Later_openings_fade_after_their_first_wait_and_start_two_seconds_later(int level, double wait)
    {
        var rig = Make(level);
        rig.Run(1);
        Assert.True(rig.Stage(0).activeSelf);
        Assert.True(rig.Game.DrivenBus.activeSelf, "the bus stays in view during these openings");
        rig.RunTo(FromStart(wait) - 1);
        Assert.False(rig.Game.FADEFULL.activeSelf);
        rig.Run(1);
        Assert.True(rig.Game.FADEFULL.activeSelf);
        rig.RunTo(FromStart(wait + 2) - 1);
        Assert.True(rig.Stage(0).activeSelf);
        Assert.False(rig.Game.STARTBTN.activeSelf);
        rig.Run(1);
        Assert.False(rig.Stage(0).activeSelf);
        Assert.True(rig.Stage(1).activeSelf);
        Assert.True(rig.Game.STARTBTN.activeSelf);
        Assert.False(rig.Game.FADEFULL.activeSelf);
        Assert.True(rig.Game.RAYIMAGE.activeSelf, "only the level-0 opening hides the ray picture");
    }

    /// <summary>
    /// The replacement's number is the level plus 2. The saved bus is still moved to the level's
    /// start point, but ends up switched off.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 4)]
    [InlineData(3, 1, 5)]
    [InlineData(4, 0, 6)]
    public void Levels_two_to_four_drive_their_own_bus_from_its_place(int level, int saved, int replacement)
    {
        var rig = Make(level, savedVehicle: saved);
        rig.Run(1);
        Assert.Equal(rig.Start.GetChild(level).position, rig.Buses[saved].position);
        Assert.False(rig.Buses[saved].activeSelf);
        Assert.True(rig.Buses[replacement].activeSelf);
        Assert.Equal(OwnPlace(replacement), rig.Buses[replacement].position);
        Assert.Same(rig.Buses[replacement], rig.Game.DrivenBus);
        Assert.Same(rig.Buses[replacement], rig.Game.map.Target);
        // The swap must not touch the stored choice. The camera distance then shows whose settings
        // are in force: 14 for bus 4.
        Assert.Equal(saved, rig.Engine.Store.GetInt(Keys.currentVehicle, -1));
        Assert.Equal(10f + replacement, rig.Cam.Distance);
    }

    [Fact]
    public void Level_four_with_bus_six_saved_keeps_it_at_the_start_point()
    {
        // Bus 6 is both the saved bus and the one level 4 would bring in, so it stays at start
        // point 4, (400, 6, 10), and not at its own place, (620, 0, 40).
        var rig = Make(4, savedVehicle: 6);
        rig.Run(1);
        Assert.True(rig.Buses[6].activeSelf);
        Assert.Equal(rig.Start.GetChild(4).position, rig.Buses[6].position);
        Assert.Equal(6, rig.Game.VehicleNo);
    }

    [Fact]
    public void A_level_number_of_five_runs_no_opening_and_leaves_the_scene_as_it_was()
    {
        var rig = Make(5, savedVehicle: 2);
        // Thirty seconds is longer than the longest opening, which ends at 23 s, so any opening
        // that had begun would have left its traces by now.
        rig.RunTo(FromStart(30));
        Assert.All(rig.Levels, l => Assert.False(l.activeSelf));
        Assert.All(rig.Levels, l => Assert.All(Enumerable.Range(0, 3), k => Assert.False(l.GetChild(0).GetChild(k).activeSelf)));
        Assert.False(rig.Game.STARTBTN.activeSelf);
        Assert.True(rig.Game.RAYIMAGE.activeSelf);
        Assert.False(rig.Game.FADEFULL.activeSelf);
        Assert.All(rig.Buses, b => Assert.False(b.activeSelf));
        // The start-up stopped at the missing level; the error is contained and the game runs on.
        Assert.Single(rig.Errors);
        Assert.Equal(FromStart(30), rig.Tick);
    }

    [Fact]
    public void The_start_button_opens_the_level_card_and_counts_no_time()
    {
        var rig = Make(3);
        // Level 3's opening ends 7 s in, so the start button is already up when strt is called.
        rig.RunTo(FromStart(7));
        rig.Game.strt();
        Assert.True(rig.Game.inst[3].activeSelf);
        Assert.False(rig.Game.inst[2].activeSelf);
        string before = rig.Game.timer.text;
        // 120 ticks are 2 s, enough for a clock that counts in seconds to change its text.
        rig.Run(120);
        Assert.Equal(before, rig.Game.timer.text);
        Assert.True(rig.Game.STARTBTN.activeSelf, "the controller leaves the button to the scene's wiring");
    }
}
