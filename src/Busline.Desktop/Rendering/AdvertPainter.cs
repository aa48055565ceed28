/*
 * Paints the house adverts for one frame from the state in HouseAdverts and the game's tick,
 * keeping no state of its own between frames. Draw is the way in: it picks a product for each
 * shown banner, turns the banner's reference rectangle into window pixels and hands it to Banner
 * or Rectangle, then paints an open interstitial over them. Those three layouts share the helpers
 * for backdrop, icon, button and "Ad" tag. Positions reaching the helpers are already in window
 * pixels; the scale passed along sizes fixed measures such as margins and text. Later shapes cover
 * earlier ones, so the order of calls is the order of layers.
 */
using System.Numerics;
using Busline.Engine.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rect = Busline.Engine.Ui.Rect;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Our house adverts for made-up bus-world products, drawn in code: banners at their reference
/// rectangles and the full-screen interstitial with its close box and time-out bar.
/// </summary>
internal sealed class AdvertPainter
{
    private enum Icon { Tyre, Cup, Ticket, Bus }

    /// <summary>
    /// Back fills the card and also colours the button's label, while Ink colours the name and
    /// fills the button, so the two must contrast. Back2 tints the right part of the card.
    /// </summary>
    private sealed record Product(string Name, string Tagline, string Action, RColor Back, RColor Back2, RColor Ink, Icon Icon);

    /// <summary>
    /// Order matters: banners and the interstitial choose by index modulo the length, so adding or
    /// moving a product changes which one shows when.
    /// </summary>
    private static readonly Product[] Products =
    {
        new("Hollowell Tyres", "Grip for every stop, rain or shine.", "Find a fitter", new(32, 44, 60, 255), new(52, 70, 94, 255), new(255, 196, 60, 255), Icon.Tyre),
        new("Kettle & Stop Café", "Fresh coffee at every terminus.", "Order ahead", new(120, 62, 38, 255), new(164, 96, 58, 255), new(255, 236, 200, 255), Icon.Cup),
        new("CityLoop Pass", "Ride all month, one tap, no change.", "Get the pass", new(24, 110, 170, 255), new(40, 150, 214, 255), new(255, 255, 255, 255), Icon.Ticket),
        new("Sunny Coachworks", "New paint, new seats, back on the road in a day.", "Book a slot", new(216, 120, 20, 255), new(246, 170, 40, 255), new(40, 30, 20, 255), Icon.Bus),
    };

    /// <summary>
    /// Both are borrowed from the caller; nothing here disposes them.
    /// </summary>
    private readonly UiPainter _paint;
    private readonly FontBank _fonts;

    public AdvertPainter(UiPainter paint, FontBank fonts) { _paint = paint; _fonts = fonts; }

    /// <summary>
    /// Read once, so no array is made per frame. The values come in ascending order, which fixes
    /// the slot each shown banner gets in Draw.
    /// </summary>
    private static readonly BannerKind[] Kinds = Enum.GetValues<BannerKind>();

    public void Draw(HouseAdverts ads, long tick, float scale)
    {
        // Leaves before the interstitial too, so switching adverts off hides an open one as well
        // as the banners.
        if (!ads.Enabled) return;
        int slot = 0;
        foreach (BannerKind kind in Kinds)
        {
            // A hidden kind takes no slot, so hiding one moves the later banners on to a different
            // product. At tick 1250, a kind of value 1 in slot 1 gets 2 + 2 + 1 = 5, and 5 % 4
            // picks product 1.
            if (!ads.IsShown(kind)) continue;
            // Banners rotate every ten seconds, each kind starting on a different product.
            var product = Products[(int)((tick / 600 + (int)kind * 2 + slot) % Products.Length)];
            var r = HouseAdverts.BannerRect(kind);
            // Laid out on 1280×720; on a wider or taller window the banners keep to their edges.
            float cw = Raylib.GetScreenWidth() / scale, ch = Raylib.GetScreenHeight() / scale;
            // Here cw and ch are the window's size in reference units. At scale 1, a window 1600
            // wide stretches AdaptiveTop to 1600 and moves Top right by 160 to stay centred; one
            // 800 high moves the remaining kinds down by 80, keeping their gap to the bottom edge.
            r = kind switch
            {
                BannerKind.AdaptiveTop => r with { W = cw },
                BannerKind.Top => r with { X = r.X + (cw - 1280) / 2 },
                _ => r with { Y = r.Y + (ch - 720) },
            };
            var s = new Rect(r.X * scale, r.Y * scale, r.W * scale, r.H * scale);
            if (kind == BannerKind.RectangleBottomLeft) Rectangle(product, s, scale); else Banner(product, s, scale);
            slot++;
        }
        if (ads.InterstitialOpen) Interstitial(ads, tick, scale);
    }

