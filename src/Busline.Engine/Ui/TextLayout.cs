namespace Busline.Engine.Ui;

/// <summary>Text widths in reference pixels for a font size in reference pixels.</summary>
public interface ITextMeasure
{
    float Width(string text, bool bold, float size);
}

/// <summary>
/// How big a text is drawn for the player's text size: its own size times the scale, but no larger
/// than its box holds (so a grown label never runs into its neighbours) and never smaller than its
/// own size. The renderer draws at this size; the layout check measures with it.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.15f;
    // Sizes snap to whole pixels when drawn, so leave a little room.
    private const float Slack = 0.96f;

    public static float FittedSize(UiText t, Rect box, float scale, ITextMeasure m)
    {
        float own = t.FontSize;
        if (scale <= 1.001f || string.IsNullOrEmpty(t.text)) return own;
        if (t.FitText == t.text && t.FitW == box.W && t.FitH == box.H && t.FitScale == scale) return t.FitSize;
        float size = Fit(t, box, scale, m);
        t.FitText = t.text; t.FitW = box.W; t.FitH = box.H; t.FitScale = scale; t.FitSize = size;
        return size;
    }

    private static float Fit(UiText t, Rect box, float scale, ITextMeasure m)
    {
        float own = t.FontSize, want = own * scale;
        if (!t.Wrap)
        {
            var lines = t.text.Split('\n');
            float widest = lines.Max(l => m.Width(l, t.Bold, own));
            float byWidth = widest > 0 ? own * box.W * Slack / widest : want;
            float byHeight = box.H * Slack / (1 + (lines.Length - 1) * LineSpacing);
            return Math.Clamp(MathF.Min(want, MathF.Min(byWidth, byHeight)), own, want);
        }
        // Wrapped text: the largest step that still fits its box, line count included.
        for (int k = 8; k > 0; k--)
        {
            float size = own + (want - own) * k / 8f;
            if (Fits(t, box, size, m)) return size;
        }
        return own;
    }

    private static bool Fits(UiText t, Rect box, float size, ITextMeasure m)
    {
        var lines = Wrap(t.text, t.Bold, size, box.W * Slack, m);
        if (lines.Any(l => m.Width(l, t.Bold, size) > box.W * Slack)) return false;
        return size * (1 + (lines.Count - 1) * LineSpacing) <= box.H * Slack;
    }

    /// <summary>Break text into lines no wider than <paramref name="width"/> where it can (at spaces).</summary>
    public static List<string> Wrap(string text, bool bold, float size, float width, ITextMeasure m)
    {
        var result = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            string line = "";
            foreach (var word in para.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && m.Width(candidate, bold, size) > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }

    /// <summary>The box the text's ink takes at <paramref name="size"/>, placed as the renderer places it.</summary>
    public static Rect Bounds(UiText t, Rect box, float size, ITextMeasure m)
    {
        var lines = t.Wrap ? Wrap(t.text, t.Bold, size, box.W, m) : t.text.Split('\n').ToList();
        float w = lines.Max(l => m.Width(l, t.Bold, size));
        float h = size * (1 + (lines.Count - 1) * LineSpacing);
        float x = t.Align switch { TextAlign.Left => box.X, TextAlign.Right => box.X + box.W - w, _ => box.X + (box.W - w) / 2 };
        float y = box.Y + (box.H - h) * Math.Clamp(t.VerticalAlign, 0, 1);
        return new Rect(x, y, w, h);
    }
}
