using Busline.Content.Buses;
using Busline.Engine.Rendering;
using Busline.Engine.Storage;

namespace Busline.Content.Art;

/// <summary>
/// Paint schemes for the bus bodies, drawn in code: for each bus and paint country three schemes
/// in the country's colours (a flag band, a two-tone split and a pattern), each with the bus's
/// own trim colour so no two buses wear quite the same coat.
/// </summary>
public static class Liveries
{
    public const int W = 128, H = 64;
    public const int SchemesPerCountry = 3;

    // Each picture is held weakly: the garage shows every bus in every country's schemes (some
    // 6 MB of pictures), and a driving scene after it needs only the one its bus wears. What no
    // scene uses any more goes with the next collection and is drawn again when a scene asks for it;
    // a picture still in use is the one handed out again.
    private static readonly Dictionary<(string Bus, string Country), WeakReference<Picture>?[]> Cache = new();

    public static IReadOnlyList<Picture> For(string busId, Color trim, string country)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((busId, country), out var kept)) Cache[(busId, country)] = kept = new WeakReference<Picture>?[SchemesPerCountry];
            var list = new Picture[SchemesPerCountry];
            for (int k = 0; k < list.Length; k++)
            {
                if (kept[k] is { } held && held.TryGetTarget(out var p)) { list[k] = p; continue; }
                list[k] = Draw(busId, trim, country, k);
                kept[k] = new WeakReference<Picture>(list[k]);
            }
            return list;
        }
    }

    /// <summary>A catalogue bus's schemes for a paint country; its roof colour trims them.</summary>
    public static IReadOnlyList<Picture> ForBus(BusDesign design, string country) => For(design.Id, design.RoofColor, country);

    /// <summary>
    /// The paint the garage saved for a bus (its country and scheme keys), for the driving scenes
    /// to build the bus in; null, meaning the factory paint, when none or none valid was saved.
    /// </summary>
    public static Picture? Saved(IKeyStore store, BusDesign design)
    {
        string country = store.GetString(Game.Keys.VehicleCountry(design.Index), "");
        if (Array.IndexOf(Countries, country) < 0) return null;
        int p = store.GetInt(Game.Keys.VehicleTexture(design.Index), 0);
        var list = ForBus(design, country);
        return p >= 0 && p < list.Count ? list[p] : null;
    }

    private static readonly string[] Countries = { "pak", "india", "indonasia", "turky", "brazeil" };

    private static Picture Draw(string busId, Color trim, string country, int scheme)
    {
        var (main, second, accent) = Flags.PaletteOf(country);
        var c = new Canvas($"paint_{busId}_{country}_{scheme}", W, H);
        switch (scheme)
        {
            case 0:
                // Flag band: the main colour with a wide band of the second colour and accent edges.
                c.Fill(main);
                c.Rect(0, 20, W, 16, second);
                c.Rect(0, 18, W, 2, accent);
                c.Rect(0, 36, W, 2, accent);
                c.Rect(0, 58, W, 6, trim);
                break;
            case 1:
                // Two-tone: light upper half, main colour below a slanted sweep.
                c.Fill(Color.Lerp(second, Color.White, 0.35f));
                c.Polygon(main, (0, 26), (W, 40), (W, H), (0, H));
                c.Polygon(accent, (0, 22), (W, 36), (W, 40), (0, 26));
                c.Rect(0, 0, W, 5, trim);
                break;
            default:
                // Pattern: chevrons of the second colour on the main colour, with stars or dots.
                c.Fill(main);
                for (int i = -2; i < 8; i++)
                {
                    float x = i * 22;
                    c.Polygon(second, (x, 14), (x + 10, 14), (x + 22, 32), (x + 10, 50), (x, 50), (x + 12, 32));
                }
                for (int i = 0; i < 6; i++) Flags.Star(c, 11 + i * 22, 7, 4, accent);
                c.Rect(0, 56, W, 8, trim);
                break;
        }
        return c.Picture;
    }
}
