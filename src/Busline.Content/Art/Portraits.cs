/*
 * Draws two sets of ten pictures, driver faces and company logos, from an index between 0 and 9.
 * Drivers and Companies build their whole set on the first read and hand out the same array
 * afterwards. The index picks colours from tables and, through remainders, the features or motif,
 * so a given index gives the same picture on each run. Shapes are painted back to front, which
 * makes the order of the drawing calls part of the design.
 */
using Busline.Engine.Rendering;

namespace Busline.Content.Art;

/// <summary>Driver pictures: ten flat-shaded faces with different skin, hair, caps and glasses.</summary>
public static class Portraits
{
    public const int Size = 128;

    /// <summary>
    /// ToArray draws the ten pictures at once instead of leaving a lazy query that would redraw
    /// them on each enumeration.
    /// </summary>
    private static IReadOnlyList<Picture>? _all;
    public static IReadOnlyList<Picture> Drivers => _all ??= Enumerable.Range(0, 10).Select(Driver).ToArray();

    /// <summary>
    /// Skins, Hair and Backs are read with the same index, so each needs an entry for every driver;
    /// raising the count of ten means extending the three together.
    /// </summary>
    private static readonly string[] Skins = { "#F1C27D", "#8D5524", "#E0AC69", "#C68642", "#FFDBAC", "#5C3A21", "#D9A066", "#A86B3C", "#F3D2B3", "#6B4226" };
    private static readonly string[] Hair = { "#2B1B0E", "#101010", "#6A4E2E", "#B5651D", "#D9C27A", "#3B2A1A", "#909090", "#1A1A1A", "#8B3A1A", "#222222" };
    private static readonly string[] Backs = { "#3A8DDE", "#3CC46B", "#E5483C", "#FFB400", "#8E5BD6", "#20B2AA", "#F07F3C", "#5A6B8C", "#D6457A", "#2E8B57" };

    private static Picture Driver(int i)
    {
        var c = new Canvas($"driver_{i}", Size, Size);
        var back = Color.FromHex(Backs[i]);
        c.Circle(64, 64, 63, back);
        c.Circle(64, 64, 56, Color.Lerp(back, Color.White, 0.18f));
        var skin = Color.FromHex(Skins[i]);
        var hair = Color.FromHex(Hair[i]);
        var shade = Color.Lerp(skin, Color.Black, 0.18f);
        // Remainders mix the features: caps fall on 0, 3, 6 and 9, long hair on 1, 5 and 9,
        // glasses on 2, 5 and 8. A cap and glasses never meet, as both depend on i % 3. Driver 9
        // gets a cap, long hair and a beard.
        bool cap = i % 3 == 0, longHair = i % 4 == 1, glasses = i % 3 == 2, beard = i is 3 or 7 or 9;

        // Shoulders in a driver's uniform shirt with a collar.
        var shirt = Color.FromHex(i % 2 == 0 ? "#1E3A5F" : "#F4F4F4");
        c.Ellipse(64, 128, 50, 30, shirt);
        c.Polygon(Color.Lerp(shirt, Color.White, 0.5f), (50, 100), (64, 114), (78, 100), (72, 98), (64, 106), (56, 98));
        c.Rect(57, 84, 14, 18, shade);
        // Long hair goes down before the face, which then covers its middle and leaves about 7
        // pixels showing at either side.
        if (longHair) c.Ellipse(64, 66, 34, 40, hair);
        c.Ellipse(64, 60, 27, 32, skin);
        c.Ellipse(37, 62, 5, 8, shade);
        c.Ellipse(91, 62, 5, 8, shade);
        if (cap)
        {
            var capCol = Color.FromHex("#1E2A3A");
            c.Ellipse(64, 34, 31, 14, capCol);
            c.Rect(33, 32, 62, 10, capCol);
            c.Ellipse(64, 43, 34, 5, Color.FromHex("#111111"));
            c.Rect(58, 29, 12, 7, Color.FromHex("#FFB400"));
        }
        else
        {
            c.Ellipse(64, 36, 29, 15, hair);
            if (i % 2 == 1) c.Ellipse(50, 40, 14, 9, hair);
        }
        // Eyes, brows, nose, mouth.
        var eye = Color.FromHex("#1A1A1A");
        c.Circle(53, 60, 3, eye);
        c.Circle(75, 60, 3, eye);
        c.Line(47, 52, 58, 51, 2.5f, hair);
        c.Line(70, 51, 81, 52, 2.5f, hair);
        c.Line(64, 62, 62, 72, 2.5f, shade);
        // The beard is painted before the mouth, which would otherwise vanish under it.
        if (beard) c.Ellipse(64, 80, 22, 13, hair);
        c.Line(55, 79, 64, 83, 2.5f, Color.FromHex("#8A3B3B"));
        c.Line(64, 83, 73, 79, 2.5f, Color.FromHex("#8A3B3B"));
        if (glasses)
        {
            var frame = Color.FromHex("#202020");
            c.Ring(53, 60, 8, 2, frame);
            c.Ring(75, 60, 8, 2, frame);
            c.Line(61, 59, 67, 59, 2, frame);
        }
        return c.Picture;
    }
}

