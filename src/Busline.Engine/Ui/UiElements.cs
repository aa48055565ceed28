using System.Numerics;
using System.Reflection;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Engine.Ui;

public readonly record struct Rect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public Rect Intersect(Rect o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(X + W, o.X + o.W), y1 = Math.Min(Y + H, o.Y + o.H);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>True when the two share an area (touching edges do not count).</summary>
    public bool Intersects(Rect o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
}

/// <summary>
/// Where a UI object sits, relative to its parent's rectangle (the screen for a top UI object),
/// in 1280×720 reference pixels with y down. Anchors are fractions of the parent; the pivot is a
/// fraction of this rectangle; <see cref="Position"/> moves the pivot from the anchor point.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);
    /// <summary>Children outside this rectangle are neither drawn nor clickable (snapping lists).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Anchor presets by name.</summary>
    public static Vector2 AnchorOf(UiAnchor a) => a switch
    {
        UiAnchor.TopLeft => new(0, 0), UiAnchor.Top => new(0.5f, 0), UiAnchor.TopRight => new(1, 0),
        UiAnchor.Left => new(0, 0.5f), UiAnchor.Center => new(0.5f, 0.5f), UiAnchor.Right => new(1, 0.5f),
        UiAnchor.BottomLeft => new(0, 1), UiAnchor.Bottom => new(0.5f, 1), _ => new(1, 1),
    };

    public UiRect Anchor(UiAnchor a, float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = Pivot = AnchorOf(a);
        Position = new(x, y); Size = new(w, h);
        return this;
    }

    /// <summary>Fill the parent, inset by <paramref name="inset"/> pixels.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        Position = Vector2.Zero; Size = new(-2 * inset, -2 * inset);
        return this;
    }

    public Rect Resolve(Rect parent)
    {
        float w = (AnchorMax.X - AnchorMin.X) * parent.W + Size.X;
        float h = (AnchorMax.Y - AnchorMin.Y) * parent.H + Size.Y;
        float px = parent.X + MathUtil.Lerp(AnchorMin.X, AnchorMax.X, Pivot.X) * parent.W + Position.X;
        float py = parent.Y + MathUtil.Lerp(AnchorMin.Y, AnchorMax.Y, Pivot.Y) * parent.H + Position.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>The rectangle on the reference canvas.</summary>
    public Rect ScreenRect => Engine.Ui.RectOf(gameObject);
}

public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum FillMethod { Horizontal, Vertical, Radial }

