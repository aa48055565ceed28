/*
 * Checks the rules of a running level: countdown, fuel, speed warning, gear lights, pay and
 * unlocking, pausing and moving between scenes. A test makes its own rig for a chosen level, lets
 * the controller run for at least a tick, calls the controller's methods as a button would and
 * then reads panels, saved values and sound. Delayed effects are timed from the tick t of the
 * call: a delay of n ticks has not yet struck after RunTo(t + n) and shows one tick later.
 */
using Busline.Engine.Platform;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Vehicles;
using static Busline.Game.Tests.Career.CareerRig;

namespace Busline.Game.Tests.Career;

public class LevelMechanicsTests
{
    /// <summary>
    /// Halves round to the even number, so 2.5 shows 00:02 and 3.5 shows 00:04. Minutes do not roll
    /// over into hours, as 6000 s gives 100:00. Time-up holds from 0 to 0.5 s inclusive, where the
    /// text reads zero and the time is not negative.
    /// </summary>
    [Theory]
    [InlineData(125.2f, "02:05", false)]
    [InlineData(59.5f, "01:00", false)]   // rounds to 60 and carries
    [InlineData(60.5f, "01:00", false)]   // half goes to the even 0
    [InlineData(2.5f, "00:02", false)]
    [InlineData(3.5f, "00:04", false)]
    [InlineData(6000f, "100:00", false)]
    [InlineData(0.51f, "00:01", false)]
    [InlineData(0.5f, "00:00", true)]
    [InlineData(0.3f, "00:00", true)]
    [InlineData(0f, "00:00", true)]
    [InlineData(-0.3f, "00:00", false)]   // after time-up the clock rests at zero
    [InlineData(-75f, "00:00", false)]
    public void Timer_text_and_time_up(float seconds, string text, bool pauseOpens)
    {
        var rig = Make(1);
        rig.Run(1);
        rig.Game.UpdateLevelTimer(seconds);
        Assert.Equal(text, rig.Game.timer.text);
        Assert.Equal(pauseOpens, rig.Game.panel[0].activeSelf);
        // Running out of time opens the pause panel and does not count as completing the level.
        Assert.False(rig.Game.panel[1].activeSelf);
    }

    [Fact]
    public void Countdown_opens_the_pause_panel_at_half_a_second_left_and_goes_on()
    {
        var rig = Make(1, tweak: r => r.Game.levelTime[1] = 2.01f);
        // 2.01 s - k/60 is above 0.5 for k <= 90 updates; update k runs in tick k - 1.
        rig.RunTo(90);
        Assert.Equal("00:01", rig.Game.timer.text);
        Assert.False(rig.Game.panel[0].activeSelf);
        // Update 91 leaves 2.01 - 91/60 = 0.49 s, which is the first value to round to zero.
        rig.Run(1);
        Assert.Equal("00:00", rig.Game.timer.text);
        Assert.True(rig.Game.panel[0].activeSelf, "time-up opens the pause panel");
        // Resuming between 0.5 s and zero would be undone by the next update, so the test first
        // waits until the time is negative: 2.01 - 122/60 is about -0.02.
        rig.Run(31);
        Assert.True(rig.Game.TotalTime < 0f);
        rig.Game.resume();
        rig.Run(120);
        Assert.False(rig.Game.panel[0].activeSelf, "below zero the check no longer matches, so resume sticks");
        Assert.True(rig.Game.TotalTime < -1.4f, "the countdown goes on after time-up");
        Assert.Equal("00:00", rig.Game.timer.text);
    }

    [Fact]
    public void Pause_mutes_and_keeps_the_level_running_resume_restores()
    {
        var rig = Make(1);
        rig.Run(10);
        float before = rig.Game.TotalTime, fuel = rig.Game.healthBarImage.FillAmount;
        rig.Game.pause();
        Assert.True(rig.Game.panel[0].activeSelf);
        Assert.Equal(0f, rig.Engine.Audio.MasterVolume);
        rig.Run(60);
        // Sixty ticks with the pause panel open still cost a full second, so pausing mutes the
        // sound but does not stop the countdown or the fuel.
        Assert.Equal(before - 1f, rig.Game.TotalTime, 2);
        Assert.True(rig.Game.healthBarImage.FillAmount < fuel);
        // A changed time scale shows that resume sets it back to 1 itself and does not merely
        // leave it alone.
        rig.Engine.Clock.TimeScale = 0.5f;
        rig.Game.resume();
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.False(rig.Game.panel[0].activeSelf);
        Assert.Equal(1f, rig.Engine.Audio.MasterVolume);
        Assert.Contains(BannerKind.Top, rig.Adverts.Visible);
    }

