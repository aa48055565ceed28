/*
 * Checks how the traffic levels judge the bus at lights, left-turn zones and right-turn volumes,
 * and tests the blinking arrows and the checkpoints. A light judges when the bus leaves its
 * volume, a turn when the bus enters; both then show feedback and raise the rule's flag on the
 * controller if it was passed. Leaving also switches the trigger off, so each place judges once.
 * Times are counted in ticks, 60 to a second.
 */
using Busline.Engine.Physics;
using Busline.Engine.Ui;
using Busline.Vehicles;
using static Busline.Game.Tests.Traffic.TrafficRig;

namespace Busline.Game.Tests.Traffic;

/// <summary>
/// A light runs through stop, wait and go without a break, 6 + 2 + 10 = 18 s a round.
/// Trafficlight.A is one static flag that all lights write to, while each light also knows its own
/// phase through Go.
/// </summary>
public class TrafficLightTests
{
    /// <summary>
    /// Lamps are listed as stop, wait, go, and the UI copies on the next line follow the same
    /// order.
    /// </summary>
    private static bool[] Lamps(Trafficlight l) => l.lights.Select(x => x.activeSelf).ToArray();
    private static bool[] Copies(Trafficlight l) => l.uiimages.Select(x => x.activeSelf).ToArray();

    [Fact]
    public void The_cycle_lights_stop_for_6_s_wait_for_2_s_and_go_for_10_s_and_moves_the_shared_flag()
    {
        var rig = Make(0);
        // The flag is static and outlives a single test, so it is set to true here to show that a
        // new light clears it.
        Trafficlight.A = true;
        // Shown between ticks, its cycle counts from the next tick.
        long t0 = rig.Tick + 1;
        var light = rig.Light();
        Assert.Equal(new[] { true, false, false }, Lamps(light));
        Assert.Equal(new[] { true, false, false }, Copies(light));
        Assert.False(Trafficlight.A);

        // The lamps change 360, 480 and 1080 ticks after the start; the last change is back to
        // stop and begins the next round.
        rig.RunTo(t0 + 359);
        Assert.Equal(new[] { true, false, false }, Lamps(light));
        rig.Run(1);
        Assert.Equal(new[] { false, true, false }, Lamps(light));
        Assert.Equal(new[] { false, true, false }, Copies(light));
        Assert.False(Trafficlight.A);

        rig.RunTo(t0 + 479);
        Assert.False(Trafficlight.A);
        rig.Run(1);
        Assert.Equal(new[] { false, false, true }, Lamps(light));
        Assert.True(Trafficlight.A);
        Assert.True(light.Go);

        rig.RunTo(t0 + 1079);
        Assert.True(Trafficlight.A);
        rig.Run(1);
        Assert.Equal(new[] { true, false, false }, Lamps(light));
        Assert.False(Trafficlight.A);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(3.0, false, "STOP (red)")]
    [InlineData(7.0, false, "WAIT (amber)")]
    [InlineData(9.0, true, "GO")]
    public void The_bus_is_judged_when_it_leaves_the_volume(double leaveAt, bool correct, string words)
    {
        var rig = Make(0);
        long t0 = rig.Tick;
        var light = rig.Light();
        var volume = light.gameObject.GetComponent<BoxCollider>()!;
        rig.RunTo(t0 + 60);
        rig.Enter(light.gameObject);
        Assert.True(light.trafic.activeSelf, "the hint shows while the bus is inside");
        Assert.Equal(0, rig.Vibration.Count);
        // Exit times are chosen by phase: 3 s falls in stop (0 to 6), 7 s in wait (6 to 8) and 9 s
        // in go (8 to 18). The bus went in at 1 s, during stop, so the third case passes only
        // because the exit counts and not the entry.
        rig.RunTo(t0 + T_(leaveAt) - 1);
        rig.Leave();

        Assert.False(volume.enabled);
        Assert.False(light.trafic.activeSelf);
        Assert.Equal(1, rig.Vibration.Count);
        Assert.Equal(correct, rig.T.TAFICLIGHT);
        Assert.Equal(correct, rig.T.trafficTick.activeSelf);
        Assert.Equal(!correct, rig.T.trafficCross.activeSelf);
        Assert.Equal(correct, rig.Stage(1).activeSelf);
        Assert.Equal(!correct, rig.Stage(2).activeSelf);
        var card = correct ? rig.T.grenimage : rig.T.imagewarning[0];
        // The green card comes half a second after a correct manoeuvre, the warning card at once,
        // so only the correct case has to wait.
        if (correct) rig.Run(30);
        Assert.True(card.activeSelf);
        Assert.Contains("Traffic light", card.Find(Trafficrulemode.ReasonText)!.GetComponent<UiText>()!.text);
        Assert.Contains(words, card.Find(Trafficrulemode.ReasonText)!.GetComponent<UiText>()!.text);
    }

