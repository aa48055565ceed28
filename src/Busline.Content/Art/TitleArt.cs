/*
 * Paints a street scene at dusk from back to front: sky, sun, hills, two rows of buildings, road,
 * trees and, for the title only, a bus. Title and Backdrop each call Draw on first read and keep
 * the result, so the two differ just in the bus and the canvas name.
 */
using Busline.Engine.Rendering;

namespace Busline.Content.Art;

/// <summary>The title picture: a bus on a city road at golden hour, drawn in code at 640×360.</summary>
public static class TitleArt
{
    public const int W = 640, H = 360;

    private static Picture? _title;
    public static Picture Title => _title ??= Draw();

    /// <summary>A calm backdrop for the loading screens: the same sky and skyline, no bus.</summary>
    private static Picture? _backdrop;
    public static Picture Backdrop => _backdrop ??= Draw(withBus: false);

    private static Color C(string hex) => Color.FromHex(hex);

    private static Picture Draw(bool withBus = true)
    {
        var c = new Canvas(withBus ? "title" : "backdrop", W, H);
        c.Gradient(C("#2B5C9E"), C("#F7B267"));
        c.Circle(470, 170, 44, C("#FFE8A3"));
        c.Circle(470, 170, 36, C("#FFF3CF"));
        // Far hills, then the skyline in two depths.
        c.Polygon(C("#7A8FB8"), (0, 230), (90, 190), (200, 215), (320, 180), (450, 210), (560, 185), (640, 205), (640, 260), (0, 260));
        // The fixed seed gives Title and Backdrop the same skyline. Both building loops and the
        // window lights draw from this one sequence, so an added or removed Next call changes the
        // buildings after it.
        var rnd = new Random(7);
        for (int x = 0; x < W; x += 34)
        {
            int h = 40 + rnd.Next(80);
            c.Rect(x, 250 - h, 30, h, C("#4A5A80"));
        }
        for (int x = 10; x < W; x += 46)
        {
            int h = 30 + rnd.Next(70);
            var wall = C("#34406A");
            c.Rect(x, 262 - h, 40, h, wall);
            // Rows start 8 pixels below the roof and stop before y = 252. The lowest wall, 30
            // high, has its roof at 232 and so gets the single row at 240. About two windows in
            // three are lit.
            for (int wy = 262 - h + 8; wy < 252; wy += 14)
                for (int wx = x + 5; wx < x + 36; wx += 10)
                    if (rnd.Next(3) > 0) c.Rect(wx, wy, 5, 7, C("#FFD98A"));
        }
        // Pavement, kerb and road with white dashes.
        c.Rect(0, 262, W, 14, C("#B9B4A8"));
        c.Rect(0, 276, W, 4, C("#E8E4DA"));
        c.Rect(0, 280, W, 80, C("#3B3D42"));
        for (int x = 0; x < W; x += 60) c.Rect(x, 318, 34, 4, Color.White);
        // Trees along the pavement.
        for (int x = 30; x < W; x += 150)
        {
            c.Rect(x - 3, 236, 6, 30, C("#5B3A1E"));
            c.Circle(x, 228, 18, C("#2E7D32"));
            c.Circle(x - 8, 236, 12, C("#388E3C"));
        }
        if (withBus) Bus(c, 150, 232);
        return c.Picture;
    }

    /// <summary>
    /// The point (x, y) is the top left corner of the body, and the bus faces right. Wheel centres
    /// lie 80 below it with radius 20, so y = 232 puts the tyres down to 332, on the road that
    /// starts at 280.
    /// </summary>
    private static void Bus(Canvas c, float x, float y)
    {
        var body = C("#FFB400");
        var dark = C("#1E2A3A");
        c.RoundRect(x, y, 330, 78, 12, body);
        c.RoundRect(x + 300, y + 6, 30, 48, 8, C("#22384F"));
        for (int k = 0; k < 5; k++) c.RoundRect(x + 14 + k * 46, y + 10, 40, 30, 4, C("#22384F"));
        c.Rect(x, y + 46, 330, 8, Color.White);
        c.Rect(x + 2, y + 56, 326, 4, C("#C98A00"));
        c.Rect(x + 250, y + 12, 30, 60, C("#2A4562"));
        foreach (float wx in new[] { x + 70, x + 260 })
        {
            c.Circle(wx, y + 80, 20, dark);
            c.Circle(wx, y + 80, 9, C("#A9AFB7"));
        }
        c.Circle(x + 322, y + 66, 5, C("#FFF6D0"));
        c.Rect(x + 4, y + 64, 8, 6, C("#E5483C"));
    }
}