    [Fact]
    public void Fuel_bar_drains_a_step_per_frame_and_an_empty_bar_keeps_showing_the_refuel_panel()
    {
        var rig = Make(1);
        rig.Run(1);
        Assert.Equal(1f - 0.00001f, rig.Game.healthBarImage.FillAmount);
        // Two steps of 0.00001 leave about 0.000005; the third would go below zero, so the bar
        // stops at exactly 0 and the panel opens in that same tick.
        rig.Game.healthBarImage.FillAmount = 0.000025f;
        rig.Run(2);
        Assert.False(rig.Game.fuelpp.activeSelf);
        rig.Run(1);
        Assert.Equal(0f, rig.Game.healthBarImage.FillAmount);
        Assert.True(rig.Game.fuelpp.activeSelf);
        rig.Game.fuelpp.SetActive(false);
        rig.Run(1);
        Assert.True(rig.Game.fuelpp.activeSelf, "shown again in every frame while empty");
    }

    [Fact]
    public void A_full_tank_lasts_one_hundred_thousand_frames()
    {
        // The huge time limit keeps time-up out of the run, since the usual 400 s of this level
        // would end after 24,000 ticks. The cap of 110,000 ends the loop if the bar never empties,
        // and the range below allows for float drift over 100,000 small steps.
        var rig = Make(1, tweak: r => r.Game.levelTime[1] = 1e6f);
        int frames = 0;
        while (!rig.Game.fuelpp.activeSelf && frames < 110_000) { rig.Engine.Tick(); frames++; }
        Assert.InRange(frames, 99_900, 100_100);
    }

    /// <summary>
    /// The limit of 90 is inclusive. The speed is put on Buses[4] in each case, so the last row,
    /// with bus 2 saved, shows that in this level the warning follows that bus and not the saved
    /// choice.
    /// </summary>
    [Theory]
    [InlineData(4, 70f, false)]
    [InlineData(4, 89.9f, false)]
    [InlineData(4, 90f, true)]
    [InlineData(2, 120f, true)]
    public void Over_speed_warning_reads_the_driven_bus(int savedBus, float kmh, bool warn)
    {
        var rig = Make(2, savedBus);
        rig.Run(1);
        ((StubBus)rig.Buses[4].GetComponent<VehicleController>()!).SetSpeed(kmh);
        rig.Run(1);
        Assert.Equal(warn, rig.Game.overspeedmasg.activeSelf);
        Assert.Equal(warn, rig.Game.dashboardimage.activeSelf);
    }

    [Fact]
    public void Gear_indicator_lights_the_selected_direction()
    {
        var rig = Make(1);
        rig.Run(1);
        Assert.Same(rig.Game.driveSpieActive, rig.Game.driveBtn.Picture);
        Assert.Same(rig.Game.reverseSprite, rig.Game.reverseBtn.Picture);
        // Direction 1 means reverse; the untouched control counts as drive, as the asserts above
        // show.
        rig.Game.scroller.Direction = 1;
        rig.Run(1);
        Assert.Same(rig.Game.driveSprite, rig.Game.driveBtn.Picture);
        Assert.Same(rig.Game.reverseSpriteActive, rig.Game.reverseBtn.Picture);
    }