public sealed class UiImage : Component
{
    public Picture? Picture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>0..1, how much of the picture shows (fuel bars, timers).</summary>
    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(value); }
    private float _fill = 1f;
    public FillMethod Fill { get; set; } = FillMethod.Horizontal;
    public float CornerRadius { get; set; }
    /// <summary>Draw in this shape instead of a rectangle (round buttons, gauges).</summary>
    public bool Circle { get; set; }
    /// <summary>Keep the picture's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    public Color? Outline { get; set; }
    /// <summary>Hit-testing ignores images unless they belong to a control or block the pointer.</summary>
    public bool BlocksPointer { get; set; }
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : Component
{
    private string _text = "";
    private char[]? _chars;
    private int _charCount = -1;

    /// <summary>The text shown; made from <see cref="SetChars"/>'s characters when first read after them.</summary>
    public string text
    {
        get
        {
            if (_charCount >= 0) { _text = new string(_chars!, 0, _charCount); _charCount = -1; }
            return _text;
        }
        set { _text = value ?? ""; _charCount = -1; }
    }

    /// <summary>
    /// Sets the text from characters without making a string until something reads it: a figure
    /// that changes every tick (a distance) then costs nothing until a frame draws it, and nothing
    /// at all headless. The same characters as shown change nothing.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (_charCount >= 0 ? chars.SequenceEqual(_chars.AsSpan(0, _charCount)) : chars.SequenceEqual(_text)) return;
        if (_chars == null || _chars.Length < chars.Length) _chars = new char[Math.Max(32, chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
    }

    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Vertical placement inside the rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlign { get; set; } = 0.5f;
    public bool Shadow { get; set; }
    public bool Wrap { get; set; }

    // The last fitted size for the player's text scale, so a frame measures only changed texts.
    internal string? FitText;
    internal float FitW, FitH, FitScale, FitSize;
}

/// <summary>
/// Something that does a named routine when invoked: a button's action. Bound by name, as a scene
/// author binds it, so the button can report what it calls ("Main.paly").
/// </summary>
public sealed class Binding
{
    private readonly MethodInfo? _method;
    private readonly Action? _action;

    public object? Target { get; }
    public string Routine { get; }
    public object? Argument { get; }
    public string Action => Target == null ? Routine : $"{Target.GetType().Name}.{Routine}";

    private Binding(object? target, string routine, MethodInfo? method, Action? action, object? arg)
    { Target = target; Routine = routine; _method = method; _action = action; Argument = arg; }

    /// <summary>Bind to a public routine by name; it takes no argument, or the one given (int, float or text).</summary>
    public static Binding To(object target, string routine, object? argument = null)
    {
        var types = argument == null ? Type.EmptyTypes : new[] { argument.GetType() };
        var m = target.GetType().GetMethod(routine, BindingFlags.Public | BindingFlags.Instance, types)
            ?? throw new MissingMethodException($"{target.GetType().Name} has no public routine {routine}({string.Join(", ", types.Select(t => t.Name))}).");
        return new Binding(target, routine, m, null, argument);
    }

    /// <summary>Bind a value-change routine: one float parameter, or none.</summary>
    public static Binding ToValue(object target, string routine)
    {
        var m = target.GetType().GetMethod(routine, BindingFlags.Public | BindingFlags.Instance, new[] { typeof(float) })
            ?? target.GetType().GetMethod(routine, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new MissingMethodException($"{target.GetType().Name} has no public routine {routine}(Single) or {routine}().");
        return new Binding(target, routine, m, null, null);
    }

    /// <summary>An engine-side action (house adverts, list arrows); reported by its name.</summary>
    public static Binding Internal(string name, Action action) => new(null, name, null, action, null);

    internal void Invoke(GameEngine engine, float? value = null)
    {
        try
        {
            if (_action != null) { _action(); return; }
            object?[]? args = Argument != null ? new[] { Argument } : (_method!.GetParameters().Length == 1 ? new object?[] { value ?? 0f } : null);
            _method!.Invoke(Target, args);
        }
        catch (Exception ex)
        {
            while (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
            var script = Target as Script;
            engine.ReportFailure(script, Routine, ex);
        }
    }
}

public sealed class UiButton : Component
{
    private readonly List<Binding> _bindings = new();
    public bool interactable { get; set; } = true;
    private string? _hotkey, _shown;
    private int _shownVersion = -1;

    /// <summary>
    /// The key that does the same on desktop, shown beside the label ("SPACE", "P"). A button that
    /// stands for a driving action shows that action's keys from the player's bindings; a button that
    /// yields to the controls drops a key the player has given to a driving action.
    /// </summary>
    public string? Hotkey
    {
        get
        {
            if (gameObject == null || ControlAction == null && (!YieldsToControls || _hotkey == null)) return _hotkey;
            var bindings = Engine.Bindings;
            // Drawn every frame: worked out again only when the bindings change.
            if (_shownVersion == bindings.Version) return _shown;
            _shownVersion = bindings.Version;
            if (ControlAction is { } a) return _shown = bindings.Caption(a);
            return _shown = KeysLeftFree(_hotkey!, bindings);
        }
        set { _hotkey = value; _shownVersion = -1; }
    }

    // Apart from the getter: a lambda there made a closure on every read, cached or not.
    private static string? KeysLeftFree(string hotkey, Input.KeyBindings bindings)
    {
        var kept = hotkey.Split('/').Where(k => bindings.ActionOfKey(k.Trim()) == null).ToArray();
        return kept.Length == 0 ? null : string.Join("/", kept);
    }

    private Input.ControlAction? _action;
    private bool _yields;

    /// <summary>The driving action this button does, whose keys it shows and answers to.</summary>
    public Input.ControlAction? ControlAction { get => _action; set { _action = value; _shownVersion = -1; } }

    /// <summary>A driving screen's button: a key the player gives to a driving action stops pressing it.</summary>
    public bool YieldsToControls { get => _yields; set { _yields = value; _shownVersion = -1; } }
    /// <summary>
    /// False when the key shown is read by the game itself (the bus's own controls read Q, E, C,
    /// R), so the key must not press the button as well and toggle twice.
    /// </summary>
    public bool KeyPresses { get; set; } = true;
    public IReadOnlyList<Binding> Bindings => _bindings;
    /// <summary>Pointer is over and held: drawn darker.</summary>
    public bool Pressed { get; internal set; }
    public bool Hovered { get; internal set; }
    /// <summary>Continuous buttons (accelerator, brake) report held state instead of clicks.</summary>
    public bool Held { get; internal set; }

    public UiButton Bind(object target, string routine, object? argument = null)
    {
        _bindings.Add(Binding.To(target, routine, argument));
        return this;
    }

    public UiButton BindInternal(string name, Action action)
    {
        _bindings.Add(Binding.Internal(name, action));
        return this;
    }

    public void ClearBindings() => _bindings.Clear();

    /// <summary>Press it as the player would; a disabled or hidden button does nothing.</summary>
    public bool Click()
    {
        if (!interactable || !gameObject.activeInHierarchy) return false;
        foreach (var b in _bindings.ToArray()) b.Invoke(Engine);
        return true;
    }
}

public sealed class UiSlider : Component
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public bool interactable { get; set; } = true;
    public Binding? OnValueChanged { get; set; }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, MinValue, MaxValue);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged?.Invoke(Engine, v);
    }

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    /// <summary>Bind the change event to a routine taking the new value (float), or no argument.</summary>
    public UiSlider Bind(object target, string routine)
    {
        OnValueChanged = Binding.ToValue(target, routine);
        return this;
    }
}

public sealed class UiTextEntry : Component
{
    private string _text = "";
    public int CharacterLimit { get; set; } = 20;
    public string Placeholder { get; set; } = "";
    public bool Focused { get; internal set; }
    public int Caret { get; private set; }

    public string text
    {
        get => _text;
        set { _text = Limit(value ?? ""); Caret = _text.Length; }
    }

    private string Limit(string s)
    {
        // Drop control characters; count text elements so accents typed as pairs stay whole.
        var clean = new string(s.Where(c => !char.IsControl(c)).ToArray());
        if (CharacterLimit <= 0) return clean;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(clean);
        var sb = new System.Text.StringBuilder();
        int n = 0;
        while (e.MoveNext() && n < CharacterLimit) { sb.Append(e.GetTextElement()); n++; }
        return sb.ToString();
    }

    internal void Type(string typed) { text = _text + typed; }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        var elems = System.Globalization.StringInfo.ParseCombiningCharacters(_text);
        text = _text[..elems[^1]];
    }
}

/// <summary>Opacity for a subtree of UI (fades).</summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = MathUtil.Clamp01(value); }
    /// <summary>When false the subtree ignores the pointer.</summary>
    public bool BlocksPointer { get; set; } = true;
}
