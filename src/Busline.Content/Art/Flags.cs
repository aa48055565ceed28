/*
 * Draws the players' flags as small pictures and supplies the paint colours that go with some of
 * them. The list is built on first use and kept, so later reads share the same pictures. Each flag
 * starts from a canvas, mostly filled with its ground colour, and lays shapes over it in order; a
 * later shape often cuts into an earlier one by repeating the ground colour. Colours for paint
 * schemes are looked up by country code, separately from the pictures.
 */
using Busline.Engine.Rendering;

namespace Busline.Content.Art;

/// <summary>One flag of the profile editor: its picture, the name a player reads and the garage's paint country.</summary>
public sealed record FlagArt(Picture Picture, string Label, string? PaintCountry);

/// <summary>
/// The flags, drawn in code. The first five are the garage's paint countries; the rest are
/// flags a player may fly without a paint set of their own.
/// </summary>
public static class Flags
{
    public const int W = 96, H = 64;

    private static IReadOnlyList<FlagArt>? _all;
    public static IReadOnlyList<FlagArt> All => _all ??= Build();

    /// <summary>
    /// Makes a new array on each read, though the pictures in it are the shared ones.
    /// </summary>
    public static IReadOnlyList<Picture> Pictures => All.Select(f => f.Picture).ToArray();

    /// <summary>
    /// The third value is the code PaletteOf is asked with, and its spelling has to match there
    /// exactly, since an unknown code silently yields grey, white and black. Null marks a flag
    /// without a paint set.
    /// </summary>
    private static IReadOnlyList<FlagArt> Build() => new[]
    {
        new FlagArt(Pakistan(), "Pakistan", "pak"),
        new FlagArt(India(), "India", "india"),
        new FlagArt(Indonesia(), "Indonesia", "indonasia"),
        new FlagArt(Turkey(), "Turkey", "turky"),
        new FlagArt(Brazil(), "Brazil", "brazeil"),
        new FlagArt(Tricolour("flag_germany", false, "#000000", "#DD0000", "#FFCE00"), "Germany", null),
        new FlagArt(Japan(), "Japan", null),
        new FlagArt(Tricolour("flag_nigeria", true, "#008751", "#FFFFFF", "#008751"), "Nigeria", null),
        new FlagArt(Tricolour("flag_france", true, "#0055A4", "#FFFFFF", "#EF4135"), "France", null),
        new FlagArt(Tricolour("flag_italy", true, "#009246", "#FFFFFF", "#CE2B37"), "Italy", null),
    };

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// A crescent is a disc with a smaller one in the ground colour laid over it, so bg must equal
    /// what is behind. For Pakistan, r = 17 and shift = 6 put the covering disc at (64, 31.9) with
    /// a radius of 13.94, which opens the crescent to the upper right.
    /// </summary>
    private static Canvas Crescent(Canvas c, float cx, float cy, float r, float shift, Color fg, Color bg)
    {
        c.Circle(cx, cy, r, fg);
        c.Circle(cx + shift, cy - shift * 0.35f, r * 0.82f, bg);
        return c;
    }

    public static Canvas Star(Canvas c, float cx, float cy, float r, Color col, float turn = 0)
    {
        var pts = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart, alternate between the tips and the inner radius. The
            // first tip points up when turn is 0; turn is in radians and goes clockwise on screen,
            // as y grows downwards.
            float a = turn - MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.42f;
            pts[i] = (cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        return c.Polygon(col, pts);
    }

    private static Picture Pakistan()
    {
        var green = C("#01411C");
        var c = new Canvas("flag_pak", W, H, green);
        c.Rect(0, 0, W / 4f, H, Color.White);
        Crescent(c, 58, 34, 17, 6, Color.White, green);
        Star(c, 66, 24, 6, Color.White, 0.4f);
        return c.Picture;
    }

    private static Picture India()
    {
        var c = new Canvas("flag_india", W, H, Color.White);
        c.Rect(0, 0, W, H / 3f, C("#FF9933"));
        c.Rect(0, 2 * H / 3f, W, H / 3f, C("#138808"));
        var navy = C("#000080");
        c.Ring(W / 2f, H / 2f, 8, 1.6f, navy);
        // Twelve lines through the centre, 15 degrees apart, make 24 spokes. With their round ends
        // they reach 7.4 from the centre, just into the ring that begins at 7.2.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 12;
            c.Line(W / 2f - 7 * MathF.Cos(a), H / 2f - 7 * MathF.Sin(a), W / 2f + 7 * MathF.Cos(a), H / 2f + 7 * MathF.Sin(a), 0.8f, navy);
        }
        return c.Picture;
    }

    private static Picture Indonesia()
    {
        var c = new Canvas("flag_indonasia", W, H, Color.White);
        c.Rect(0, 0, W, H / 2f, C("#CE1126"));
        return c.Picture;
    }

    private static Picture Turkey()
    {
        var red = C("#E30A17");
        var c = new Canvas("flag_turky", W, H, red);
        c.Circle(36, 32, 16, Color.White);
        // Shares the white disc's height, unlike in Crescent, which also lifts the second disc. It
        // reaches x = 52.8, past the white edge at 52, so the crescent stays open on the right.
        c.Circle(40, 32, 12.8f, red);
        // A quarter turn makes the first tip point right, away from the crescent.
        Star(c, 58, 32, 7, Color.White, MathF.PI / 2);
        return c.Picture;
    }

    private static Picture Brazil()
    {
        var c = new Canvas("flag_brazeil", W, H, C("#009C3B"));
        c.Polygon(C("#FFDF00"), (8, H / 2f), (W / 2f, 7), (W - 8, H / 2f), (W / 2f, H - 7));
        c.Circle(W / 2f, H / 2f, 14, C("#002776"));
        // Drawn after the disc, since it has to lie on top; both ends sit about 14 from the
        // centre, at the disc's rim.
        c.Line(W / 2f - 14, H / 2f - 2, W / 2f + 14, H / 2f + 3, 2.4f, Color.White);
        return c.Picture;
    }

    private static Picture Japan()
    {
        var c = new Canvas("flag_japan", W, H, Color.White);
        c.Circle(W / 2f, H / 2f, 18, C("#BC002D"));
        return c.Picture;
    }

    private static Picture Tricolour(string name, bool vertical, string a, string b, string d)
    {
        var c = new Canvas(name, W, H);
        var cols = new[] { C(a), C(b), C(d) };
        // The extra half pixel covers the seams. For horizontal stripes H / 3 is 21.33, and it
        // raises the first stripe's share of row 21 from 0.33 to 0.83 before the second blends
        // over it. What sticks out past the last stripe is clipped.
        for (int i = 0; i < 3; i++)
            if (vertical) c.Rect(i * W / 3f, 0, W / 3f + 0.5f, H, cols[i]);
            else c.Rect(0, i * H / 3f, W, H / 3f + 0.5f, cols[i]);
        return c.Picture;
    }

    /// <summary>The main colours of a paint country's flag, for its paint schemes: dominant, second, accent.</summary>
    public static (Color Main, Color Second, Color Accent) PaletteOf(string country) => country switch
    {
        "pak" => (C("#01411C"), Color.White, C("#7BC47F")),
        "india" => (C("#FF9933"), C("#138808"), C("#000080")),
        "indonasia" => (C("#CE1126"), Color.White, C("#8A0B1A")),
        "turky" => (C("#E30A17"), Color.White, C("#7A0610")),
        "brazeil" => (C("#009C3B"), C("#FFDF00"), C("#002776")),
        _ => (C("#888888"), Color.White, Color.Black),
    };
}