    /// <summary>
    /// The unlock value rises by one only when the level played equals it: level 2 with 2 unlocked
    /// gives 3, while level 1 with 2 unlocked stays at 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(1, 2, 2)]   // a replay pays and leaves the unlock key
    [InlineData(4, 4, 5)]   // the last level opens them all
    [InlineData(0, 0, 1)]
    public void Complete_pays_then_opens_the_panel_and_unlocks_five_seconds_later(int level, int unlocked, int after)
    {
        var rig = Make(level, before: e => { e.Store.SetInt(Keys.Unlockedlevels, unlocked); e.Store.SetInt(Keys.coins, 700); });
        rig.Run(30);
        long t = rig.Tick;
        var bus = rig.Game.DrivenBus;
        rig.Game.complete();
        Assert.True(rig.Game.victory.activeSelf);
        Assert.False(bus.activeSelf, "the driven bus leaves the road");
        // The pay of 3000 is saved at once on top of the seeded 700, while the panel text shows
        // the pay alone and not the new balance.
        Assert.Equal(3700, rig.Engine.Store.GetInt(Keys.coins, 0));
        Assert.Equal("3000", rig.Game.completePanelTotalCoins.text);
        // Five seconds are 300 ticks. The unlock value is written together with the panel and not
        // with the pay, so both are still unchanged here.
        rig.RunTo(t + 300);
        Assert.False(rig.Game.panel[1].activeSelf);
        Assert.Equal(unlocked, rig.Engine.Store.GetInt(Keys.Unlockedlevels, 0));
        rig.Run(1);
        Assert.False(rig.Game.victory.activeSelf);
        Assert.True(rig.Game.panel[1].activeSelf);
        Assert.Equal(after, rig.Engine.Store.GetInt(Keys.Unlockedlevels, 0));
    }

    [Fact]
    public void Two_completions_pay_twice_and_unlock_once()
    {
        var rig = Make(2, before: e => e.Store.SetInt(Keys.Unlockedlevels, 2));
        rig.Run(5);
        rig.Game.complete();
        rig.Run(30);
        rig.Game.complete();
        // Long enough for both pending completions, the later one due 331 ticks after the first
        // call. By then the first has raised the value to 3, which no longer matches level 2, so
        // the second leaves it.
        rig.Run(400);
        Assert.Equal(6000, rig.Engine.Store.GetInt(Keys.coins, 0));
        Assert.Equal(3, rig.Engine.Store.GetInt(Keys.Unlockedlevels, 0));
    }

    [Fact]
    public void Next_on_the_last_level_loads_the_garage_otherwise_the_next_level()
    {
        var rig = Make(4);
        rig.Run(2);
        // An unusual volume makes it visible that going to the garage leaves the sound setting
        // alone.
        rig.Engine.Audio.MasterVolume = 0.4f;
        rig.Game.next();
        rig.Run(1);
        Assert.Equal("garage", rig.Engine.ActiveScene!.Name);
        Assert.Equal(4, LevelSelection.levelNO);
        Assert.Equal(0.4f, rig.Engine.Audio.MasterVolume);

        rig = Make(1);
        rig.Run(2);
        rig.Game.next();
        rig.Run(1);
        Assert.Equal(2, LevelSelection.levelNO);
        // The first entry is the rig's own load and the second comes from next().
        Assert.Equal(new[] { "Gameplay", "Gameplay" }, rig.Engine.SceneLoads.Select(l => l.Name));
    }