    /// <summary>
    /// The shared go flag follows whichever light changed last; each light judges by its own phase,
    /// so a light running 4 s behind neither passes a bus on its red nor fails one on its green.
    /// </summary>
    [Theory]
    [InlineData(9.0, true, false)]   // second light still red, the first one's go set the flag
    [InlineData(20.0, false, true)]  // second light at go, the first one's stop cleared the flag
    public void A_second_light_4_s_behind_judges_by_its_own_lamps(double leaveAt, bool sharedFlag, bool correct)
    {
        var rig = Make(0);
        long t0 = rig.Tick;
        var first = rig.Light();
        rig.RunTo(t0 + 240);
        var second = rig.Light();
        rig.RunTo(t0 + 300);
        rig.Enter(second.gameObject);
        // The second light is 4 s behind. At 9 s it is 5 s into its round, still at stop, while
        // the first has reached go and raised the flag. At 20 s it is 16 s in, at go, while the
        // first is 2 s into its second round and has cleared the flag.
        rig.RunTo(t0 + T_(leaveAt) - 1);
        Assert.Equal(sharedFlag, Trafficlight.A);
        rig.Leave();
        Assert.Equal(correct, rig.T.TAFICLIGHT);
        Assert.Equal(correct, second.lights[2].activeSelf);
        Assert.True(first.gameObject.GetComponent<BoxCollider>()!.enabled, "the first light has not judged");
    }

    [Fact]
    public void A_car_leaving_the_volume_first_does_not_end_the_lights_judging()
    {
        var rig = Make(0);
        long t0 = rig.Tick;
        var light = rig.Light();
        var car = rig.Car();
        rig.Enter(light.gameObject, car);
        // Only the bus may use up the light. If a car's exit switched the trigger off, the bus
        // behind it would never be judged.
        rig.Leave(car);
        Assert.True(light.gameObject.GetComponent<BoxCollider>()!.enabled);
        Assert.False(light.trafic.activeSelf, "a car shows no hint");

        rig.Enter(light.gameObject);
        rig.RunTo(t0 + T_(10));
        rig.Leave();
        Assert.True(rig.T.TAFICLIGHT);
        Assert.False(light.gameObject.GetComponent<BoxCollider>()!.enabled);
    }
}

/// <summary>
/// A left-turn zone judges the indicator at the moment the bus enters. Only Left passes: hazard
/// lights include the left side but still count as wrong, with a reason of their own.
/// </summary>
public class TurnZoneTests
{
    [Theory]
    [InlineData(IndicatorState.Left, true, "left indicator on")]
    [InlineData(IndicatorState.Right, false, "the right indicator was on, not the left")]
    [InlineData(IndicatorState.Both, false, "the hazard lights were on, not the left indicator")]
    [InlineData(IndicatorState.Off, false, "the left indicator was off")]
    public void A_left_turn_zone_wants_the_left_indicator_on_entry(IndicatorState state, bool correct, string why)
    {
        var rig = Make(0);
        var zone = rig.Zone();
        rig.Vehicle.Indicator = state;
        rig.Enter(zone.gameObject);
        Assert.Equal(correct, rig.T.TURNLEFT);
        Assert.Equal(correct, rig.T.leftTick.activeSelf);
        Assert.Equal(!correct, rig.T.leftCross.activeSelf);
        Assert.Equal(correct, rig.Stage(1).activeSelf);
        Assert.Equal(!correct, rig.T.imagewarning[0].activeSelf);
        Assert.Contains(rig.Engine.Log.Entries, e => e.Text == (correct ? "on" : "off"));
        // A reason is kept only for a rule that went wrong; after a correct turn WrongReason gives
        // null.
        if (!correct) Assert.Equal("Left turn: " + why, rig.T.WrongReason(TrafficRule.LeftTurn));
        else Assert.Null(rig.T.WrongReason(TrafficRule.LeftTurn));
    }

    [Fact]
    public void Leaving_the_zone_turns_the_indicators_off_switches_it_off_and_hides_its_hint()
    {
        var rig = Make(1);
        var zone = rig.Zone();
        rig.Vehicle.Indicator = IndicatorState.Both;
        rig.Enter(zone.gameObject);
        rig.Leave();
        Assert.Equal(IndicatorState.Off, rig.Vehicle.Indicator);
        Assert.False(zone.gameObject.GetComponent<BoxCollider>()!.enabled);
        Assert.False(zone.btnof.activeSelf);

        // The first entry, with hazard lights, brought this warning up. It is hidden by hand so
        // that a second judgement would show, and the left indicator is set so that it would also
        // pass the rule.
        rig.T.imagewarning[1].SetActive(false);
        rig.Vehicle.Indicator = IndicatorState.Left;
        rig.Enter(zone.gameObject);
        Assert.False(rig.T.TURNLEFT, "a switched-off zone judges no more");
        Assert.False(rig.T.imagewarning[1].activeSelf);
    }
}