/// <summary>Company logos: ten round badges, each a different motif in its own colours.</summary>
public static class Logos
{
    public const int Size = 128;

    private static IReadOnlyList<Picture>? _all;
    public static IReadOnlyList<Picture> Companies => _all ??= Enumerable.Range(0, 10).Select(Logo).ToArray();

    /// <summary>
    /// A fills the badge and B draws the ring and motif; motif details go back to A so they look
    /// cut out. One pair is needed per logo.
    /// </summary>
    private static readonly (string A, string B)[] Colours =
    {
        ("#FFB400", "#1E2A3A"), ("#3CC46B", "#FFFFFF"), ("#E5483C", "#FFFFFF"), ("#3A8DDE", "#FFE08A"), ("#8E5BD6", "#FFFFFF"),
        ("#20B2AA", "#1E2A3A"), ("#F07F3C", "#FFFFFF"), ("#1E2A3A", "#FFB400"), ("#D6457A", "#FFFFFF"), ("#2E8B57", "#F4F4F4"),
    };

    private static Picture Logo(int i)
    {
        var a = Color.FromHex(Colours[i].A);
        var b = Color.FromHex(Colours[i].B);
        var c = new Canvas($"logo_{i}", Size, Size);
        if (i % 2 == 0) c.Circle(64, 64, 60, a);
        else c.Polygon(a, (64, 4), (120, 30), (112, 96), (64, 124), (16, 96), (8, 30));
        c.Ring(64, 64, 50, 4, b);
        // The motif repeats after five logos, but the badge outline alternates between circle and
        // polygon, so a repeated motif gets the other outline: the star sits on a polygon for 3
        // and on a circle for 8.
        switch (i % 5)
        {
            case 0: // a bus front
                c.RoundRect(36, 34, 56, 56, 8, b);
                c.Rect(42, 42, 44, 22, a);
                c.Circle(46, 78, 5, a); c.Circle(82, 78, 5, a);
                break;
            case 1: // a wheel
                c.Ring(64, 64, 26, 8, b);
                for (int k = 0; k < 6; k++)
                {
                    float t = k * MathF.PI / 3;
                    c.Line(64, 64, 64 + 24 * MathF.Cos(t), 64 + 24 * MathF.Sin(t), 4, b);
                }
                break;
            case 2: // a route arrow
                c.Polygon(b, (30, 56), (70, 56), (70, 40), (98, 64), (70, 88), (70, 72), (30, 72));
                break;
            case 3: // a star
                Flags.Star(c, 64, 66, 32, b);
                break;
            default: // a road with a marking
                c.Polygon(b, (50, 32), (78, 32), (96, 96), (32, 96));
                for (int k = 0; k < 3; k++) c.Rect(62, 40 + k * 20, 4, 11, a);
                break;
        }
        return c.Picture;
    }
}
