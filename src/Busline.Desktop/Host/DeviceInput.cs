using System.Numerics;
using Busline.Engine;
using Busline.Engine.Input;
using Busline.Engine.Ui;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// Reads the keyboard, mouse and first gamepad once per display frame and turns changes into
/// input events for the next tick, so devices take the same path as a replay.
/// </summary>
public sealed class DeviceInput
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    private static readonly Dictionary<KeyboardKey, string> NameOfKey = Keys.ToDictionary(k => k.Key, k => k.Name);
    private static readonly (GamepadButton Button, string Name)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, "PAD_A"), (GamepadButton.RightFaceRight, "PAD_B"),
        (GamepadButton.RightFaceLeft, "PAD_X"), (GamepadButton.RightFaceUp, "PAD_Y"),
        (GamepadButton.LeftTrigger1, "PAD_LB"), (GamepadButton.RightTrigger1, "PAD_RB"),
        (GamepadButton.MiddleRight, "PAD_START"), (GamepadButton.MiddleLeft, "PAD_BACK"),
        (GamepadButton.LeftFaceUp, "PAD_UP"), (GamepadButton.LeftFaceDown, "PAD_DOWN"),
        (GamepadButton.LeftFaceLeft, "PAD_LEFT"), (GamepadButton.LeftFaceRight, "PAD_RIGHT"),
        (GamepadButton.LeftThumb, "PAD_LS"), (GamepadButton.RightThumb, "PAD_RS"),
    };
    private static readonly (GamepadAxis Axis, string Name, bool Trigger)[] PadAxes =
    {
        (GamepadAxis.LeftX, "LX", false), (GamepadAxis.LeftY, "LY", false),
        (GamepadAxis.RightX, "RX", false), (GamepadAxis.RightY, "RY", false),
        (GamepadAxis.LeftTrigger, "LT", true), (GamepadAxis.RightTrigger, "RT", true),
    };

    /// <summary>Every key and button name this input sends: the names an input file may use.</summary>
    public static readonly IReadOnlySet<string> KeyNames = Keys.Select(k => k.Name).Concat(PadButtons.Select(b => b.Name)).ToHashSet(StringComparer.Ordinal);

    /// <summary>The gamepad axes this input sends, in order.</summary>
    public static readonly IReadOnlyList<string> AxisNames = PadAxes.Select(a => a.Name).ToArray();

    /// <summary>Axis changes smaller than this are not sent; sticks rest inside the dead zone.</summary>
    public const float AxisStep = 0.02f;
    public const float DeadZone = 0.1f;

    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _mouseHeld;

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Up, "UP"), (KeyboardKey.Down, "DOWN"), (KeyboardKey.Left, "LEFT"), (KeyboardKey.Right, "RIGHT"),
            (KeyboardKey.Space, "SPACE"), (KeyboardKey.Escape, "ESCAPE"), (KeyboardKey.Enter, "ENTER"),
            (KeyboardKey.KpEnter, "ENTER"), (KeyboardKey.Backspace, "BACKSPACE"), (KeyboardKey.Tab, "TAB"),
            (KeyboardKey.Delete, "DELETE"), (KeyboardKey.Home, "HOME"), (KeyboardKey.End, "END"),
            (KeyboardKey.LeftShift, "SHIFT"), (KeyboardKey.RightShift, "SHIFT"),
            (KeyboardKey.LeftControl, "CTRL"), (KeyboardKey.RightControl, "CTRL"),
            (KeyboardKey.LeftAlt, "ALT"), (KeyboardKey.PageUp, "PAGE_UP"), (KeyboardKey.PageDown, "PAGE_DOWN"),
        };
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) list.Add((k, ((char)('A' + (k - KeyboardKey.A))).ToString()));
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) list.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++) list.Add((k, "F" + (1 + (k - KeyboardKey.F1))));
        return list.ToArray();
    }

    /// <summary>Window pixels to reference coordinates for this window size.</summary>
    public static Vector2 ToReference(Vector2 window, int windowW, int windowH)
    {
        float scale = UiSystem.ScaleFor(Math.Max(1, windowW), Math.Max(1, windowH));
        return window / scale;
    }

    public void Poll(GameEngine engine, int windowW, int windowH)
    {
        long tick = engine.Clock.Tick;
        var input = engine.Input;
        if (!Raylib.IsWindowFocused())
        {
            ReleaseAll(engine);
            while (Raylib.GetCharPressed() != 0) { }
            while (Raylib.GetKeyPressed() != 0) { }
            return;
        }

        // Two keys can share a name (both shifts): the name is held while either is.
        var down = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, name) in Keys) if (Raylib.IsKeyDown(key)) down.Add(name);
        if (Raylib.IsGamepadAvailable(0))
            foreach (var (button, name) in PadButtons) if (Raylib.IsGamepadButtonDown(0, button)) down.Add(name);
        foreach (var name in _held.Where(n => !down.Contains(n)).ToArray())
        {
            _held.Remove(name);
            input.Enqueue(new InputEvent(tick, InputEventKind.KeyUp, name));
        }
        foreach (var name in down)
            if (_held.Add(name)) input.Enqueue(new InputEvent(tick, InputEventKind.KeyDown, name));
        // A tap shorter than one display frame is still a press.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (NameOfKey.TryGetValue((KeyboardKey)k, out var name) && !down.Contains(name))
            {
                input.Enqueue(new InputEvent(tick, InputEventKind.KeyDown, name));
                input.Enqueue(new InputEvent(tick, InputEventKind.KeyUp, name));
            }

        var text = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF) && c != 0x7F) text.Append(char.ConvertFromUtf32(c));
        if (text.Length > 0) input.Enqueue(new InputEvent(tick, InputEventKind.Text, Text: text.ToString()));

        var m = ToReference(Raylib.GetMousePosition(), windowW, windowH);
        m = new Vector2(MathF.Round(m.X, 1), MathF.Round(m.Y, 1));
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (!pressed && !released && m != _lastMouse)
            input.Enqueue(new InputEvent(tick, InputEventKind.Move, X: m.X, Y: m.Y));
        if (pressed && !_mouseHeld) { input.Enqueue(new InputEvent(tick, InputEventKind.Press, X: m.X, Y: m.Y)); _mouseHeld = true; }
        if (released && _mouseHeld) { input.Enqueue(new InputEvent(tick, InputEventKind.Release, X: m.X, Y: m.Y)); _mouseHeld = false; }
        _lastMouse = m;

        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (axis, name, trigger) in PadAxes)
            {
                float v = Raylib.GetGamepadAxisMovement(0, axis);
                if (trigger) v = (v + 1) / 2; // triggers rest at −1
                v = Shape(v, trigger);
                SendAxis(input, tick, name, v);
            }
        }
        else
        {
            foreach (var (_, name, _) in PadAxes) SendAxis(input, tick, name, 0);
        }
    }

    /// <summary>Dead zone, and the value rounded so tiny jitter is not an event.</summary>
    public static float Shape(float v, bool trigger)
    {
        if (!float.IsFinite(v)) return 0;
        v = Math.Clamp(v, trigger ? 0 : -1, 1);
        return MathF.Abs(v) < DeadZone ? 0 : MathF.Round(v, 3);
    }

    private void SendAxis(InputState input, long tick, string name, float v)
    {
        float last = _axes.GetValueOrDefault(name);
        bool change = MathF.Abs(v - last) > AxisStep || (v == 0 && last != 0) || (MathF.Abs(v) == 1 && last != v);
        if (!change) return;
        _axes[name] = v;
        input.Enqueue(new InputEvent(tick, InputEventKind.Axis, name, X: v));
    }

    /// <summary>Let go of everything held, as events, so the game never sees a stuck key after a focus change.</summary>
    public void ReleaseAll(GameEngine engine)
    {
        long tick = engine.Clock.Tick;
        foreach (var name in _held) engine.Input.Enqueue(new InputEvent(tick, InputEventKind.KeyUp, name));
        _held.Clear();
        foreach (var (name, v) in _axes.ToArray())
            if (v != 0) { engine.Input.Enqueue(new InputEvent(tick, InputEventKind.Axis, name, X: 0)); _axes[name] = 0; }
        if (_mouseHeld)
        {
            var p = float.IsNaN(_lastMouse.X) ? new Vector2(-1, -1) : _lastMouse;
            engine.Input.Enqueue(new InputEvent(tick, InputEventKind.Release, X: p.X, Y: p.Y));
            _mouseHeld = false;
        }
    }
}
