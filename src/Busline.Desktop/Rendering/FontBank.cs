using System.Numerics;
using System.Reflection;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>
/// DejaVu Sans and Sans Bold, embedded, rasterised at the pixel sizes the window actually uses so
/// small text stays sharp; very large sizes scale up a big atlas. Covers ASCII, Latin-1 and
/// Latin Extended-A (Turkish, Spanish, French, German names) and a few symbols the UI draws.
/// </summary>
internal sealed class FontBank : IDisposable
{
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly byte[] _regular, _bold;
    private readonly Dictionary<(bool, int), Font> _fonts = new();
    // Text the UI draws every frame, kept as UTF-8 and measured once: no conversion or glyph walk per frame.
    private const int TextCacheLimit = 4096;
    private readonly Dictionary<string, nint> _utf8 = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, bool, int), Vector2> _sizes = new();

    public FontBank()
    {
        _regular = ReadResource("Busline.Fonts.DejaVuSans.ttf");
        _bold = ReadResource("Busline.Fonts.DejaVuSans-Bold.ttf");
    }

    private static byte[] ReadResource(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"Font resource {name} is missing from the build.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Ĵ and ĵ are left out: their circumflex overflows the cell and Raylib warns on every size.
        for (int c = 160; c < 384; c++) if (c is not (0x134 or 0x135)) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x21B5, 0x2713, 0x2715, 0x2605, 0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x25A0, 0x25CF, 0x266A });
        return list.ToArray();
    }

    /// <summary>The atlas size used for text drawn <paramref name="px"/> window pixels high.</summary>
    public static int AtlasSize(float px)
    {
        int p = (int)MathF.Round(px);
        if (p <= 8) return 8;
        if (p <= 64) return p;
        if (p <= 96) return (p + 7) / 8 * 8;
        return 128;
    }

    public Font Get(bool bold, float px)
    {
        int size = AtlasSize(px);
        if (_fonts.TryGetValue((bold, size), out var f)) return f;
        f = Raylib.LoadFontFromMemory(".ttf", bold ? _bold : _regular, size, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[(bold, size)] = f;
        return f;
    }

    /// <summary>Small sizes draw at their atlas size exactly (one texel per pixel, no blur).</summary>
    public static float Snap(float px) => px <= 64 ? AtlasSize(px) : px;

    public unsafe Vector2 Measure(string text, bool bold, float px)
    {
        px = Snap(px);
        if (text.Length == 0) return new Vector2(0, px);
        // Sizes are cached per whole pixel size; larger text scales one atlas, so measure it afresh.
        if (px > 64) return Raylib.MeasureTextEx(Get(bold, px), (sbyte*)Utf8(text), px, 0);
        var key = (text, bold, (int)px);
        if (_sizes.TryGetValue(key, out var size)) return size;
        if (_sizes.Count >= TextCacheLimit) _sizes.Clear();
        return _sizes[key] = Raylib.MeasureTextEx(Get(bold, px), (sbyte*)Utf8(text), px, 0);
    }

    public unsafe void Draw(string text, Vector2 pos, bool bold, float px, Raylib_cs.Color color)
    {
        if (text.Length == 0 || color.A == 0) return;
        px = Snap(px);
        Raylib.DrawTextEx(Get(bold, px), (sbyte*)Utf8(text), new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), px, 0, color);
    }

    private nint Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var p)) return p;
        if (_utf8.Count >= TextCacheLimit) FreeText();
        p = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(text);
        _utf8[text] = p;
        return p;
    }

    private void FreeText()
    {
        foreach (var p in _utf8.Values) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(p);
        _utf8.Clear();
    }

    public void Dispose()
    {
        FreeText();
        _sizes.Clear();
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
