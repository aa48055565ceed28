using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>
/// DejaVu Sans and Sans Bold, embedded, rasterised at the pixel sizes the window actually uses so
/// small text stays sharp; very large sizes scale up a big atlas. Holds ASCII, Latin-1 and a few
/// symbols the UI draws from the start; any other letter (Latin Extended-A's Turkish, Polish or
/// Czech letters, other scripts) joins the atlases when it is first drawn. Letters
/// DejaVu lacks (Chinese, Japanese, Korean) are taken, glyph by glyph, from the system's
/// wide-coverage fonts when they are installed.
/// </summary>
internal sealed unsafe class FontBank : IDisposable
{
    private static readonly int[] BaseCodepoints = BuildCodepoints();
    /// <summary>Wide-coverage fonts from the distribution, asked in this order (plain TrueType files only).</summary>
    public static readonly string[] FallbackPaths =
    {
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttf",
    };
    private static bool _missingSaid;

    // Read once per process: every bank (and the start-up rasteriser) draws from the same bytes.
    private static readonly Lazy<byte[]> RegularData = new(() => ReadResource("Busline.Fonts.DejaVuSans.ttf"));
    private static readonly Lazy<byte[]> BoldData = new(() => ReadResource("Busline.Fonts.DejaVuSans-Bold.ttf"));

