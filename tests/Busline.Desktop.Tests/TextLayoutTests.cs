using System.Buffers.Binary;
using Busline.Content;
using Busline.Engine;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Desktop.Tests;

/// <summary>
/// Widths as the renderer measures them, from the game's own font files: each glyph's advance at
/// the pixel size the atlas is made for, scaled as the window's text call scales it.
/// </summary>
internal sealed class FontFileMeasure : ITextMeasure
{
    private sealed class Face
    {
        public ushort[] Advances = [];
        public int Height;
        public Dictionary<int, int> Glyphs = new();
    }

    private readonly Face _regular = Read("Busline.Fonts.DejaVuSans.ttf"), _bold = Read("Busline.Fonts.DejaVuSans-Bold.ttf");

    public static readonly FontFileMeasure Instance = new();

    public float Width(string text, bool bold, float size)
    {
        var f = bold ? _bold : _regular;
        int atlas = Rendering.FontBank.AtlasSize(size);
        float px = Rendering.FontBank.Snap(size);
        float scale = atlas / (float)f.Height;
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int g = f.Glyphs.GetValueOrDefault(rune.Value, 0);
            w += MathF.Floor(f.Advances[Math.Min(g, f.Advances.Length - 1)] * scale);
        }
        return w * px / atlas;
    }

    private static Face Read(string resource)
    {
        using var s = typeof(Rendering.FontBank).Assembly.GetManifestResourceStream(resource)!;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        var b = ms.ToArray();
        ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(o));
        short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(o));
        int U32(int o) => (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(o));
        var tables = new Dictionary<string, int>();
        for (int i = 0, n = U16(4); i < n; i++)
        {
            int r = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(b, r, 4)] = U32(r + 8);
        }
        int hhea = tables["hhea"];
        var face = new Face { Height = S16(hhea + 4) - S16(hhea + 6) };
        int metrics = U16(hhea + 34), hmtx = tables["hmtx"];
        face.Advances = Enumerable.Range(0, metrics).Select(i => U16(hmtx + i * 4)).ToArray();
        int cmap = tables["cmap"], sub = -1;
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int r = cmap + 4 + i * 8;
            if (U16(r) == 3 && U16(r + 2) == 1) sub = cmap + U32(r + 4);
        }
        int segs = U16(sub + 6) / 2, ends = sub + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int i = 0; i < segs; i++)
        {
            int end = U16(ends + i * 2), start = U16(starts + i * 2), delta = S16(deltas + i * 2), range = U16(ranges + i * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g = range == 0 ? c + delta : U16(ranges + i * 2 + range + 2 * (c - start));
                if (range != 0 && g != 0) g += delta;
                face.Glyphs[c] = g & 0xFFFF;
            }
        }
        return face;
    }
}

/// <summary>At the largest text size every text of every scene stays in its box, on the canvas and clear of its neighbours.</summary>
public class TextLayoutTests
{
    private const float Largest = 1.5f, Tolerance = 1f;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - Tolerance && inner.Y >= outer.Y - Tolerance &&
        inner.X + inner.W <= outer.X + outer.W + Tolerance && inner.Y + inner.H <= outer.Y + outer.H + Tolerance;

    private static bool Overlap(Rect a, Rect b) => a.Intersect(b) is { W: > Tolerance, H: > Tolerance };

    private static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var p = b.Parent; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    /// <summary>Both show whenever the nearest object holding both shows: hidden alternatives (a level's markers, stacked notes) never meet.</summary>
    private static bool ShownTogether(GameObject a, GameObject b)
    {
        var chain = new HashSet<GameObject>();
        for (var p = a; p != null; p = p.Parent) chain.Add(p);
        var common = b;
        while (common != null && !chain.Contains(common)) common = common.Parent;
        bool Up(GameObject o) { for (var p = o; p != null && p != common; p = p.Parent) if (!p.activeSelf) return false; return true; }
        return common != null && Up(a) && Up(b);
    }

