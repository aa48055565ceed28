namespace Busline.Engine.Input;

/// <summary>The driving actions a player can put on other keys and pad buttons.</summary>
public enum ControlAction { Accelerate, Brake, SteerLeft, SteerRight, Handbrake, IndicatorLeft, IndicatorRight, Hazard, Horn, Reverse, Camera, Lights, Pause }

/// <summary>
/// The one table of which key and which pad input does each driving action. The bus's controls read
/// it, and buttons that stand for an action show its key from it, so a rebound key shows everywhere.
/// Each action has one key the player may change and, for some, a second fixed key (the arrows,
/// Escape) that always works. A pad binding is a button ("PAD_Y"), a trigger ("RT") or one side of a
/// stick ("LX-", "LX+").
/// </summary>
public sealed class KeyBindings
{
    public sealed record ActionInfo(ControlAction Action, string Id, string Label, string Key, string? FixedKey, string Pad)
    {
        /// <summary>Pause shows Escape on its cap too: it is the key everyone tries first.</summary>
        public bool CapShowsFixed => Action == ControlAction.Pause;
    }

    public static readonly IReadOnlyList<ActionInfo> Actions =
    [
        new(ControlAction.Accelerate, "accelerate", "Accelerate", "W", "UP", "RT"),
        new(ControlAction.Brake, "brake", "Brake", "S", "DOWN", "LT"),
        new(ControlAction.SteerLeft, "steerleft", "Steer left", "A", "LEFT", "LX-"),
        new(ControlAction.SteerRight, "steerright", "Steer right", "D", "RIGHT", "LX+"),
        new(ControlAction.Handbrake, "handbrake", "Handbrake", "SPACE", null, "PAD_A"),
        new(ControlAction.IndicatorLeft, "indicatorleft", "Left indicator", "Q", null, "PAD_LB"),
        new(ControlAction.IndicatorRight, "indicatorright", "Right indicator", "E", null, "PAD_RB"),
        new(ControlAction.Hazard, "hazard", "Hazard lights", "X", null, "PAD_DOWN"),
        new(ControlAction.Horn, "horn", "Horn", "H", null, "PAD_Y"),
        new(ControlAction.Reverse, "reverse", "Reverse / drive", "R", null, "PAD_X"),
        new(ControlAction.Camera, "camera", "Change camera", "C", null, "PAD_RS"),
        new(ControlAction.Lights, "lights", "Headlights", "L", null, "PAD_UP"),
        new(ControlAction.Pause, "pause", "Pause", "P", "ESCAPE", "PAD_START"),
    ];

    /// <summary>Keys no action may take: the window's full-screen key and the ways back out of a screen.</summary>
    public static readonly IReadOnlySet<string> Reserved = new HashSet<string>(StringComparer.Ordinal) { "F11", "ESCAPE", "ENTER", "BACKSPACE", "TAB" };

    /// <summary>Pad inputs a binding may name besides the buttons: triggers and stick sides.</summary>
    public static readonly IReadOnlySet<string> PadAxes = new HashSet<string>(StringComparer.Ordinal) { "RT", "LT", "LX-", "LX+", "LY-", "LY+", "RX-", "RX+", "RY-", "RY+" };

    // The bus's controls read every action's pad input every tick: each axis name is split once here.
    private static readonly Dictionary<string, (string Axis, float Sign)> AxisOf =
        PadAxes.ToDictionary(p => p, Split, StringComparer.Ordinal);

    private static (string Axis, float Sign) Split(string pad) => (pad.TrimEnd('-', '+'), pad.EndsWith('-') ? -1 : 1);

    private readonly string[] _keys = Actions.Select(a => a.Key).ToArray();
    private readonly string[] _pads = Actions.Select(a => a.Pad).ToArray();
    private long _busyUntilTick = -1;

    /// <summary>Raised after any binding changes (the settings screen saves then).</summary>
    public event Action? Changed;

    /// <summary>Counts changes, so what is worked out from the bindings (key caps) is redone only then.</summary>
    public int Version { get; private set; }

    private void Bump() { Version++; Changed?.Invoke(); }

    /// <summary>True while the settings screen waits for the key to bind: nothing else takes keys then.</summary>
    public bool Capturing { get; set; }

    public static ActionInfo Info(ControlAction a) => Actions[(int)a];

    public string Key(ControlAction a) => _keys[(int)a];
    public string Pad(ControlAction a) => _pads[(int)a];

    /// <summary>Every key that does the action, the changeable one first.</summary>
    public IEnumerable<string> KeysOf(ControlAction a)
    {
        yield return _keys[(int)a];
        if (Info(a).FixedKey is { } f) yield return f;
    }

    /// <summary>The key cap text of an action, as buttons show it ("P/ESCAPE").</summary>
    public string Caption(ControlAction a) => Info(a).CapShowsFixed ? string.Join("/", KeysOf(a)) : Key(a);

