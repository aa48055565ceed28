/*
 * Builds the HUD's panels, texts and buttons as scene objects, and paints two pictures pixel by
 * pixel in code. The panel, text and button builders start from Rect, which creates a placed
 * object under the parent, then add their component and return it, so the caller can go on
 * changing it. Arrow returns a new picture, while DrawWheel repaints one the caller owns and can
 * be called again for each new angle.
 */
using System.Numerics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;

namespace Busline.Vehicles;

/// <summary>Small UI builders for the vehicle's own HUD pieces (same look as the game's theme).</summary>
internal static class UiBits
{
    public static readonly Color Panel = Color.FromHex("#1E2A3AE6");
    public static readonly Color Accent = Color.FromHex("#FFB400");
    public static readonly Color Good = Color.FromHex("#3CC46B");
    public static readonly Color Bad = Color.FromHex("#E5483C");
    public static readonly Color Dim = Color.FromHex("#B8C4D6");

    public static GameObject Rect(Scene scene, GameObject parent, string name, UiAnchor anchor, float x, float y, float w, float h)
    {
        var o = scene.Create(name, parent);
        o.AddComponent<UiRect>().Anchor(anchor, x, y, w, h);
        return o;
    }

    public static UiImage PanelImage(Scene scene, GameObject parent, string name, UiAnchor anchor, float x, float y, float w, float h, Color? color = null, float corner = 14)
    {
        var o = Rect(scene, parent, name, anchor, x, y, w, h);
        // A static readonly colour cannot be a default argument, so null stands for Panel.
        return o.AddComponent(new UiImage { Color = color ?? Panel, CornerRadius = corner });
    }

    public static UiText Text(Scene scene, GameObject parent, string name, string text, UiAnchor anchor, float x, float y, float w, float h, float size = 22, Color? color = null, bool bold = false)
    {
        var o = Rect(scene, parent, name, anchor, x, y, w, h);
        // Sizes below 18 are raised to 18; the default 22 passes unchanged.
        return o.AddComponent(new UiText { text = text, FontSize = Math.Max(18, size), Color = color ?? Color.White, Bold = bold, Shadow = true });
    }

    public static UiButton Button(Scene scene, GameObject parent, string name, string label, UiAnchor anchor, float x, float y, float w, float h, Color color, string? hotkey, Picture? icon = null, bool circle = false)
    {
        var o = Rect(scene, parent, name, anchor, x, y, w, h);
        // The radius never exceeds half the height: h = 20 gives 10, h = 60 gives 14.
        o.AddComponent(new UiImage { Color = color, CornerRadius = Math.Min(14, h / 2), Circle = circle, Outline = new Color(255, 255, 255, 120) });
        // The bus's controls read these keys themselves; the cap only tells the player.
        var b = o.AddComponent(new UiButton { Hotkey = hotkey, KeyPresses = false });
        if (icon != null)
        {
            var io = scene.Create(name + "Icon", o);
            io.AddComponent<UiRect>().Stretch(h * 0.2f);
            io.AddComponent(new UiImage { Picture = icon, PreserveAspect = true });
        }
        // An empty label adds no text object, which suits icon-only buttons; null would throw
        // here.
        if (label.Length > 0)
        {
            var t = scene.Create(name + "Text", o);
            var r = t.AddComponent<UiRect>().Stretch(4);
            // With an icon, the label becomes a full-width strip 24 high, offset 22 past the
            // button's edge, so it overlaps the button by only 2 and leaves the icon clear.
            if (icon != null) { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1); r.Size = new Vector2(0, 24); r.Position = new Vector2(0, 22); }
            t.AddComponent(new UiText { text = label, FontSize = 20, Bold = true, Shadow = true });
        }
        return b;
    }

    /// <summary>A filled triangle arrow pointing left or right (indicator tell-tales, steer buttons).</summary>
    public static Picture Arrow(string name, bool right, Color c)
    {
        const int S = 64;
        var p = new Picture(name, S, S);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Counts columns from tail to tip, so one shape serves both directions.
                float u = right ? x : S - 1 - x;
                // The half-pixel shift centres the arrow between rows 31 and 32, both 0.5 away.
                float dy = MathF.Abs(y - S / 2f + 0.5f);
                // Full height at column 29, narrowing to two pixels at column 62.
                bool head = u >= S * 0.45f && dy <= (S - 1 - u) * 0.95f;
                // Runs on to column 31, under the head, so no gap shows at the join.
                bool shaft = u >= S * 0.1f && u < S * 0.5f && dy <= S * 0.14f;
                if (head || shaft) p.Set(x, y, c);
            }
        return p;
    }

    /// <summary>A steering wheel turned by <paramref name="degrees"/> (redrawn as the player turns it).</summary>
    public static void DrawWheel(Picture p, float degrees)
    {
        // The width bounds the rows too, so the picture must be square.
        int S = p.Width;
        float cx = S / 2f, cy = S / 2f, ro = S / 2f - 2, ri = ro - S * 0.1f;
        float a = degrees * MathF.PI / 180f;
        var rim = new Color(40, 44, 52);
        var spoke = new Color(170, 176, 184);
        var mark = new Color(255, 180, 0);
        // Pixels between the spokes are never set below, so the previous angle would show through
        // without this.
        Array.Clear(p.Pixels);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Rotate into the wheel's own frame.
                float lx = dx * MathF.Cos(-a) - dy * MathF.Sin(-a);
                // At 90 degrees, dx = r and dy = 0 give lx = 0 and ly = -r, which puts the mark on
                // the high-x side.
                float ly = dx * MathF.Sin(-a) + dy * MathF.Cos(-a);
                Color? c = null;
                if (d <= ro && d >= ri) c = ly < -ri + 2 && MathF.Abs(lx) < S * 0.06f ? mark : rim;
                else if (d < S * 0.12f) c = rim;
                else if (d < ri && (MathF.Abs(ly) < S * 0.045f || (ly > 0 && MathF.Abs(lx) < S * 0.045f))) c = spoke;
                if (c is { } col) p.Set(x, y, col);
            }
        p.Changed();
    }
}