    private static bool Clipped(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p.GetComponent<UiRect>() is { ClipChildren: true }) return true;
        return false;
    }

    /// <summary>
    /// Every text problem of a scene's UI at <paramref name="scale"/>, hidden panels included: a text
    /// whose ink runs out of its own box, and a text that leaves the canvas or meets another text or
    /// a button where at its own size it did not (a dashboard parked below the screen, a hint that
    /// takes turns with the buttons under it, are the layout's own business). Texts in scrolling
    /// lists are the list's business past their own box.
    /// </summary>
    public static List<string> Problems(GameEngine e, Scene scene, float scale)
    {
        var m = FontFileMeasure.Instance;
        var canvas = new Rect(0, 0, UiSystem.Reference.X, UiSystem.Reference.Y);
        var texts = new List<(GameObject Obj, string Text, Rect Ink, Rect Own)>();
        var buttons = new List<(GameObject Obj, Rect Rect)>();
        var problems = new List<string>();
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<UiRect>() == null) continue;
            var rect = e.Ui.RectOf(o);
            // Buttons and pictures (icons) are the elements a text must keep clear of.
            if (o.GetComponent<UiButton>() != null || o.GetComponent<UiImage>() is { Picture: not null }) buttons.Add((o, rect));
            if (o.GetComponent<UiText>() is not { text.Length: > 0 } t) continue;
            var ink = TextLayout.Bounds(t, rect, TextLayout.FittedSize(t, rect, scale, m), m);
            var own = TextLayout.Bounds(t, rect, t.FontSize, m);
            string what = $"{scene.Name}: \"{t.text}\" ({o.name})";
            if (!Inside(ink, rect)) problems.Add($"{what} runs out of its box {rect}: {ink}");
            if (Clipped(o)) continue;
            if (!Inside(ink, canvas) && Inside(own, canvas)) problems.Add($"{what} leaves the canvas: {ink}");
            texts.Add((o, t.text, ink, own));
        }
        bool Unrelated(GameObject a, GameObject b) => !IsAncestor(a, b) && !IsAncestor(b, a) && ShownTogether(a, b);
        for (int i = 0; i < texts.Count; i++)
        {
            var a = texts[i];
            for (int j = i + 1; j < texts.Count; j++)
            {
                var b = texts[j];
                if (Overlap(a.Ink, b.Ink) && !Overlap(a.Own, b.Own) && Unrelated(a.Obj, b.Obj))
                    problems.Add($"{scene.Name}: \"{a.Text}\" ({a.Obj.name}) overlaps \"{b.Text}\" ({b.Obj.name})");
            }
            foreach (var (b, r) in buttons)
                if (Overlap(a.Ink, r) && !Overlap(a.Own, r) && Unrelated(b, a.Obj))
                    problems.Add($"{scene.Name}: \"{a.Text}\" ({a.Obj.name}) overlaps {b.name}");
        }
        return problems;
    }

    private static (GameEngine, Scene) Load(string name)
    {
        ProcessState.Reset();
        var e = new GameEngine();
        SceneCatalog.RegisterAll(e);
        e.Display.TextScale = Largest;
        // As built: every panel in the state its scene starts it in, hidden ones included.
        var scene = e.LoadSceneNow(name);
        return (e, scene);
    }

    public static TheoryData<string> Scenes => new(SceneCatalog.Names.OrderBy(n => n, StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void At_150_percent_no_text_leaves_its_box_or_the_canvas_or_meets_another(string name)
    {
        var (e, scene) = Load(name);
        var problems = Problems(e, scene, Largest);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_label_too_long_for_its_button_is_caught()
    {
        var (e, scene) = Load("garage");
        var label = scene.Find("PlayButtonText")!.GetComponent<UiText>()!;
        label.text = "PLAY THE WHOLE CAREER FROM THE VERY START";
        Assert.Contains(Problems(e, scene, Largest), p => p.Contains("PLAY THE WHOLE CAREER") && p.Contains("runs out of its box"));
    }

    [Fact]
    public void Text_grows_with_the_setting_as_far_as_its_box_allows()
    {
        var m = FontFileMeasure.Instance;
        var title = new UiText { text = "SETTINGS", FontSize = 30, Bold = true };
        var roomy = new Rect(0, 0, 600, 80);
        Assert.Equal(30f, TextLayout.FittedSize(title, roomy, 1f, m));
        Assert.Equal(37.5f, TextLayout.FittedSize(title, roomy, 1.25f, m));
        Assert.Equal(45f, TextLayout.FittedSize(title, roomy, 1.5f, m));
        // Only as far as the box allows, and never below the text's own size.
        var snug = new Rect(0, 0, m.Width(title.text, true, 30) * 1.2f, 80);
        float grown = TextLayout.FittedSize(title, snug, 1.5f, m);
        Assert.InRange(grown, 30.5f, 36f);
        Assert.True(m.Width(title.text, true, grown) <= snug.W);
        var tight = new Rect(0, 0, m.Width(title.text, true, 30), 80);
        Assert.Equal(30f, TextLayout.FittedSize(title, tight, 1.5f, m));
    }
}
