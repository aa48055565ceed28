using System.Numerics;
using System.Runtime.InteropServices;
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
    private readonly LostTaps _lostTaps = new();
    // Opened with the window so that taps made before the first frame are heard too.
    private readonly X11RawButtons? _raw = X11RawButtons.TryOpen();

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

        System.Text.StringBuilder? text = null;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF) && c != 0x7F) (text ??= new()).Append(char.ConvertFromUtf32(c));
        if (text != null) input.Enqueue(new InputEvent(tick, InputEventKind.Text, Text: text.ToString()));

        var m = ToReference(Raylib.GetMousePosition(), windowW, windowH);
        m = new Vector2(MathF.Round(m.X, 1), MathF.Round(m.Y, 1));
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool buttonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!pressed && !released && m != _lastMouse)
            input.Enqueue(new InputEvent(tick, InputEventKind.Move, X: m.X, Y: m.Y));
        if (pressed && !_mouseHeld) { input.Enqueue(new InputEvent(tick, InputEventKind.Press, X: m.X, Y: m.Y)); _mouseHeld = true; }
        if (released && _mouseHeld) { input.Enqueue(new InputEvent(tick, InputEventKind.Release, X: m.X, Y: m.Y)); _mouseHeld = false; }
        // The window library keeps only the button's state at the end of the frame, so a press and
        // release between two frames (a tap, or any click on a slow frame) vanish; the server's own
        // button events bring them back.
        var window = Raylib.GetMousePosition();
        bool inside = window.X >= 0 && window.Y >= 0 && window.X < windowW && window.Y < windowH;
        var (rawPresses, rawReleases) = _raw?.Drain() ?? (0, 0);
        if (!inside) rawPresses = rawReleases = 0;
        int taps = _lostTaps.Update(pressed, released, buttonDown, rawPresses, rawReleases);
        for (int i = 0; i < taps && !_mouseHeld; i++)
        {
            input.Enqueue(new InputEvent(tick, InputEventKind.Press, X: m.X, Y: m.Y));
            input.Enqueue(new InputEvent(tick, InputEventKind.Release, X: m.X, Y: m.Y));
        }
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
        // Clicks in other windows are not ours to recover.
        _raw?.Drain();
        _lostTaps.Reset();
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

/// <summary>
/// Counts left-button taps that the per-frame button state missed. The raw stream and the window
/// library's state come over two connections, so either may see a press a frame before the other:
/// each press the window library reports cancels one raw press, and raw presses still owed once
/// their release is in, on a frame where the button shows no sign of life at all, become taps.
/// </summary>
public sealed class LostTaps
{
    private bool _rawHeld;
    private int _owed;
    private int _debtFrames;

    public int Update(bool pressed, bool released, bool down, int rawPresses, int rawReleases)
    {
        _owed += rawPresses;
        if (pressed) _owed--;
        // Presses and releases alternate, so the raw button ends the frame held when they are odd in number.
        if ((rawPresses + rawReleases) % 2 == 1) _rawHeld = !_rawHeld;
        // A press the raw stream never confirms (not X11, or made outside the window) is forgotten a frame later.
        if (_owed < 0 && _debtFrames++ >= 1) _owed = 0;
        if (_owed >= 0) _debtFrames = 0;
        if (pressed || released || down || _rawHeld || _owed <= 0) return 0;
        int taps = _owed;
        _owed = 0;
        return taps;
    }

    public void Reset() { _rawHeld = false; _owed = 0; _debtFrames = 0; }
}

/// <summary>
/// The X server's raw button events on a connection of our own (XInput 2). Any client may listen
/// to them, so the window library's own event handling is left alone. Absent on Wayland-only or
/// non-X systems; then nothing is recovered.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];

    private X11RawButtons(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 ||
                XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &em, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses and releases since the last call.</summary>
    public (int Presses, int Releases) Drain()
    {
        if (_display == IntPtr.Zero) return (0, 0);
        int presses = 0, releases = 0;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
                if (XGetEventData(_display, cookie) == 0) continue;
                var raw = (XIRawEventHead*)cookie->Data;
                if (raw->Detail == 1)
                {
                    if (cookie->EvType == XI_RawButtonPress) presses++;
                    else if (cookie->EvType == XI_RawButtonRelease) releases++;
                }
                XFreeEventData(_display, cookie);
            }
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type; public nuint Serial; public int SendEvent; public IntPtr Display;
        public int Extension; public int EvType; public uint Cookie; public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type; public nuint Serial; public int SendEvent; public IntPtr Display;
        public int Extension; public int EvType; public nuint Time; public int DeviceId; public int SourceId; public int Detail;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
