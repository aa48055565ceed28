/*
 * Turns the engine's list of visible UI objects into raylib calls, one pass per Draw. Draw fixes
 * the scale, canvas size and hovered button first, because every later step reads them, then sends
 * each object through SetClip and DrawElement, which picks the drawing method for each component
 * found. Rectangles arrive in reference pixels and ToScreen turns them into window pixels, the
 * unit the drawing methods work in. Text layouts and key cap labels are kept between frames until
 * SceneChanged empties them. SetClip, DrawEntry and the end of Draw share one scissor state, which
 * _clip and _clipOn must describe truthfully.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Vehicles;
using Raylib_cs;
using EColor = Busline.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using Rect = Busline.Engine.Ui.Rect;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI model: images, texts, buttons (pressed, hovered, disabled, key caps),
/// sliders, text entries, group opacity and clipping, laid out on the 1280×720 reference and
/// scaled to the window.
/// </summary>
internal sealed class UiPass
{
    private static readonly RColor Accent = new(255, 180, 0, 255);

    private readonly GameEngine _engine;
    private readonly GpuCache _gpu;
    private readonly FontBank _fonts;
    private readonly UiPainter _paint;
    /// <summary>
    /// Window pixels per reference pixel, renewed at the start of each Draw; the measures and
    /// ToScreen read it live.
    /// </summary>
    private float _scale = 1;
    /// <summary>
    /// In reference pixels, and meaningful only while _clipOn is true.
    /// </summary>
    private Rect _clip;
    private bool _clipOn;

    public UiButton? Hovered { get; private set; }

    /// <summary>Drop shadows under texts and key caps (off on the lowest quality: each is the shape drawn twice).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>A text's lines and their widths, worked out once for its words, size and box.</summary>
    private sealed record Layout(string Text, bool Bold, float Px, float Width, bool Wrap, string[] Lines, float[] Widths);

    /// <summary>
    /// Keyed by object identity, so two texts with equal words keep separate entries. An entry is
    /// replaced when LayoutOf finds that one of its inputs has changed.
    /// </summary>
    private readonly Dictionary<UiText, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The size in window pixels is part of the key, so a resized window measures its caps anew.
    /// </summary>
    private readonly Dictionary<(string, float), (string Label, Vector2 Size)> _keyCaps = new();

    /// <summary>A new scene: its texts are laid out afresh.</summary>
    public void SceneChanged()
    {
        // The keys are the text objects themselves, so clearing also lets go of the old scene's
        // texts.
        _layouts.Clear();
        _keyCaps.Clear();
    }

    /// <summary>Draws a minimap into a rectangle in window pixels; set by the renderer.</summary>
    public Action<Minimap, Rect, float>? DrawMinimap { get; set; }

    /// <summary>What of a minimap's rectangle its picture covers opaquely (window pixels), if it will be drawn; set by the renderer.</summary>
    public Func<Minimap, Rect, float, Rect?>? MinimapCovers { get; set; }

    public UiPass(GameEngine engine, GpuCache gpu, FontBank fonts, UiPainter paint)
    {
        _engine = engine; _gpu = gpu; _fonts = fonts; _paint = paint;
        _measure = new Measure(this);
        _pixels = new PixelMeasure(fonts);
    }

    /// <summary>
    /// The first serves the fitting of a text's size, in reference pixels; the second serves line
    /// breaking, in window pixels. Swapping them would break lines at the wrong width whenever the
    /// scale is not 1.
    /// </summary>
    private readonly ITextMeasure _measure, _pixels;

    // Widths in window pixels, for laying out lines at the size they are drawn.
    private sealed class PixelMeasure(FontBank fonts) : ITextMeasure
    {
        public float Width(string text, bool bold, float size) => fonts.Measure(text, bold, size).X;
    }

    // Widths in reference pixels, measured at the size the window draws.
    private sealed class Measure(UiPass pass) : ITextMeasure
    {
        /// <summary>
        /// At scale 1.5 a size of 20 is measured at 30, and a result of 90 window pixels comes back
        /// as 60. Measuring at the drawn size keeps the fit true to the glyphs that will appear.
        /// </summary>
        public float Width(string text, bool bold, float size) => pass._fonts.Measure(text, bold, size * pass._scale).X / pass._scale;
    }

    public float Scale => _scale;

    public Rect ToScreen(Rect r) => new(r.X * _scale, r.Y * _scale, r.W * _scale, r.H * _scale);

    /// <summary>
    /// The product is clamped and then truncated: alpha 255 at opacity 0.5 gives 127.
    /// </summary>
    public static RColor Mul(EColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    public void Draw(float screenW, float screenH, bool trackHover)
    {
        _scale = UiSystem.ScaleFor(screenW, screenH);
        _engine.Ui.CanvasSize = new Vector2(screenW / _scale, screenH / _scale);
        Hovered = null;
        if (trackHover)
        {
            // The mouse comes in window pixels but hit testing works in reference pixels. A
            // pointer outside the window leaves Hovered null, as does hitting something that is
            // not a button.
            var m = Raylib.GetMousePosition() / _scale;
            if (m.X >= 0 && m.Y >= 0 && m.X <= screenW / _scale && m.Y <= screenH / _scale)
                Hovered = _engine.Ui.HitTest(m) as UiButton;
        }
        _clipOn = false;
        try
        {
            _engine.Ui.CollectVisible(_visible);
            foreach (var (obj, rect, clip, alpha) in _visible)
            {
                // At 0.003 even a full alpha of 255 comes to 0.765, which truncates to 0, so
                // nothing would show.
                if (alpha <= 0.003f) continue;
                SetClip(clip);
                DrawElement(obj, rect, alpha);
            }
        }
        finally { if (_clipOn) { Raylib.EndScissorMode(); _clipOn = false; } }
    }

    /// <summary>
    /// A field so that its storage is reused from frame to frame. Each entry holds the object, its
    /// rectangle, its clip and its opacity.
    /// </summary>
    private readonly List<(GameObject, Rect, Rect, float)> _visible = new();

    private void SetClip(Rect clip)
    {
        // A clip this wide stands for no clipping at all, so an open scissor is closed instead of
        // being set to a huge rectangle.
        bool unbounded = clip.W > 1e8f;
        if (unbounded)
        {
            if (_clipOn) { Raylib.EndScissorMode(); _clipOn = false; }
            return;
        }
        // Neighbours in the list often share a clip; keeping the scissor open spares the batch
        // flush that raylib does at each change.
        if (_clipOn && clip == _clip) return;
        if (_clipOn) Raylib.EndScissorMode();
        var s = ToScreen(clip);
        Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.W), (int)MathF.Ceiling(s.H));
        _clip = clip; _clipOn = true;
    }

    /// <summary>
    /// Looks at the object itself, then its parents, and returns the nearest button. The climb ends
    /// at the first object without a UiRect, though a button on that object still counts.
    /// </summary>
    private static UiButton? OwningButton(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<UiButton>() is { } b) return b;
            if (p.GetComponent<UiRect>() == null) break;
        }
        return null;
    }

    private void DrawElement(GameObject obj, Rect rect, float alpha)
    {
        var s = ToScreen(rect);
        // Only the button's own image takes the hover and press tints, while a disabled button
        // also fades the texts of its descendants.
        var ownButton = obj.GetComponent<UiButton>();
        var button = ownButton ?? OwningButton(obj);
        bool disabled = button is { interactable: false };

        // Stays null while no DrawMinimap is set, so the map's image is then drawn whole, without
        // a hole.
        var map = DrawMinimap != null ? obj.GetComponent<Minimap>() : null;
        // A map's frame is its own image: under the picture it is never seen.
        if (obj.GetComponent<UiImage>() is { } img) DrawImage(img, s, alpha, ownButton, disabled, map != null ? MinimapCovers?.Invoke(map, s, alpha) : null);
        if (obj.GetComponent<UiSlider>() is { } slider) DrawSlider(slider, s, alpha);
        if (obj.GetComponent<UiTextEntry>() is { } entry) DrawEntry(entry, obj.GetComponent<UiImage>(), s, alpha);
        if (map != null) DrawMinimap!(map, s, alpha);
        if (obj.GetComponent<UiText>() is { } text) DrawText(text, s, alpha * (disabled ? 0.55f : 1f));
        if (ownButton is { Hotkey: { Length: > 0 } key }) DrawKeyCap(key, s, alpha, disabled);
    }

    private void DrawImage(UiImage img, Rect s, float alpha, UiButton? button, bool disabled, Rect? hole = null)
    {
        var c = _engine.Display.Shown(img.Color);
        if (button != null)
        {
            if (disabled)
            {
                // Brightness as a weighted sum of the channels: (200, 100, 50) gives (6000 + 5900
                // + 550) / 100 = 124. The colour then moves 70% of the way to that grey.
                byte grey = (byte)((c.R * 30 + c.G * 59 + c.B * 11) / 100);
                c = EColor.Lerp(c, new EColor(grey, grey, grey, c.A), 0.7f);
                alpha *= 0.6f;
            }
            else if (button.Pressed) c = new EColor((byte)(c.R * 0.78f), (byte)(c.G * 0.78f), (byte)(c.B * 0.78f), c.A);
            else if (button == Hovered) c = EColor.Lerp(c, new EColor(255, 255, 255, c.A), 0.16f);
        }
        var color = Mul(c, alpha);
        Texture2D? tex = img.Picture != null ? _gpu.Texture(img.Picture, out _) : null;
        float x = s.X, y = s.Y, w = s.W, h = s.H;
        if (img.PreserveAspect && img.Picture != null)
        {
            // Shrinks the longer side and centres the result: a square picture in a 200×100 box
            // becomes 100 wide and moves 50 to the right.
            float pa = img.Picture.Width / (float)img.Picture.Height;
            if (w / h > pa) { float nw = h * pa; x += (w - nw) / 2; w = nw; }
            else { float nh = w / pa; y += (h - nh) / 2; h = nh; }
        }
        float radius = img.CornerRadius * _scale;
        if (img.Circle)
        {
            // The largest circle that fits, centred in what the aspect step left.
            float d = Math.Min(w, h);
            x += (w - d) / 2; y += (h - d) / 2; w = h = d;
            radius = d / 2;
        }
        // A practically full amount uses mode 0, the whole shape, so rounding just below 1 does
        // not cut off a sliver.
        int mode = img.FillAmount >= 0.9999f ? 0 : img.Fill switch { FillMethod.Horizontal => 1, FillMethod.Vertical => 2, _ => 3 };
        // An empty fill draws nothing, not even the outline.
        if (img.FillAmount <= 0) return;
        float outline = img.Outline.HasValue ? Math.Max(1f, 2f * _scale) : 0;
        var oc = img.Outline.HasValue ? Mul(img.Outline.Value, alpha) : default;
        _paint.Shape(x, y, w, h, color, radius, tex, outline, oc, mode, img.FillAmount, hole: hole);
    }

    private void DrawSlider(UiSlider sl, Rect s, float alpha)
    {
        float a = alpha * (sl.interactable ? 1f : 0.55f);
        float th = Math.Max(6f * _scale, s.H * 0.26f);
        float ty = s.Y + (s.H - th) / 2;
        float knobR = Math.Min(s.H * 0.5f, 14f * _scale);
        float t = Math.Clamp(sl.Normalized, 0, 1);
        // Borders are drawn as a larger shape behind an opaque one: outlines cost a batch flush each.
        _paint.Shape(s.X, ty, s.W, th, new RColor(10, 16, 28, (int)(170 * a)), th / 2);
        if (t > 0) _paint.Shape(s.X, ty, s.W * t, th, new RColor(Accent.R, Accent.G, Accent.B, (byte)(255 * a)), th / 2);
        // The knob's centre runs the full track: with X 100, width 200 and t 0.25 it sits at 150.
        // At either end the knob reaches past the track by its radius.
        float kx = s.X + s.W * t, ky = s.Y + s.H / 2;
        float border = Math.Max(1, 2 * _scale);
        _paint.Circle(kx, ky + 1.5f * _scale, knobR, new RColor(0, 0, 0, (int)(70 * a)));
        _paint.Circle(kx, ky, knobR, new RColor(201, 138, 0, (int)(255 * a)));
        _paint.Circle(kx, ky, knobR - border, new RColor(255, 255, 255, (int)(255 * a)));
    }

    private void DrawEntry(UiTextEntry e, UiImage? box, Rect s, float alpha)
    {
        // Weighted brightness from 0 to 255; below 128 the text and caret turn light. Without an
        // image the entry paints its own pale box, so the dark text colours apply.
        bool darkBox = box != null && (box.Color.R * 30 + box.Color.G * 59 + box.Color.B * 11) / 100 < 128;
        if (box == null)
            _paint.Shape(s.X, s.Y, s.W, s.H, new RColor(248, 250, 252, (int)(245 * alpha)), 8 * _scale);
        // A blank fill with an outline, so only the focus ring is added over the box already
        // drawn.
        if (e.Focused)
            _paint.Shape(s.X, s.Y, s.W, s.H, RColor.Blank, (box?.CornerRadius ?? 8) * _scale, null, Math.Max(1.5f, 2.5f * _scale), new RColor(Accent.R, Accent.G, Accent.B, (byte)(255 * alpha)));
        // Half the box height in reference pixels, held between 18 and 30, then scaled: a box 40
        // high gives 20, one 80 high gives 30.
        float px = Math.Max(18f, Math.Min(s.H / _scale * 0.5f, 30f)) * _scale;
        bool placeholder = e.text.Length == 0;
        string shown = placeholder ? e.Placeholder : e.text;
        var textColor = darkBox ? new RColor(255, 255, 255, 255) : new RColor(22, 30, 44, 255);
        if (placeholder) textColor = darkBox ? new RColor(184, 196, 214, 255) : new RColor(120, 130, 145, 255);
        textColor.A = (byte)(textColor.A * alpha);
        float pad = 12 * _scale;
        var size = _fonts.Measure(shown, false, px);
        float avail = s.W - 2 * pad;
        float x = s.X + pad, y = s.Y + (s.H - size.Y) / 2;
        // Keep the end of a long name (where the caret is) in view.
        if (!placeholder && size.X > avail) x -= size.X - avail;
        bool scissor = size.X > avail;
        // The flush comes first because shapes still queued would otherwise be cut by this
        // scissor. Half the padding stays open on each side, which leaves room for the caret after
        // the last letter.
        if (scissor) { Rlgl.DrawRenderBatchActive(); Raylib.BeginScissorMode((int)(s.X + pad / 2), (int)s.Y, (int)(s.W - pad), (int)s.H); }
        _fonts.Draw(shown, new Vector2(x, y), false, px, textColor);
        // The caret shows for 32 ticks and hides for the next 32.
        if (e.Focused && (_engine.Clock.Tick / 32) % 2 == 0)
        {
            // With a placeholder showing nothing has been typed, so the caret stands at the start
            // of the box.
            float cx = placeholder ? s.X + pad : x + size.X + 1.5f * _scale;
            var cc = darkBox ? new RColor(255, 255, 255, (int)(255 * alpha)) : new RColor(22, 30, 44, (int)(255 * alpha));
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(cx), y + px * 0.08f, Math.Max(2, 2 * _scale), px * 0.95f), cc);
        }
        if (scissor)
        {
            // The text and caret must reach the screen while the scissor is still on, or they
            // would be drawn unclipped.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            // Scissors do not nest: ending this one drops the element clip too. _clipOn still says
            // it is active, so it is set again here; otherwise SetClip would skip the next element
            // with the same clip and draw it unclipped.
            if (_clipOn) { var c = ToScreen(_clip); Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.W), (int)MathF.Ceiling(c.H)); }
        }
    }

    /// <summary>
    /// Fits the size in reference pixels, lays the lines out in window pixels, then draws them
    /// downwards. An empty or null text draws nothing.
    /// </summary>
    public void DrawText(UiText t, Rect s, float alpha)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        // The player's text size, as far as the text's box allows.
        float size = TextLayout.FittedSize(t, new Rect(s.X / _scale, s.Y / _scale, s.W / _scale, s.H / _scale), _engine.Display.TextScale, _measure);
        float px = Math.Max(6f, size * _scale);
        var layout = LayoutOf(t, px, s.W);
        var lines = layout.Lines;
        float lineH = MathF.Round(FontBank.Snap(px) * 1.15f);
        float total = lineH * lines.Length;
        // Alignment 0 puts the block at the top, 1 at the bottom; the last term centres the glyphs
        // in their line. In a box 100 high, two lines of 23 at snapped size 20 and alignment 0.5
        // start at 27 + 1.5 = 28.5.
        float y = s.Y + (s.H - total) * Math.Clamp(t.VerticalAlign, 0, 1) + (lineH - FontBank.Snap(px)) / 2;
        var color = Mul(_engine.Display.Shown(t.Color), alpha);
        // Taken from the text's final alpha, so the shadow fades along with it.
        var shadow = new RColor(0, 0, 0, (int)(color.A * 0.55f));
        float so = Math.Max(1f, MathF.Round(px * 0.07f));
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            float w = layout.Widths[i];
            float x = t.Align switch { TextAlign.Left => s.X, TextAlign.Right => s.X + s.W - w, _ => s.X + (s.W - w) / 2 };
            if (t.Shadow && Shadows) _fonts.Draw(line, new Vector2(x + so, y + so), t.Bold, px, shadow);
            _fonts.Draw(line, new Vector2(x, y), t.Bold, px, color);
            y += lineH;
        }
    }

    /// <summary>
    /// Returns the stored layout while words, weight, size, wrapping and width all match exactly,
    /// and otherwise rebuilds it. A new input that affects the lines must join both the record and
    /// this comparison, or stale lines will be drawn.
    /// </summary>
    private Layout LayoutOf(UiText t, float px, float boxWidth)
    {
        // A text that does not wrap does not depend on its box's width.
        float width = t.Wrap ? boxWidth : 0;
        if (_layouts.TryGetValue(t, out var l) && string.Equals(l.Text, t.text, StringComparison.Ordinal) && l.Bold == t.Bold && l.Px == px && l.Width == width && l.Wrap == t.Wrap)
            return l;
        // Without wrapping only the line breaks written in the text split it, and a line may run
        // wider than its box.
        var lines = t.Wrap ? TextLayout.Wrap(t.text, t.Bold, px, boxWidth, _pixels).ToArray() : t.text.Split('\n');
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) widths[i] = _fonts.Measure(lines[i], t.Bold, px).X;
        l = new Layout(t.text, t.Bold, px, width, t.Wrap, lines, widths);
        _layouts[t] = l;
        return l;
    }

    /// <summary>The desktop key that does the same, on a small key cap at the button's top-right corner.</summary>
    private void DrawKeyCap(string key, Rect s, float alpha, bool disabled)
    {
        float a = alpha * (disabled ? 0.5f : 1f);
        float px = 15f * _scale;
        if (!_keyCaps.TryGetValue((key, px), out var cap))
        {
            string text = KeyLabel(key);
            _keyCaps[(key, px)] = cap = (text, _fonts.Measure(text, true, px));
        }
        var (label, size) = cap;
        // At least as wide as it is high, so a single letter sits on a square cap: at scale 1 a
        // label 8 wide gives 22, one 30 wide gives 42.
        float h = 22f * _scale, w = Math.Max(h, size.X + 12f * _scale);
        // A fifth of the cap's width hangs past the right edge and two fifths of its height above
        // the top.
        float x = s.X + s.W - w * 0.8f, y = s.Y - h * 0.4f;
        if (Shadows) _paint.Shape(x, y + 2 * _scale, w, h, new RColor(0, 0, 0, (int)(90 * a)), 5 * _scale);
        // One shape with its border as an outline: every pixel of a cap is shaded once.
        _paint.Shape(x, y, w, h, new RColor(244, 246, 250, (int)(255 * a)), 5 * _scale, null, Math.Max(1, _scale), new RColor(150, 160, 176, (int)(255 * a)));
        _fonts.Draw(label, new Vector2(x + (w - size.X) / 2, y + (h - size.Y) / 2), true, px, new RColor(30, 42, 58, (int)(255 * a)));
    }

    /// <summary>A cap's text: each key of a pair ("P/ESCAPE") named as the keyboard prints it.</summary>
    public static string KeyLabel(string key) =>
        key.Contains('/') ? string.Join("/", key.Split('/').Select(k => OneKey(k.Trim()))) : OneKey(key);

    /// <summary>
    /// Matching ignores case. Names not listed stay in capitals up to three letters ("f1" gives
    /// "F1"); longer ones keep only the first capital ("HOME" gives "Home").
    /// </summary>
    private static string OneKey(string key) => key.ToUpperInvariant() switch
    {
        "ESCAPE" => "Esc",
        "RETURN" or "ENTER" => "Enter",
        "SPACE" => "Space",
        "LEFT" => "←",
        "RIGHT" => "→",
        "UP" => "↑",
        "DOWN" => "↓",
        "BACKSPACE" => "Bksp",
        "TAB" => "Tab",
        "LEFT_SHIFT" or "SHIFT" => "Shift",
        _ => key.Length <= 3 ? key.ToUpperInvariant() : key[..1].ToUpperInvariant() + key[1..].ToLowerInvariant(),
    };
}
