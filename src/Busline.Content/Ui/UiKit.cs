using System.Numerics;
using System.Text;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;

namespace Busline.Content.Ui;

/// <summary>Builders for the common UI pieces so every screen looks like one game.</summary>
public static class UiKit
{
    /// <summary>A full-screen UI root (a canvas): everything UI goes below one of these.</summary>
    public static GameObject Canvas(Scene scene, string name = "Canvas")
    {
        var o = scene.Create(name);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    public static GameObject Rect(Scene scene, GameObject parent, string name, UiAnchor anchor, float x, float y, float w, float h)
    {
        var o = scene.Create(name, parent);
        o.AddComponent<UiRect>().Anchor(anchor, x, y, w, h);
        return o;
    }

    public static GameObject Panel(Scene scene, GameObject parent, string name, UiAnchor anchor, float x, float y, float w, float h, Color? color = null)
    {
        var o = Rect(scene, parent, name, anchor, x, y, w, h);
        o.AddComponent(new UiImage { Color = color ?? Theme.Panel, CornerRadius = Theme.Corner, BlocksPointer = true });
        return o;
    }

    /// <summary>A full-screen dimmer that also stops clicks reaching what is behind a dialog.</summary>
    public static GameObject Shade(Scene scene, GameObject parent, string name)
    {
        var o = scene.Create(name, parent);
        o.AddComponent<UiRect>().Stretch();
        o.AddComponent(new UiImage { Color = Theme.Shade, BlocksPointer = true });
        return o;
    }

    public static UiText Label(Scene scene, GameObject parent, string name, string text, UiAnchor anchor, float x, float y, float w, float h,
        float size = Theme.BodySize, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var o = Rect(scene, parent, name, anchor, x, y, w, h);
        return o.AddComponent(new UiText { text = text, FontSize = Math.Max(size, Theme.SmallSize), Align = align, Color = color ?? Theme.Text, Bold = bold });
    }

    public static UiImage Image(Scene scene, GameObject parent, string name, Picture? picture, UiAnchor anchor, float x, float y, float w, float h, Color? tint = null)
    {
        var o = Rect(scene, parent, name, anchor, x, y, w, h);
        return o.AddComponent(new UiImage { Picture = picture, Color = tint ?? Color.White, PreserveAspect = true });
    }

    /// <summary>
    /// A button with a label (and optional icon and desktop key), bound by routine name:
    /// <c>UiKit.Button(scene, parent, "playBtn", "PLAY", ...).Bind(main, "paly")</c>.
    /// </summary>
    public static UiButton Button(Scene scene, GameObject parent, string name, string label, UiAnchor anchor, float x, float y, float w, float h,
        Color? color = null, Picture? icon = null, string? hotkey = null, float textSize = Theme.BodySize)
    {
        var o = Rect(scene, parent, name, anchor, x, y, w, h);
        o.AddComponent(new UiImage { Color = color ?? Theme.Accent, CornerRadius = Math.Min(Theme.Corner, h / 2) });
        var b = o.AddComponent(new UiButton { Hotkey = hotkey });
        float left = 6;
        if (icon != null)
        {
            float s = h * 0.62f;
            var io = Rect(scene, o, name + "Icon", UiAnchor.Left, h * 0.2f, 0, s, s);
            io.AddComponent(new UiImage { Picture = icon, PreserveAspect = true });
            left = h * 0.2f + s + 2;
        }
        if (label.Length > 0)
        {
            var t = scene.Create(name + "Text", o);
            // The label's box starts after the icon, so a larger text size never runs over it.
            var r = t.AddComponent<UiRect>().Stretch(6);
            r.Size = new Vector2(-(left + 6), -12);
            r.Position = new Vector2((left - 6) / 2, 0);
            t.AddComponent(new UiText { text = label, FontSize = Math.Max(textSize, Theme.SmallSize), Color = Theme.Text, Bold = true, Shadow = true });
        }
        return b;
    }

    /// <summary>Let a label shrink, down to the smallest text size, so what the player typed fits its box.</summary>
    public static UiText Fit(this UiText label)
    {
        label.gameObject.AddComponent(new FitText { Label = label, MaxSize = label.FontSize });
        return label;
    }
}

// A layout helper the builders attach to labels whose text comes from saved data: it sizes text, it decides nothing.

/// <summary>
/// Shrinks a one-line label whose text would run out of its box (a long or wide-lettered name).
/// Widths are estimated from the letters, on the generous side, as the scene has no font metrics.
/// </summary>
public sealed class FitText : Script
{
    public UiText Label = null!;
    public float MaxSize;
    private string? _fitted;

    /// <summary>Estimated width of <paramref name="text"/> in ems.</summary>
    public static float Ems(string text, bool bold)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int c = r.Value;
            float e = c >= 0x1100 && (c <= 0x115F || c >= 0x2E80) ? 1.0f
                : c == ' ' ? 0.32f
                : Rune.IsUpper(r) || Rune.IsDigit(r) ? 0.72f
                : c is 'i' or 'l' or 'j' or 't' or 'f' or 'r' or '.' or ',' or '\'' ? 0.36f
                : 0.6f;
            w += bold ? e * 1.08f : e;
        }
        return w;
    }

    protected override void LateUpdate()
    {
        if (Label.text == _fitted) return;
        _fitted = Label.text;
        float width = Label.gameObject.GetComponent<UiRect>()?.Size.X ?? 0;
        float ems = Ems(Label.text, Label.Bold);
        float size = ems <= 0 || width <= 0 ? MaxSize : MathF.Min(MaxSize, width / ems);
        Label.FontSize = MathF.Max(Theme.SmallSize, MathF.Floor(size));
    }
}

