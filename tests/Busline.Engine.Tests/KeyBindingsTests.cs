/*
 * Pins down how control actions map to keys and pad inputs, and what happens when two actions want
 * the same one. The early tests use KeyBindings alone, or with an InputState whose tick is begun
 * by hand. The last one runs a whole engine, where hotkeys shown on buttons must follow a changed
 * binding.
 */
using Busline.Engine.Input;
using Busline.Engine.Ui;

namespace Busline.Engine.Tests;

public class KeyBindingsTests
{
    [Fact]
    public void A_key_another_action_holds_is_swapped_and_reset_brings_every_default_back()
    {
        var b = new KeyBindings();
        int changes = 0;
        b.Changed += () => changes++;
        // SetKey returns the action that held the key, or null if it was free. Horn starts on H
        // and Camera on C, so Camera is handed H in exchange.
        Assert.Equal(ControlAction.Camera, b.SetKey(ControlAction.Horn, "C"));
        Assert.Equal("C", b.Key(ControlAction.Horn));
        Assert.Equal("H", b.Key(ControlAction.Camera));
        Assert.Null(b.SetKey(ControlAction.Horn, "J"));
        Assert.Equal(ControlAction.Horn, b.ActionOfKey("J"));
        // The swap had moved Camera to H, so when Horn leaves C for J nobody holds C.
        Assert.Null(b.ActionOfKey("C"));
        // Pad inputs swap by the same rule: Handbrake gets the horn's former PAD_Y.
        Assert.Equal(ControlAction.Handbrake, b.SetPad(ControlAction.Horn, "PAD_A"));
        Assert.Equal("PAD_Y", b.Pad(ControlAction.Handbrake));
        b.Reset();
        Assert.All(KeyBindings.Actions, a => Assert.Equal((a.Key, a.Pad), (b.Key(a.Action), b.Pad(a.Action))));
        // Two SetKey calls, one SetPad and one Reset; a swap raises Changed once although it
        // alters two actions.
        Assert.Equal(4, changes);
    }

    /// <summary>
    /// UP and LEFT are refused here because they are arrows of actions other than the one being
    /// bound, and PAD_B because it is offered as a key.
    /// </summary>
    [Theory]
    [InlineData(ControlAction.Horn, "ESCAPE")]
    [InlineData(ControlAction.Horn, "F11")]
    [InlineData(ControlAction.Horn, "ENTER")]
    [InlineData(ControlAction.Horn, "UP")]
    [InlineData(ControlAction.Brake, "LEFT")]
    [InlineData(ControlAction.Horn, "PAD_B")]
    public void Keys_the_screens_need_and_the_arrows_of_other_actions_cannot_be_taken(ControlAction action, string key)
    {
        var b = new KeyBindings();
        Assert.NotNull(b.KeyProblem(action, key));
        Assert.Throws<ArgumentException>(() => b.SetKey(action, key));
        // A refused key must leave the binding as it was, here still the default.
        Assert.Equal(KeyBindings.Info(action).Key, b.Key(action));
    }

    [Fact]
    public void Stick_sides_and_triggers_read_as_far_as_they_are_pushed_and_nothing_reads_while_capturing()
    {
        var input = new InputState();
        var b = new KeyBindings();
        input.Enqueue(new InputEvent(0, InputEventKind.Axis, "LX", X: -0.75f));
        input.Enqueue(new InputEvent(0, InputEventKind.Axis, "RT", X: 0.5f));
        input.Enqueue(new InputEvent(0, InputEventKind.KeyDown, "PAD_Y"));
        // There is no engine here to start the tick, and queued events count only once it has
        // begun.
        input.BeginTick(0);
        // Each side of a stick axis reads as a positive amount: LX at -0.75 gives 0.75 to the left
        // and 0 to the right.
        Assert.Equal(0.75f, b.PadValue(input, ControlAction.SteerLeft));
        Assert.Equal(0f, b.PadValue(input, ControlAction.SteerRight));
        Assert.Equal(0.5f, b.PadValue(input, ControlAction.Accelerate));
        Assert.True(b.Held(input, ControlAction.Horn));
        Assert.True(b.Pressed(input, ControlAction.Horn));
        // The inputs are still down in InputState; only the bindings stop reporting them.
        b.Capturing = true;
        Assert.False(b.Held(input, ControlAction.Horn));
        Assert.Equal(0f, b.PadValue(input, ControlAction.SteerLeft));
        // The tick the screen took its key, and the next, stay off limits too.
        b.Capturing = false;
        b.HoldOff(0);
        Assert.True(b.Busy(1));
        Assert.False(b.Busy(2));
    }

    [Fact]
    public void Reading_every_action_s_pad_input_allocates_nothing()
    {
        // The bus's controls read each of them every tick, for hours.
        var input = new InputState();
        var b = new KeyBindings();
        input.Enqueue(new InputEvent(0, InputEventKind.Axis, "LX", X: -0.75f));
        input.BeginTick(0);
        // Fetched before measuring, since GetValues allocates an array.
        var actions = Enum.GetValues<ControlAction>();
        float sum = 0;
        // A first round outside the measurement, so that one-time costs of the first calls are not
        // counted. It also adds to the sum, hence 1001 rounds below.
        foreach (var a in actions) sum += b.PadValue(input, a) + (b.Held(input, a) ? 1 : 0);
        // The counter covers this thread only, so tests running on others do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            foreach (var a in actions) sum += b.PadValue(input, a) + (b.Held(input, a) ? 1 : 0);
        // Less than a byte a round: the runtime may allocate a few bytes once (compiling the loop anew).
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 999);
        Assert.Equal(1001 * (0.75f + 1), sum, 1); // steering left, and so held
    }

    [Fact]
    public void Caps_follow_the_bindings_and_a_hud_key_given_to_an_action_stops_pressing_its_button()
    {
        UiButton horn = null!, dash = null!;
        int dashes = 0;
        var (e, _) = Fixture.Make(s =>
        {
            var root = s.Create("root");
            root.AddComponent<UiRect>().Stretch();
            root.AddComponent<ButtonHotkeys>();
            var h = s.Create("horn", root);
            h.AddComponent<UiRect>().Anchor(UiAnchor.TopLeft, 0, 0, 100, 50);
            // Tied to the Horn action, so its Hotkey is rewritten whenever that binding changes.
            horn = h.AddComponent(new UiButton { Hotkey = "H", KeyPresses = false, ControlAction = ControlAction.Horn });
            var d = s.Create("dash", root);
            d.AddComponent<UiRect>().Anchor(UiAnchor.TopLeft, 200, 0, 100, 50);
            // Has a fixed hotkey of its own, which it gives up when a control action takes the
            // same key.
            dash = d.AddComponent(new UiButton { Hotkey = "J", YieldsToControls = true });
            dash.BindInternal("dash", () => dashes++);
        });
        // Queues the press for the coming tick and the release for the one after, then runs both,
        // so the key is up again before the next call.
        void Press(string key)
        {
            e.Input.Enqueue(new InputEvent(e.Clock.Tick, InputEventKind.KeyDown, key));
            e.Input.Enqueue(new InputEvent(e.Clock.Tick + 1, InputEventKind.KeyUp, key));
            e.Run(2);
        }
        Press("J");
        Assert.Equal(1, dashes);
        Assert.Equal("H", horn.Hotkey);

        e.Bindings.SetKey(ControlAction.Horn, "J");
        Assert.Equal("J", horn.Hotkey);
        Assert.Null(dash.Hotkey);
        // J now belongs to the horn, so the count must stay at 1.
        Press("J");
        Assert.Equal(1, dashes);
    }
}