    private readonly byte[] _regular, _bold;
    private readonly FontCoverage _regularCoverage, _boldCoverage;
    // The wide-coverage fonts are megabytes each: read only once a letter DejaVu lacks shows up.
    private List<(byte[] Data, FontCoverage Coverage)>? _fallbacks;
    private readonly Dictionary<(bool, int), Font> _fonts = new();
    // Text the UI draws every frame, kept as UTF-8 and measured once: no conversion or glyph walk per frame.
    private const int TextCacheLimit = 4096;
    private readonly Dictionary<string, nint> _utf8 = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, bool, int), Vector2> _sizes = new();
    // Every codepoint met so far, and those outside the base set, by the fallback that draws them.
    private readonly HashSet<int> _known;
    private readonly List<int> _dejaVuExtra = new();
    private readonly List<List<int>> _fromFallback = new();

    public FontBank()
    {
        _regular = RegularData.Value;
        _bold = BoldData.Value;
        _regularCoverage = new FontCoverage(_regular);
        _boldCoverage = new FontCoverage(_bold);
        _known = new HashSet<int>(BaseCodepoints);
    }

    private List<(byte[] Data, FontCoverage Coverage)> Fallbacks()
    {
        if (_fallbacks != null) return _fallbacks;
        _fallbacks = new();
        foreach (var path in FallbackPaths)
        {
            try
            {
                if (!File.Exists(path)) continue;
                var data = File.ReadAllBytes(path);
                var coverage = new FontCoverage(data);
                if (coverage.Count == 0) continue;
                _fallbacks.Add((data, coverage));
                _fromFallback.Add(new List<int>());
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return _fallbacks;
    }

    // A loop, not a lambda: a lambda capturing the letter made a closure for every letter drawn.
    private static int FirstCovering(List<(byte[] Data, FontCoverage Coverage)> fallbacks, int c)
    {
        for (int k = 0; k < fallbacks.Count; k++)
            if (fallbacks[k].Coverage.Has(c)) return k;
        return -1;
    }

    /// <summary>Make sure every letter of <paramref name="text"/> has a glyph; a new one rebuilds the atlases.</summary>
    private void Cover(string text)
    {
        bool grew = false;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (c < 0x7F && c >= 0x20) continue;
            if (char.IsHighSurrogate(text, i) && i + 1 < text.Length) { c = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (!_known.Add(c)) continue;
            if (_regularCoverage.Has(c) && _boldCoverage.Has(c)) { _dejaVuExtra.Add(c); grew = true; continue; }
            var fallbacks = Fallbacks();
            int k = FirstCovering(fallbacks, c);
            if (k >= 0) { _fromFallback[k].Add(c); grew = true; }
            else if (fallbacks.Count == 0 && c >= 0x2E80 && !_missingSaid)
            {
                _missingSaid = true;
                Console.Error.WriteLine("busline: no font for Chinese, Japanese or Korean letters is installed (Debian: fonts-droid-fallback); they show as '?'.");
            }
        }
        if (!grew) return;
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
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
        // Latin-1 (signs and the accented letters of the game's own texts: "Café"), not Latin
        // Extended-A: its letters are met in players' names and join the atlases then (see Cover).
        // Every atlas holding them all took 1.6 times the room (11 MB in a career level). A letter
        // that joins rebuilds the atlases on the window's thread, so the game's own must not.
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x21B5, 0x2713, 0x2715, 0x2605, 0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x25A0, 0x25CF, 0x266A });
        return list.ToArray();
    }

    /// <summary>The glyphs of one atlas and where each sits in it, made on the CPU (any thread).</summary>
    private readonly struct Raster
    {
        public readonly Image Atlas;
        public readonly GlyphInfo* Glyphs;
        public readonly Rectangle* Recs;
        public readonly int Count;

        public Raster(Image atlas, GlyphInfo* glyphs, Rectangle* recs, int count) { Atlas = atlas; Glyphs = glyphs; Recs = recs; Count = count; }

        public void Free()
        {
            Raylib.UnloadImage(Atlas);
            Raylib.MemFree(Glyphs);
            Raylib.MemFree(Recs);
        }
    }

    private const int Padding = 4;

    /// <summary>
    /// One atlas from several fonts: DejaVu's glyphs, then each fallback's share. Only the atlas is
    /// kept: the glyphs' own bitmaps are freed, as text is drawn from the atlas alone.
    /// </summary>
    private static Raster Rasterise(List<(byte[] Data, int[] Codepoints)> parts, int size)
    {
        int total = parts.Sum(p => p.Codepoints.Length);
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int n = 0;
        foreach (var (data, cps) in parts)
        {
            GlyphInfo* some;
            fixed (byte* d = data)
            fixed (int* c = cps)
                some = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
            if (some == null) continue;
            for (int i = 0; i < cps.Length; i++) glyphs[n++] = some[i];
            Raylib.MemFree(some); // the glyph images now belong to the merged list
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, size, Padding, 0);
        for (int i = 0; i < n; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (AlphaOnly.Value is not null) atlas = KeepAlpha(atlas);
        return new Raster(atlas, glyphs, recs, n);
    }

    // The atlas comes as grey and alpha, and the grey is always white: one byte a texel, read as
    // white with that alpha, halves every atlas (tens of megabytes of them in a level). Needs the
    // GL texture swizzle, reached straight from the system's GL library.
    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlRed = 0x1903, GlOne = 1;
    private static readonly Lazy<nint?> AlphaOnly = new(() => SystemGl.Export("glTexParameteriv"));

    private static Image KeepAlpha(Image greyAlpha)
    {
        int texels = greyAlpha.Width * greyAlpha.Height;
        var alpha = (byte*)Raylib.MemAlloc((uint)texels);
        var src = (byte*)greyAlpha.Data;
        for (int i = 0; i < texels; i++) alpha[i] = src[i * 2 + 1];
        Raylib.UnloadImage(greyAlpha);
        return new Image { Data = alpha, Width = greyAlpha.Width, Height = greyAlpha.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private static Texture2D Upload(Image atlas)
    {
        var tex = Raylib.LoadTextureFromImage(atlas);
        if (atlas.Format == PixelFormat.UncompressedGrayscale && AlphaOnly.Value is { } texParameteriv && tex.Id != 0)
        {
            var swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex.Id);
            ((delegate* unmanaged<int, int, int*, void>)texParameteriv)(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
        }
        return tex;
    }

    private List<(byte[] Data, int[] Codepoints)> Parts(bool bold)
    {
        var parts = new List<(byte[] Data, int[] Codepoints)> { (bold ? _bold : _regular, BaseCodepoints.Concat(_dejaVuExtra).ToArray()) };
        if (_fallbacks != null)
            for (int k = 0; k < _fallbacks.Count; k++)
                if (_fromFallback[k].Count > 0) parts.Add((_fallbacks[k].Data, _fromFallback[k].ToArray()));
        return parts;
    }

    private Font Build(bool bold, int size)
    {
        // Atlases rasterised while the window opened are used as long as no letter has joined since.
        var raster = _dejaVuExtra.Count == 0 && _fromFallback.All(f => f.Count == 0) && TakePrepared(bold, size) is { } ready
            ? ready
            : Rasterise(Parts(bold), size);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = raster.Count,
            GlyphPadding = Padding,
            Texture = Upload(raster.Atlas),
            Recs = raster.Recs,
            Glyphs = raster.Glyphs,
        };
        Raylib.UnloadImage(raster.Atlas);
        return font;
    }

    // Start-up: the atlases the first screens draw from, rasterised on worker threads while the
    // window is being made, so the first frame only uploads them.
    private static readonly Dictionary<(bool, int), Task<Raster>> Prepared = new();

    /// <summary>The text sizes every screen uses (regular and bold), and the title screen's headline.</summary>
    private static readonly float[] CommonSizes = [18f, 22f, 30f, 44f];
    private const float HeadlineSize = Busline.Content.Ui.Theme.TitleSize * 2.2f; // the title screen's "BUSLINE"

    /// <summary>
    /// Rasterise the common atlases for a window of UI scale <paramref name="scale"/> and the
    /// world's label atlases in the background; the headline's big one (megabytes) only when the title screen comes first.
    /// </summary>
    public static void Prepare(float scale, bool titleScreen)
    {
        var wanted = new List<(bool, int)>();
        if (titleScreen) wanted.Add((true, AtlasSize(HeadlineSize * scale)));
        foreach (var s in CommonSizes) { wanted.Add((false, AtlasSize(s * scale))); wanted.Add((true, AtlasSize(s * scale))); }
        // Signs and stop names in the world, drawn from these whatever the window's size.
        foreach (int s in ScaledAtlases) wanted.Add((true, s));
        lock (Prepared)
            foreach (var key in wanted)
            {
                if (Prepared.ContainsKey(key)) continue;
                var (bold, size) = key;
                Prepared[key] = Task.Run(() => Rasterise([((bold ? BoldData : RegularData).Value, BaseCodepoints)], size));
            }
    }

    private static Raster? TakePrepared(bool bold, int size)
    {
        Task<Raster>? task;
        lock (Prepared)
            if (!Prepared.Remove((bold, size), out task)) return null;
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Free what was prepared and never asked for.</summary>
    private static void DropPrepared()
    {
        List<Task<Raster>> left;
        lock (Prepared) { left = Prepared.Values.ToList(); Prepared.Clear(); }
        foreach (var t in left) t.GetAwaiter().GetResult().Free();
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
        f = Build(bold, size);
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
        // Only drawn text keeps a UTF-8 copy: wrapping measures many trial lines that are never drawn.
        var key = (text, bold, (int)px);
        if (px <= 64 && _sizes.TryGetValue(key, out var size)) return size;
        Cover(text);
        var measured = Raylib.MeasureTextEx(Get(bold, px), text, px, 0);
        if (px > 64) return measured;
        if (_sizes.Count >= TextCacheLimit) _sizes.Clear();
        return _sizes[key] = measured;
    }

    // Text in the 3D world changes size every frame as the camera moves: an atlas for each pixel
    // size it passed through came to over 50 atlases and 70 MB in one level. It is drawn scaled
    // from these few instead (shared with the UI's own sizes), each at most 1.5 times its size.
    private static readonly int[] ScaledAtlases = [12, 18, 22, 30, 44, 64];
    private readonly Dictionary<(string, bool, int), Vector2> _scaledSizes = new();

    /// <summary>The atlas text scaled to <paramref name="px"/> is drawn from.</summary>
    public static int ScaledAtlasSize(float px)
    {
        foreach (int s in ScaledAtlases) if (px <= s) return s;
        return ScaledAtlases[^1];
    }

    /// <summary>
    /// False while the atlas text scaled to <paramref name="px"/> is drawn from is still being
    /// rasterised at start-up: world labels wait a frame or two rather than hold the frame up for it.
    /// </summary>
    public bool ScaledReady(bool bold, float px)
    {
        int size = ScaledAtlasSize(px);
        if (_fonts.ContainsKey((bold, size))) return true;
        lock (Prepared)
            return !Prepared.TryGetValue((bold, size), out var task) || task.IsCompleted;
    }

    /// <summary>Size of text drawn by <see cref="DrawScaled"/>: any pixel size, not snapped to whole pixels.</summary>
    public Vector2 MeasureScaled(string text, bool bold, float px)
    {
        if (text.Length == 0) return new Vector2(0, px);
        int atlas = ScaledAtlasSize(px);
        var key = (text, bold, atlas);
        if (!_scaledSizes.TryGetValue(key, out var size))
        {
            Cover(text);
            size = Raylib.MeasureTextEx(Get(bold, atlas), text, atlas, 0);
            if (_scaledSizes.Count >= TextCacheLimit) _scaledSizes.Clear();
            _scaledSizes[key] = size;
        }
        // Glyph advances scale with the size, so the atlas's measure scales too.
        return size * (px / atlas);
    }

    /// <summary>Text at any size from one of a few atlases (3D labels); UI text uses <see cref="Draw"/>.</summary>
    public unsafe void DrawScaled(string text, Vector2 pos, bool bold, float px, Raylib_cs.Color color)
    {
        if (text.Length == 0 || color.A == 0) return;
        var utf8 = (sbyte*)Utf8(text);
        Raylib.DrawTextEx(Get(bold, ScaledAtlasSize(px)), utf8, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), px, 0, color);
    }

    public unsafe void Draw(string text, Vector2 pos, bool bold, float px, Raylib_cs.Color color)
    {
        if (text.Length == 0 || color.A == 0) return;
        px = Snap(px);
        var utf8 = (sbyte*)Utf8(text);
        Raylib.DrawTextEx(Get(bold, px), utf8, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), px, 0, color);
    }

    /// <summary>The text as UTF-8, kept; a text met for the first time brings its letters into the atlases.</summary>
    private nint Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var p)) return p;
        Cover(text);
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
        _scaledSizes.Clear();
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
        DropPrepared();
    }
}