    /// <summary>
    /// x and y are the tag's top left corner. The plate is sized from the measured text, with 4
    /// units of padding at each side and 1 above and below.
    /// </summary>
    private void AdTag(float x, float y, float scale)
    {
        float px = 13 * scale;
        var size = _fonts.Measure("Ad", true, px);
        _paint.Shape(x, y, size.X + 8 * scale, size.Y + 2 * scale, new RColor(255, 255, 255, 210), 4 * scale);
        _fonts.Draw("Ad", new Vector2(x + 4 * scale, y + 1 * scale), true, px, new RColor(30, 42, 58, 255));
    }

    /// <summary>
    /// The second panel covers the right 45% with Back2 at alpha 110 in place of its own, so Back
    /// shows through. It uses the same radius so that its right corners match the card's.
    /// </summary>
    private void Backdrop(Product p, Rect s, float radius)
    {
        _paint.Shape(s.X, s.Y, s.W, s.H, p.Back, radius);
        // A lighter diagonal band gives the card some life without a picture.
        _paint.Shape(s.X + s.W * 0.55f, s.Y, s.W * 0.45f, s.H, new RColor(p.Back2.R, p.Back2.G, p.Back2.B, (byte)110), radius);
    }

    /// <summary>
    /// A strip laid out from the left: the icon's size and margin follow the height, while text
    /// sizes follow the scale alone.
    /// </summary>
    private void Banner(Product p, Rect s, float scale)
    {
        Backdrop(p, s, 6 * scale);
        float ic = s.H * 0.72f;
        DrawIcon(p, s.X + s.H * 0.2f, s.Y + (s.H - ic) / 2, ic);
        float tx = s.X + s.H * 0.2f + ic + 12 * scale;
        _fonts.Draw(p.Name, new Vector2(tx, s.Y + s.H * 0.12f), true, 20 * scale, p.Ink);
        _fonts.Draw(p.Tagline, new Vector2(tx, s.Y + s.H * 0.54f), false, 18 * scale, new RColor(255, 255, 255, 230));
        // The width test is in effect 700 reference units, as both sides carry the scale. The
        // button ends 50 units short of the right edge, leaving room for the tag that starts 34
        // units from it.
        if (s.W > 700 * scale) Cta(p, s.X + s.W - 220 * scale, s.Y + s.H * 0.2f, 170 * scale, s.H * 0.6f, scale);
        AdTag(s.X + s.W - 34 * scale, s.Y + 3 * scale, scale);
    }

    /// <summary>
    /// A stacked card: icon, name, two tagline lines and button sit at rising fractions of the
    /// height, so moving one means checking its neighbours. An empty second line draws nothing.
    /// </summary>
    private void Rectangle(Product p, Rect s, float scale)
    {
        Backdrop(p, s, 10 * scale);
        float ic = s.H * 0.36f;
        DrawIcon(p, s.X + (s.W - ic) / 2, s.Y + 16 * scale, ic);
        Centered(p.Name, s.X, s.W, s.Y + s.H * 0.47f, true, 24 * scale, p.Ink);
        var lines = SplitTwo(p.Tagline);
        Centered(lines.Item1, s.X, s.W, s.Y + s.H * 0.6f, false, 18 * scale, RColor.White);
        Centered(lines.Item2, s.X, s.W, s.Y + s.H * 0.69f, false, 18 * scale, RColor.White);
        Cta(p, s.X + s.W * 0.2f, s.Y + s.H * 0.8f, s.W * 0.6f, s.H * 0.14f, scale);
        AdTag(s.X + s.W - 34 * scale, s.Y + 6 * scale, scale);
    }