    /// <summary>The action whose key (changeable or fixed) this is, if any.</summary>
    public ControlAction? ActionOfKey(string key)
    {
        foreach (var info in Actions)
            if (_keys[(int)info.Action] == key || info.FixedKey == key) return info.Action;
        return null;
    }

    /// <summary>Why <paramref name="key"/> cannot be bound to <paramref name="a"/>, or null when it can.</summary>
    public string? KeyProblem(ControlAction a, string key)
    {
        if (string.IsNullOrWhiteSpace(key) || key.StartsWith("PAD_", StringComparison.Ordinal)) return "That is not a keyboard key.";
        if (Reserved.Contains(key)) return $"{key} is kept for the game's own screens.";
        foreach (var info in Actions)
            if (info.FixedKey == key && info.Action != a) return $"{key} always does {info.Label.ToLowerInvariant()}.";
        return null;
    }

    /// <summary>
    /// Put the action on a key. A key another action held is swapped: that action takes this one's
    /// old key, and is returned so the screen can say so. Throws for a key <see cref="KeyProblem"/> refuses.
    /// </summary>
    public ControlAction? SetKey(ControlAction a, string key)
    {
        if (KeyProblem(a, key) is { } why) throw new ArgumentException(why, nameof(key));
        int i = (int)a;
        if (_keys[i] == key) return null;
        ControlAction? other = null;
        for (int j = 0; j < _keys.Length; j++)
            if (j != i && _keys[j] == key) { _keys[j] = _keys[i]; other = (ControlAction)j; }
        _keys[i] = key;
        Bump();
        return other;
    }

    public static bool IsPadName(string pad) => pad.StartsWith("PAD_", StringComparison.Ordinal) || PadAxes.Contains(pad);

    /// <summary>Put the action on a pad input, swapping with the action that held it.</summary>
    public ControlAction? SetPad(ControlAction a, string pad)
    {
        if (!IsPadName(pad)) throw new ArgumentException($"{pad} is not a gamepad input.", nameof(pad));
        int i = (int)a;
        if (_pads[i] == pad) return null;
        ControlAction? other = null;
        for (int j = 0; j < _pads.Length; j++)
            if (j != i && _pads[j] == pad) { _pads[j] = _pads[i]; other = (ControlAction)j; }
        _pads[i] = pad;
        Bump();
        return other;
    }

    /// <summary>Set every binding at once (loading saved ones) without the per-change event.</summary>
    public void Load(IReadOnlyList<string> keys, IReadOnlyList<string> pads)
    {
        for (int i = 0; i < _keys.Length; i++) { _keys[i] = keys[i]; _pads[i] = pads[i]; }
        Version++;
    }

    public void Reset()
    {
        for (int i = 0; i < Actions.Count; i++) { _keys[i] = Actions[i].Key; _pads[i] = Actions[i].Pad; }
        Bump();
    }

    /// <summary>Keep everything but the settings screen off the keys for the rest of this tick and the next.</summary>
    public void HoldOff(long tick) => _busyUntilTick = tick + 1;

    /// <summary>The settings screen is taking keys now: the bus and the buttons must not.</summary>
    public bool Busy(long tick) => Capturing || tick <= _busyUntilTick;

    // ---- reading -----------------------------------------------------------------------------

    public bool Held(InputState input, ControlAction a) => KeyHeld(input, a) || PadValue(input, a) > 0.5f;

    public bool Pressed(InputState input, ControlAction a)
    {
        if (Busy(input.CurrentTick)) return false;
        if (AnyKey(input, a, down: true)) return true;
        var pad = Pad(a);
        return pad.StartsWith("PAD_", StringComparison.Ordinal) && input.GetKeyDown(pad);
    }

    public bool KeyHeld(InputState input, ControlAction a) => !Busy(input.CurrentTick) && AnyKey(input, a, down: false);

    // Read every tick by the bus's controls: the action's two keys checked directly, no iterator.
    private bool AnyKey(InputState input, ControlAction a, bool down)
    {
        string key = _keys[(int)a];
        if (down ? input.GetKeyDown(key) : input.GetKey(key)) return true;
        return Info(a).FixedKey is { } f && (down ? input.GetKeyDown(f) : input.GetKey(f));
    }

    /// <summary>How far the action's pad input is pushed, 0..1 (a button is 0 or 1).</summary>
    public float PadValue(InputState input, ControlAction a)
    {
        if (Busy(input.CurrentTick)) return 0;
        var pad = Pad(a);
        if (pad.StartsWith("PAD_", StringComparison.Ordinal)) return input.GetKey(pad) ? 1 : 0;
        if (pad.Length == 0) return 0;
        var (axis, sign) = AxisOf.TryGetValue(pad, out var known) ? known : Split(pad);
        return MathF.Max(0, sign * input.GetAxis(axis));
    }
}