/// <summary>Which codepoints a TrueType font has glyphs for, read from its character map.</summary>
internal sealed class FontCoverage
{
    private readonly List<(int First, int Last, int Delta, int RangeOffsetAt, bool Direct)> _ranges = new();
    private readonly byte[] _data;

    public int Count => _ranges.Count;

    public FontCoverage(byte[] ttf)
    {
        _data = ttf;
        try { Read(); }
        catch (IndexOutOfRangeException) { _ranges.Clear(); }
        catch (ArgumentOutOfRangeException) { _ranges.Clear(); }
    }

    private int U16(int at) => (_data[at] << 8) | _data[at + 1];
    private int S16(int at) => (short)U16(at);
    private long U32(int at) => ((long)_data[at] << 24) | ((long)_data[at + 1] << 16) | ((long)_data[at + 2] << 8) | _data[at + 3];

    private void Read()
    {
        int tables = U16(4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (_data[rec] == 'c' && _data[rec + 1] == 'm' && _data[rec + 2] == 'a' && _data[rec + 3] == 'p') { cmap = (int)U32(rec + 8); break; }
        }
        if (cmap < 0) return;
        int best4 = -1, best12 = -1;
        int subtables = U16(cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int at = cmap + (int)U32(rec + 4);
            if (platform != 3 && platform != 0) continue;
            if (platform == 3 && encoding != 1 && encoding != 10) continue;
            int format = U16(at);
            if (format == 12) best12 = at;
            else if (format == 4 && best4 < 0) best4 = at;
        }
        if (best12 >= 0)
        {
            long groups = U32(best12 + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = best12 + 16 + (int)g * 12;
                int start = (int)U32(at), end = (int)U32(at + 4), glyph = (int)U32(at + 8);
                if (glyph != 0 || end > start) _ranges.Add((start, end, 0, 0, true));
            }
            return;
        }
        if (best4 < 0) return;
        int segs = U16(best4 + 6) / 2;
        int ends = best4 + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offsets = deltas + segs * 2;
        for (int i = 0; i < segs; i++)
        {
            int end = U16(ends + i * 2), start = U16(starts + i * 2);
            if (start == 0xFFFF) continue;
            int ro = U16(offsets + i * 2);
            _ranges.Add((start, end, S16(deltas + i * 2), ro == 0 ? 0 : offsets + i * 2 + ro, ro == 0));
        }
    }

    public bool Has(int c)
    {
        foreach (var (first, last, delta, rangeAt, direct) in _ranges)
        {
            if (c < first || c > last) continue;
            if (direct) return delta == 0 || ((c + delta) & 0xFFFF) != 0;
            int at = rangeAt + (c - first) * 2;
            if (at + 1 >= _data.Length) return false;
            int glyph = U16(at);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }
}