    private void Interstitial(HouseAdverts ads, long tick, float scale)
    {
        // Chosen by the count, not the tick, so the product does not rotate as time passes. A
        // count of 3 gives (3 + 1) % 4 = 0, the first product.
        var p = Products[(ads.InterstitialCount + 1) % Products.Length];
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // The veil spans the whole window and dims the banners already drawn; the shadow must
        // follow it and precede the card.
        _paint.Shape(0, 0, sw, sh, new RColor(8, 12, 20, 200));
        float cw = 860 * scale, ch = 500 * scale;
        var s = new Rect((sw - cw) / 2, (sh - ch) / 2, cw, ch);
        _paint.Shape(s.X, s.Y + 8 * scale, s.W, s.H, new RColor(0, 0, 0, 90), 24 * scale);
        Backdrop(p, s, 24 * scale);
        float ic = 190 * scale;
        DrawIcon(p, s.X + 60 * scale, s.Y + (s.H - ic) / 2 - 20 * scale, ic);
        float tx = s.X + 300 * scale;
        _fonts.Draw(p.Name, new Vector2(tx, s.Y + 130 * scale), true, 46 * scale, p.Ink);
        var (a, b) = SplitTwo(p.Tagline);
        _fonts.Draw(a, new Vector2(tx, s.Y + 200 * scale), false, 26 * scale, RColor.White);
        _fonts.Draw(b, new Vector2(tx, s.Y + 236 * scale), false, 26 * scale, RColor.White);
        Cta(p, tx, s.Y + 310 * scale, 260 * scale, 64 * scale, scale);
        AdTag(s.X + 24 * scale, s.Y + 20 * scale, scale);
        // Time left before it closes by itself.
        float left = 1f - (tick - ads.InterstitialOpenedAt) / (float)HouseAdverts.InterstitialTicks;
        _paint.Shape(s.X + 40 * scale, s.Y + s.H - 34 * scale, s.W - 80 * scale, 8 * scale, new RColor(0, 0, 0, 90), 4 * scale);
        // The fill shrinks towards the left over the track drawn just before. With a quarter of
        // the time gone, left is 0.75 and the fill is 585 of 780 units. The clamp keeps the width
        // within the track when the tick lies outside the open period.
        _paint.Shape(s.X + 40 * scale, s.Y + s.H - 34 * scale, (s.W - 80 * scale) * Math.Clamp(left, 0, 1), 8 * scale, new RColor(255, 255, 255, 200), 4 * scale);
        // The close box, where the pointer closes it.
        var cb = HouseAdverts.CloseBox;
        // The disc's radius is 70% of half the box's width: a box 40 wide gives 14 before scaling.
        // The cross reaches 42% of that radius along each axis, so its ends stay inside the disc.
        float cx = (cb.X + cb.W / 2) * scale, cy = (cb.Y + cb.H / 2) * scale, cr = cb.W / 2 * scale * 0.7f;
        _paint.Circle(cx, cy, cr, new RColor(255, 255, 255, 240), 2 * scale, new RColor(30, 42, 58, 255));
        float k = cr * 0.42f;
        _paint.Line(new Vector2(cx - k, cy - k), new Vector2(cx + k, cy + k), 5 * scale, new RColor(30, 42, 58, 255));
        _paint.Line(new Vector2(cx - k, cy + k), new Vector2(cx + k, cy - k), 5 * scale, new RColor(30, 42, 58, 255));
    }

    /// <summary>
    /// Breaks at the last space at or before the middle, else at the first one after it, and drops
    /// that space. "Grip for every stop, rain or shine." has 35 characters, so the search runs back
    /// from 17 to 14 and gives "Grip for every" and "stop, rain or shine.". Text without a space
    /// stays whole, with an empty second part.
    /// </summary>
    private static (string, string) SplitTwo(string text)
    {
        int mid = text.Length / 2;
        int cut = text.LastIndexOf(' ', mid);
        if (cut < 0) cut = text.IndexOf(' ', mid);
        return cut < 0 ? (text, "") : (text[..cut], text[(cut + 1)..]);
    }

    /// <summary>
    /// Measure and Draw must get the same weight and size, or the text sits off centre. Text wider
    /// than w overhangs equally on both sides.
    /// </summary>
    private void Centered(string text, float x, float w, float y, bool bold, float px, RColor c)
    {
        var size = _fonts.Measure(text, bold, px);
        _fonts.Draw(text, new Vector2(x + (w - size.X) / 2, y), bold, px, c);
    }

