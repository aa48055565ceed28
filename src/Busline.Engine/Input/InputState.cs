using System.Globalization;
using System.Numerics;
using System.Text;

namespace Busline.Engine.Input;

public enum InputEventKind { KeyDown, KeyUp, Click, Press, Release, Move, Text, Axis }

/// <summary>
/// One input event at a game time. Devices, replays and the autopilot all feed these, so a
/// replay is the same game. Text form: "&lt;seconds&gt; key down W", "click X Y", "text \"...\"",
/// and for gamepads "axis NAME VALUE". X Y are 1280×720 reference coordinates.
/// </summary>
public readonly record struct InputEvent(long Tick, InputEventKind Kind, string Name = "", float X = 0, float Y = 0, string Text = "")
{
    public string Format()
    {
        string t = (Tick / 60.0).ToString("0.######", CultureInfo.InvariantCulture);
        string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        return Kind switch
        {
            InputEventKind.KeyDown => $"{t} key down {Name}",
            InputEventKind.KeyUp => $"{t} key up {Name}",
            InputEventKind.Click => $"{t} click {F(X)} {F(Y)}",
            InputEventKind.Press => $"{t} press {F(X)} {F(Y)}",
            InputEventKind.Release => $"{t} release {F(X)} {F(Y)}",
            InputEventKind.Move => $"{t} move {F(X)} {F(Y)}",
            InputEventKind.Axis => $"{t} axis {Name} {F(X)}",
            _ => $"{t} text \"{Text.Replace("\\", "\\\\").Replace("\"", "\\\"")}\"",
        };
    }

    /// <summary>Parse one line; a bad line gives an error message naming what is wrong.</summary>
    public static bool TryParse(string line, out InputEvent ev, out string error)
    {
        ev = default; error = "";
        var s = line.Trim();
        int sp = s.IndexOf(' ');
        if (sp < 0 || !double.TryParse(s[..sp], NumberStyles.Float, CultureInfo.InvariantCulture, out double secs) || secs < 0 || secs > 1e7)
        { error = "expected '<game seconds> <event>'"; return false; }
        long tick = (long)Math.Round(secs * 60.0);
        var rest = s[(sp + 1)..].Trim();
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        bool Num(string p, out float v) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        switch (parts.FirstOrDefault())
        {
            case "key" when parts.Length == 3 && (parts[1] == "down" || parts[1] == "up"):
                ev = new InputEvent(tick, parts[1] == "down" ? InputEventKind.KeyDown : InputEventKind.KeyUp, parts[2].ToUpperInvariant());
                return true;
            case "click" or "press" or "release" or "move" when parts.Length == 3 && Num(parts[1], out var x) && Num(parts[2], out var y):
                var kind = parts[0] switch { "click" => InputEventKind.Click, "press" => InputEventKind.Press, "release" => InputEventKind.Release, _ => InputEventKind.Move };
                ev = new InputEvent(tick, kind, X: x, Y: y);
                return true;
            case "axis" when parts.Length == 3 && Num(parts[2], out var v):
                ev = new InputEvent(tick, InputEventKind.Axis, parts[1], X: Math.Clamp(v, -1f, 1f));
                return true;
            case "text":
                var q = rest[4..].Trim();
                if (q.Length < 2 || q[0] != '"' || q[^1] != '"') { error = "text needs a quoted value"; return false; }
                var sb = new StringBuilder();
                for (int i = 1; i < q.Length - 1; i++)
                {
                    if (q[i] == '\\' && i + 1 < q.Length - 1) { sb.Append(q[++i]); continue; }
                    sb.Append(q[i]);
                }
                ev = new InputEvent(tick, InputEventKind.Text, Text: sb.ToString());
                return true;
            default:
                error = $"unknown event '{rest}'";
                return false;
        }
    }
}

/// <summary>
/// The input model: keys held and pressed this tick, the pointer, gamepad axes and typed text.
/// Events are queued with their tick and applied at the start of that tick.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pressed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _released = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<InputEvent> _queue = new();
    private readonly List<InputEvent> _thisTick = new();

    /// <summary>Called with every event as it is applied (recording).</summary>
    public event Action<InputEvent>? Applied;

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Horizontal pointer movement this tick in reference pixels ("Mouse X" uses a tenth of it).</summary>
    public float PointerDeltaX { get; private set; }
    public float PointerDeltaY { get; private set; }
    public string TypedText { get; private set; } = "";
    public long CurrentTick { get; private set; }

    /// <summary>The events applied at the start of this tick, in order.</summary>
    public IReadOnlyList<InputEvent> Events => _thisTick;

    public void Enqueue(InputEvent ev)
    {
        // Keep the queue in tick order; equal ticks keep arrival order.
        int i = _queue.Count;
        while (i > 0 && _queue[i - 1].Tick > ev.Tick) i--;
        _queue.Insert(i, ev);
    }

    public int Pending => _queue.Count;

    public bool GetKey(string key) => _held.Contains(key);
    public bool GetKeyDown(string key) => _pressed.Contains(key);
    public bool GetKeyUp(string key) => _released.Contains(key);

    /// <summary>Gamepad and virtual axes, −1..1; "Mouse X" is the pointer's horizontal movement.</summary>
    public float GetAxis(string name)
    {
        if (name == "Mouse X") return PointerDeltaX * 0.1f;
        if (name == "Mouse Y") return -PointerDeltaY * 0.1f;
        return _axes.TryGetValue(name, out var v) ? v : 0f;
    }

    internal void BeginTick(long tick)
    {
        CurrentTick = tick;
        _pressed.Clear(); _released.Clear(); _thisTick.Clear();
        PointerPressed = PointerReleased = false;
        TypedText = "";
        var before = PointerPosition;
        int n = 0;
        while (n < _queue.Count && _queue[n].Tick <= tick) n++;
        for (int i = 0; i < n; i++) Apply(_queue[i]);
        if (n > 0) _queue.RemoveRange(0, n);
        PointerDeltaX = PointerHeld || PointerReleased ? PointerPosition.X - before.X : 0;
        PointerDeltaY = PointerHeld || PointerReleased ? PointerPosition.Y - before.Y : 0;
        if (before.X < 0) PointerDeltaX = PointerDeltaY = 0;
    }

    private void Apply(InputEvent ev)
    {
        _thisTick.Add(ev);
        Applied?.Invoke(ev with { Tick = CurrentTick });
        switch (ev.Kind)
        {
            case InputEventKind.KeyDown:
                if (_held.Add(ev.Name)) _pressed.Add(ev.Name);
                break;
            case InputEventKind.KeyUp:
                if (_held.Remove(ev.Name)) _released.Add(ev.Name);
                break;
            case InputEventKind.Move: PointerPosition = new(ev.X, ev.Y); break;
            case InputEventKind.Press:
                PointerPosition = new(ev.X, ev.Y); PointerHeld = true; PointerPressed = true; break;
            case InputEventKind.Release:
                PointerPosition = new(ev.X, ev.Y); PointerHeld = false; PointerReleased = true; break;
            case InputEventKind.Click:
                PointerPosition = new(ev.X, ev.Y); PointerPressed = true; PointerReleased = true; PointerHeld = false; break;
            case InputEventKind.Text: TypedText += ev.Text; break;
            case InputEventKind.Axis: _axes[ev.Name] = ev.X; break;
        }
    }

    /// <summary>Drop held state, e.g. when the window loses focus.</summary>
    public void ReleaseAll()
    {
        foreach (var k in _held) _released.Add(k);
        _held.Clear();
        _axes.Clear();
        PointerHeld = false;
    }
}
