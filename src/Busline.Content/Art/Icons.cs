/*
 * Draws small button icons on a 64 by 64 canvas when they are first asked for and keeps them for
 * later requests. Each icon property hands Get a key and a drawing delegate; Get either returns
 * the stored picture or runs the delegate on a new Canvas and stores what it drew. Coordinates are
 * canvas pixels with y growing downward, and shapes drawn later cover earlier ones. The coin
 * brings its own gold tones, while the other icons start from white Ink and some add dark details.
 */
using Busline.Engine.Rendering;

namespace Busline.Content.Art;

/// <summary>Button icons drawn in code, white on transparent, so any button colour carries them.</summary>
public static class Icons
{
    public const int Size = 64;
    /// <summary>
    /// Keyed by the string passed to Get, not by the drawing, so two icons sharing a key would both
    /// show whichever was drawn first.
    /// </summary>
    private static readonly Dictionary<string, Picture> Cache = new(StringComparer.Ordinal);
    private static readonly Color Ink = Color.White;

    private static Picture Get(string name, Action<Canvas> draw)
    {
        // The lock is held while drawing, so a second thread asking for the same icon waits and
        // then finds it stored. If the delegate throws, nothing is stored and the next request
        // draws again.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var p)) return p;
            var c = new Canvas("icon_" + name, Size, Size);
            draw(c);
            Cache[name] = c.Picture;
            return c.Picture;
        }
    }

    public static Picture Play => Get("play", c => c.Polygon(Ink, (18, 10), (54, 32), (18, 54)));
    public static Picture Back => Get("back", c => { c.Polygon(Ink, (8, 32), (30, 12), (30, 24), (56, 24), (56, 40), (30, 40), (30, 52)); });
    public static Picture Left => Get("left", c => c.Polygon(Ink, (14, 32), (44, 8), (44, 56)));
    public static Picture Right => Get("right", c => c.Polygon(Ink, (50, 32), (20, 8), (20, 56)));
    public static Picture Close => Get("close", c => { c.Line(14, 14, 50, 50, 9, Ink); c.Line(50, 14, 14, 50, 9, Ink); });
    public static Picture Check => Get("check", c => { c.Line(10, 34, 26, 50, 9, Ink); c.Line(26, 50, 54, 16, 9, Ink); });

    public static Picture Lock => Get("lock", c =>
    {
        c.Ring(32, 24, 13, 7, Ink);
        c.RoundRect(12, 28, 40, 30, 5, Ink);
        c.Circle(32, 42, 4, Color.Black.WithAlpha(160));
    });

    public static Picture Coin => Get("coin", c =>
    {
        c.Circle(32, 32, 28, Color.FromHex("#FFC83D"));
        c.Ring(32, 32, 21, 3, Color.FromHex("#C98A00"));
        c.Rect(28, 18, 8, 28, Color.FromHex("#C98A00"));
    });

    public static Picture Gear => Get("gear", c =>
    {
        for (int k = 0; k < 8; k++)
        {
            // Eight teeth stand 45 degrees apart. For k = 2 the angle is a quarter turn, so the
            // tooth runs from (32, 46) to (32, 59).
            float t = k * MathF.PI / 4;
            c.Line(32 + 14 * MathF.Cos(t), 32 + 14 * MathF.Sin(t), 32 + 27 * MathF.Cos(t), 32 + 27 * MathF.Sin(t), 9, Ink);
        }
        c.Ring(32, 32, 16, 9, Ink);
    });

    public static Picture Power => Get("power", c =>
    {
        c.Arc(32, 35, 20, 7, -60, 240, Ink);
        c.Line(32, 6, 32, 32, 7, Ink);
    });

    public static Picture Modes => Get("modes", c =>
    {
        c.RoundRect(6, 6, 23, 23, 4, Ink); c.RoundRect(35, 6, 23, 23, 4, Ink);
        c.RoundRect(6, 35, 23, 23, 4, Ink); c.RoundRect(35, 35, 23, 23, 4, Ink);
    });

    public static Picture Bus => Get("bus", c =>
    {
        c.RoundRect(6, 12, 52, 34, 6, Ink);
        var glass = Color.Black.WithAlpha(150);
        // The panes start at x = 11, 25 and 39; the last ends at 50, where the taller front pane
        // begins.
        for (int k = 0; k < 3; k++) c.Rect(11 + k * 14, 17, 11, 11, glass);
        c.Rect(50, 17, 5, 20, glass);
        c.Circle(18, 48, 7, Ink); c.Circle(46, 48, 7, Ink);
        c.Circle(18, 48, 3, glass); c.Circle(46, 48, 3, glass);
    });

    public static Picture SoundOn => Get("soundOn", c =>
    {
        c.Polygon(Ink, (6, 24), (18, 24), (32, 10), (32, 54), (18, 40), (6, 40));
        c.Arc(32, 32, 12, 4, -50, 50, Ink);
        c.Arc(32, 32, 22, 4, -50, 50, Ink);
    });

    public static Picture SoundOff => Get("soundOff", c =>
    {
        c.Polygon(Ink, (6, 24), (18, 24), (32, 10), (32, 54), (18, 40), (6, 40));
        c.Line(40, 22, 58, 42, 5, Ink); c.Line(58, 22, 40, 42, 5, Ink);
    });

    public static Picture Shield => Get("shield", c =>
    {
        c.Polygon(Ink, (32, 4), (56, 12), (54, 36), (32, 60), (10, 36), (8, 12));
        c.Line(20, 32, 28, 40, 5, Color.FromHex("#1E2A3A"));
        c.Line(28, 40, 44, 22, 5, Color.FromHex("#1E2A3A"));
    });

    public static Picture Star => Get("star", c => Flags.Star(c, 32, 34, 28, Ink));

    public static Picture Brush => Get("brush", c =>
    {
        c.Line(48, 8, 26, 38, 8, Ink);
        c.Polygon(Ink, (16, 38), (30, 44), (24, 58), (6, 58));
    });

    public static Picture Person => Get("person", c =>
    {
        c.Circle(32, 20, 12, Ink);
        c.Ellipse(32, 56, 22, 18, Ink);
    });
}