    private void Cta(Product p, float x, float y, float w, float h, float scale)
    {
        _paint.Shape(x, y, w, h, p.Ink, h / 2);
        // Caps the label at half the button's height: a button 30 units high gets 15-unit text,
        // and from 40 units up it stays at 20.
        float px = Math.Min(20 * scale, h * 0.5f);
        var size = _fonts.Measure(p.Action, true, px);
        _fonts.Draw(p.Action, new Vector2(x + (w - size.X) / 2, y + (h - size.Y) / 2), true, px, p.Back);
    }

    /// <summary>
    /// x and y are the top left of a square of side size. Each part is a fraction of size measured
    /// from the centre, so icons keep their proportions wherever they are used.
    /// </summary>
    private void DrawIcon(Product p, float x, float y, float size)
    {
        float cx = x + size / 2, cy = y + size / 2;
        _paint.Circle(cx, cy, size / 2, new RColor(255, 255, 255, 40));
        // An Icon value without a case here would show the pale disc alone.
        switch (p.Icon)
        {
            case Icon.Tyre:
                _paint.Circle(cx, cy, size * 0.42f, new RColor(20, 20, 24, 255));
                // Twelve dots 30 degrees apart. They span 0.325 to 0.395 of size from the centre,
                // between the hub's edge at 0.25 and the tyre's at 0.42.
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.Tau / 12;
                    _paint.Circle(cx + MathF.Cos(a) * size * 0.36f, cy + MathF.Sin(a) * size * 0.36f, size * 0.035f, new RColor(70, 70, 78, 255));
                }
                _paint.Circle(cx, cy, size * 0.25f, new RColor(170, 176, 186, 255));
                _paint.Circle(cx, cy, size * 0.08f, new RColor(90, 96, 106, 255));
                break;
            case Icon.Cup:
                _paint.Shape(cx - size * 0.26f, cy - size * 0.12f, size * 0.4f, size * 0.36f, new RColor(250, 246, 236, 255), size * 0.08f);
                // An unfilled ring in the cup's colour, so the part overlapping the body merges
                // with it and the rest reads as a handle.
                _paint.Circle(cx + size * 0.16f, cy + size * 0.03f, size * 0.09f, RColor.Blank, size * 0.04f, new RColor(250, 246, 236, 255));
                _paint.Shape(cx - size * 0.3f, cy + size * 0.25f, size * 0.5f, size * 0.05f, new RColor(250, 246, 236, 255), size * 0.025f);
                for (int i = 0; i < 3; i++)
                    _paint.Shape(cx - size * 0.17f + i * size * 0.11f, cy - size * 0.34f, size * 0.04f, size * 0.16f, new RColor(255, 255, 255, 150), size * 0.02f);
                break;
            case Icon.Ticket:
                _paint.Shape(cx - size * 0.34f, cy - size * 0.2f, size * 0.68f, size * 0.4f, new RColor(255, 255, 255, 255), size * 0.06f);
                // The notches are discs in the card's Back colour centred on the ticket's side
                // edges, painted over it rather than cut out, so they must come after the white
                // shape.
                _paint.Circle(cx - size * 0.34f, cy, size * 0.07f, p.Back);
                _paint.Circle(cx + size * 0.34f, cy, size * 0.07f, p.Back);
                _paint.Shape(cx - size * 0.2f, cy - size * 0.08f, size * 0.4f, size * 0.05f, p.Back, size * 0.02f);
                _paint.Shape(cx - size * 0.2f, cy + size * 0.03f, size * 0.26f, size * 0.05f, p.Back2, size * 0.02f);
                break;
            case Icon.Bus:
                _paint.Shape(cx - size * 0.38f, cy - size * 0.2f, size * 0.76f, size * 0.34f, new RColor(255, 190, 30, 255), size * 0.07f);
                // Windows are 0.13 wide at steps of 0.16, leaving gaps of 0.03; the last ends at
                // 0.28, short of the body's right edge at 0.38.
                for (int i = 0; i < 4; i++)
                    _paint.Shape(cx - size * 0.33f + i * size * 0.16f, cy - size * 0.15f, size * 0.13f, size * 0.11f, new RColor(170, 220, 250, 255), size * 0.02f);
                // The wheels' centres lie just below the body's lower edge at 0.14, and they are
                // drawn last so that they overlap it.
                _paint.Circle(cx - size * 0.2f, cy + size * 0.15f, size * 0.08f, new RColor(30, 30, 34, 255));
                _paint.Circle(cx + size * 0.2f, cy + size * 0.15f, size * 0.08f, new RColor(30, 30, 34, 255));
                break;
        }
    }
}