/// <summary>
/// The right turn is judged by a volume with the tag rightindicator, under the same rules as the
/// left: exactly one indicator state passes, and leaving switches off the indicators, the hint and
/// the trigger.
/// </summary>
public class RightTurnVolumeTests
{
    [Fact]
    public void The_right_indicator_passes_the_right_turn()
    {
        var rig = Make(2);
        var volume = rig.Volume("rightindicator");
        rig.Vehicle.Indicator = IndicatorState.Right;
        rig.Enter(volume);
        Assert.True(rig.T.TRUNRIGHY);
        Assert.True(rig.T.rightTick.activeSelf);
        Assert.False(rig.T.rightCross.activeSelf);
        Assert.True(rig.Stage(1).activeSelf);
        Assert.True(volume.GetComponent<BoxCollider>()!.enabled, "the volume stays on while the bus is inside");
    }

    [Fact]
    public void Hazard_lights_are_a_wrong_manoeuvre_and_the_volume_judges_only_until_it_is_left()
    {
        var rig = Make(2);
        var volume = rig.Volume("rightindicator");
        rig.Vehicle.Indicator = IndicatorState.Both;
        rig.Enter(volume);
        Assert.False(rig.T.TRUNRIGHY);
        Assert.True(rig.T.imagewarning[2].activeSelf);
        Assert.Equal("Right turn: the hazard lights were on, not the right indicator", rig.T.WrongReason(TrafficRule.RightTurn));

        rig.Leave();
        Assert.Equal(IndicatorState.Off, rig.Vehicle.Indicator);
        Assert.False(rig.T.rightoff.activeSelf);
        Assert.False(volume.GetComponent<BoxCollider>()!.enabled);

        // With the correct indicator now on, a second judgement would pass the rule, so the flag
        // staying false proves that none took place.
        rig.Vehicle.Indicator = IndicatorState.Right;
        rig.Enter(volume);
        Assert.False(rig.T.TRUNRIGHY, "no second judgement after leaving");
    }
}

public class ArrowAndCheckpointTests
{
    [Fact]
    public void The_arrows_light_one_after_another_each_for_Speed_seconds()
    {
        var rig = Make(0);
        var o = rig.Scene.Create("Arrows", rig.World);
        // The object is inactive while the script is added, so the arrows' first wait starts at
        // SetActive below and t0 is known exactly.
        o.SetActive(false);
        var a = new[] { rig.Scene.Create("a1", o), rig.Scene.Create("a2", o), rig.Scene.Create("a3", o) };
        var arrow = o.AddComponent(new Arrow { Arrow1 = a[0], Arrow2 = a[1], Arrow3 = a[2], Speed = 0.5f });
        long t0 = rig.Tick + 1;
        o.SetActive(true);
        bool[] Lit() => a.Select(x => x.activeSelf).ToArray();
        rig.RunTo(t0 + 29);
        Assert.Empty(rig.Errors);
        // For the first half second the arrows stay as they were created, all lit; the sequence
        // only takes over after one wait of Speed seconds, 30 ticks.
        Assert.Equal(new[] { true, true, true }, Lit());
        rig.RunTo(t0 + 30);
        Assert.Equal(new[] { true, false, false }, Lit());
        rig.RunTo(t0 + 60);
        Assert.Equal(new[] { false, true, false }, Lit());
        rig.RunTo(t0 + 90);
        Assert.Equal(new[] { false, false, true }, Lit());
        rig.RunTo(t0 + 119);
        Assert.Equal(new[] { false, false, true }, Lit());
        // Three arrows of 30 ticks each make a round of 90, so the first one lights at 30 and
        // again at 120.
        rig.RunTo(t0 + 120);
        Assert.Equal(new[] { true, false, false }, Lit());
    }

    [Fact]
    public void A_checkpoint_entered_twice_swaps_its_look_and_is_gone_2_s_after_the_first_entry()
    {
        var rig = Make(0);
        var cp = rig.Volume(GameObjectUntagged());
        cp.AddComponent(new CheckpointsNC());
        long t = rig.Tick;
        rig.Enter(cp);
        Assert.False(cp.GetChild(0).activeSelf);
        Assert.True(cp.GetChild(1).activeSelf);
        rig.Leave();
        // The old look is brought back by hand, so the second entry has something to swap.
        cp.GetChild(0).SetActive(true);
        rig.RunTo(t + 30);
        rig.Enter(cp);
        Assert.False(cp.GetChild(0).activeSelf, "the second entry swaps the look again");
        // The time runs from the first entry: the checkpoint goes right after tick t + 120.
        // Counted from the second entry at t + 30, it would still be there.
        rig.RunTo(t + 120);
        Assert.False(cp.IsDestroyed);
        rig.Run(1);
        Assert.True(cp.IsDestroyed);
        // Another second takes the test past the moment when a removal started by the second entry
        // would fall due, about t + 150, to show that it causes no error on the destroyed object.
        rig.Run(60);
        Assert.Empty(rig.Errors);
    }

    private static string GameObjectUntagged() => Busline.Engine.Scenes.GameObject.Untagged;
}
