/*
 * Checks the text form of input events and how queued events turn into key state. A line starts
 * with a time in seconds, which parsing turns into a tick at 60 a second. The last test queues
 * events for later ticks and polls the state after each Tick.
 */
using Busline.Engine.Input;

namespace Busline.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// The expected tick is the seconds times 60: 2.25 gives 135.
    /// </summary>
    [Theory]
    [InlineData("0 key down W", InputEventKind.KeyDown, 0)]
    [InlineData("1.5 key up space", InputEventKind.KeyUp, 90)]
    [InlineData("2 click 640 360", InputEventKind.Click, 120)]
    [InlineData("2.25 press 10.5 20", InputEventKind.Press, 135)]
    [InlineData("3 release 10 20", InputEventKind.Release, 180)]
    [InlineData("3 move 11 21", InputEventKind.Move, 180)]
    [InlineData("4 text \"Zoë \\\"Ç\\\"\"", InputEventKind.Text, 240)]
    [InlineData("5 axis LX -0.5", InputEventKind.Axis, 300)]
    public void Lines_parse_and_format_back_to_the_same_event(string line, InputEventKind kind, long tick)
    {
        Assert.True(InputEvent.TryParse(line, out var ev, out var err), err);
        Assert.Equal(kind, ev.Kind);
        Assert.Equal(tick, ev.Tick);
        // Compares events, not text, so Format may write a line differently as long as it parses
        // to an equal event.
        Assert.True(InputEvent.TryParse(ev.Format(), out var again, out _));
        Assert.Equal(ev, again);
    }

    /// <summary>
    /// The rows break different parts: the time (missing, not a number, negative), the key
    /// direction, a coordinate (missing, NaN), the quotes and the verb.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon key down W")]
    [InlineData("-1 key down W")]
    [InlineData("1 key sideways W")]
    [InlineData("1 click 10")]
    [InlineData("1 click NaN 10")]
    [InlineData("1 text unquoted")]
    [InlineData("1 jump")]
    public void Bad_lines_are_refused_with_a_reason(string line)
    {
        Assert.False(InputEvent.TryParse(line, out _, out var err));
        Assert.NotEmpty(err);
    }

    [Fact]
    public void Keys_are_held_between_down_and_up_and_pressed_only_on_their_tick()
    {
        var (e, _) = Fixture.Make(_ => { });
        e.Input.Enqueue(new InputEvent(2, InputEventKind.KeyDown, "W"));
        e.Input.Enqueue(new InputEvent(5, InputEventKind.KeyUp, "W"));
        var held = new List<long>();
        var pressed = new List<long>();
        for (int i = 0; i < 8; i++)
        {
            // The clock starts at 0, so pass i of the loop handles tick i.
            e.Tick();
            if (e.Input.GetKey("W")) held.Add(i);
            if (e.Input.GetKeyDown("W")) pressed.Add(i);
        }
        // The release takes effect within tick 5, so 4 is the last held tick.
        Assert.Equal(new long[] { 2, 3, 4 }, held);
        Assert.Equal(new long[] { 2 }, pressed);
    }
}