    [Fact]
    public void Restart_and_home_restore_the_sound()
    {
        var rig = Make(3);
        rig.Run(2);
        rig.Game.pause();
        rig.Game.restart();
        // The sound returns within the restart call itself, before the scene loads in the
        // following tick.
        Assert.Equal(1f, rig.Engine.Audio.MasterVolume);
        rig.Run(1);
        Assert.Equal(3, LevelSelection.levelNO);
        Assert.Equal("Gameplay", rig.Engine.ActiveScene!.Name);
        rig.Engine.Audio.MasterVolume = 0;
        // The controller is looked up in the active scene, so home() acts on the one that the
        // restart loaded.
        var g = rig.Engine.ActiveScene.Find("Gameplay")!.GetComponent<Gameplay>()!;
        g.home();
        rig.Run(1);
        Assert.Equal("LOADING", rig.Engine.ActiveScene!.Name);
        Assert.Equal(1f, rig.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void Drag_control_scheme_and_dashboard()
    {
        var rig = Make(1);
        rig.Run(1);
        var body = rig.Game.DrivenBus.GetComponent<RigidBody>()!;
        // Up and Down set drag and smoke as a pair: drag 1 without smoke, drag 0.01 with it.
        rig.Game.Up();
        Assert.Equal(1f, body.drag);
        Assert.False(rig.Game.smokepar.activeSelf);
        rig.Game.Down();
        Assert.Equal(0.01f, body.drag);
        Assert.True(rig.Game.smokepar.activeSelf);

        rig.Game.controlchange();
        Assert.Equal(ControlScheme.SteeringWheel, rig.Schemes.Current);
        Assert.False(rig.Game.hornbtn.activeSelf);
        rig.Game.controlchange();
        Assert.Equal(ControlScheme.TouchButtons, rig.Schemes.Current);
        Assert.True(rig.Game.hornbtn.activeSelf);

        // The two animator flags exclude each other, so raising one must also clear the other.
        rig.Game.dashboardup();
        Assert.True(rig.Game.dashboard.GetBool("dashboardup"));
        Assert.False(rig.Game.dashboard.GetBool("dashboarddown"));
        rig.Game.dashboarddown();
        Assert.True(rig.Game.dashboard.GetBool("dashboarddown"));
        Assert.False(rig.Game.dashboard.GetBool("dashboardup"));
    }

    [Fact]
    public void Flashes_last_a_third_of_a_second()
    {
        var rig = Make(1);
        rig.Run(1);
        long t = rig.Tick;
        rig.Game.ok();
        rig.Game.immmm();
        // The two calls together vibrate once, so only one of them triggers it.
        Assert.Equal(1, rig.Vibration.Count);
        Assert.True(rig.Game.grenimage.activeSelf);
        Assert.True(rig.Game.halfscrnimage.activeSelf);
        // The flashes last 18 ticks, or 0.3 s, and are gone in the tick after that.
        rig.RunTo(t + 18);
        Assert.True(rig.Game.grenimage.activeSelf);
        rig.Run(1);
        Assert.False(rig.Game.grenimage.activeSelf);
        Assert.False(rig.Game.halfscrnimage.activeSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Refuel_completes_only_level_zero(int level, bool completes)
    {
        var rig = Make(level);
        rig.Run(1);
        rig.Game.fuelpp.SetActive(true);
        long t = rig.Tick;
        rig.Game.refuel();
        Assert.False(rig.Game.mainui.activeSelf);
        Assert.True(rig.Game.fuelimage.activeSelf);
        // Pumping takes 120 ticks. Afterwards the pump panel closes in any level, but only level 0
        // goes on to complete and pay; the fuel image stays up and the main interface stays hidden
        // in both cases.
        rig.RunTo(t + 120);
        Assert.True(rig.Game.fuelpp.activeSelf);
        rig.Run(1);
        Assert.False(rig.Game.fuelpp.activeSelf);
        Assert.Equal(completes, rig.Game.victory.activeSelf);
        Assert.Equal(completes ? 3000 : 0, rig.Engine.Store.GetInt(Keys.coins, 0));
        Assert.True(rig.Game.fuelimage.activeSelf);
        Assert.False(rig.Game.mainui.activeSelf);
    }

    [Fact]
    public void A_missing_panel_stops_only_pause()
    {
        // With an empty list pause() throws on its panel access. Engine.Run records the error
        // instead of passing it on, and the volume of 1 shows that the failure comes before the
        // muting.
        var rig = Make(1, tweak: r => r.Game.panel.Clear());
        rig.Run(2);
        rig.Engine.Run(rig.Game, "pause", rig.Game.pause);
        Assert.Equal(1f, rig.Engine.Audio.MasterVolume);
        Assert.Single(rig.Errors, e => e.Contains("pause"));
        Assert.NotEqual("", rig.Game.timer.text);
    }

    [Fact]
    public void Repeated_refuel_presses_pay_the_completion_once_and_keep_the_pump_off_the_complete_panel()
    {
        var rig = Make(0);
        rig.Run(1);
        rig.Game.healthBarImage.FillAmount = 0;
        rig.Run(1);
        Assert.True(rig.Game.fuelpp.activeSelf);
        long t = rig.Tick;
        rig.Game.refuel();
        rig.Run(30);
        // This second press lands 30 ticks into the first refuel, so a delay of its own would end
        // at t + 151 and could pay again during the loop below.
        rig.Game.refuel();
        rig.RunTo(t + 121);
        Assert.Equal(3000, rig.Engine.Store.GetInt(Keys.coins, 0));
        // The empty tank would bring the pump back now; further presses must not pay again.
        for (int i = 0; i < 5; i++) { rig.Game.refuel(); rig.Run(150); }
        Assert.Equal(3000, rig.Engine.Store.GetInt(Keys.coins, 0));
        Assert.True(rig.Game.panel[1].activeSelf);
        Assert.False(rig.Game.fuelpp.activeSelf, "the pump panel stays off the complete panel");
        // Starting from an unlock value of 0, the single completion of level 0 raises it to 1,
        // however many presses followed.
        Assert.Equal(1, rig.Engine.Store.GetInt(Keys.Unlockedlevels, 0));
    }
}
