namespace Busline.Engine.Platform;

public enum FrameCap { Sixty, Monitor, Off }

/// <summary>
/// The player's display choices the host applies (window mode, frame cap, a chosen quality) and
/// the ones the UI applies (text size, the red-green-safe palette), plus the frame time the host
/// measured, for the settings screen to show.
/// </summary>
public sealed class DisplayOptions
{

    private float _textScale = 1f;

    /// <summary>Text grows by this (1, 1.25 or 1.5), as far as its box allows.</summary>
    public float TextScale { get => _textScale; set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 1.5f) : 1f; }

    /// <summary>Red-green-safe colours for the states told apart by colour (they carry a shape or word anyway).</summary>
    public bool SafePalette { get; set; }

    public bool Fullscreen { get; set; }
    public FrameCap Cap { get; set; } = FrameCap.Monitor;

    /// <summary>The quality level the player chose; null keeps the one picked from the device's memory.</summary>
    public int? QualityChoice { get; set; }

    /// <summary>Colours (by 0xRRGGBB) the safe palette draws differently, registered by the game's content.</summary>
    public Dictionary<int, Rendering.Color> SafeColours { get; } = new();

    /// <summary>The colour to draw for <paramref name="c"/> under the current palette (alpha kept).</summary>
    public Rendering.Color Shown(Rendering.Color c)
    {
        if (!SafePalette || !SafeColours.TryGetValue((c.R << 16) | (c.G << 8) | c.B, out var safe)) return c;
        return new Rendering.Color(safe.R, safe.G, safe.B, c.A);
    }

    /// <summary>Milliseconds the last displayed frames took (smoothed); 0 when nothing is drawn (headless).</summary>
    public double FrameMs { get; set; }
}

/// <summary>The graphics quality levels by index, with what each changes, in the player's words.</summary>
public static class QualityLevels
{
    public static readonly IReadOnlyList<(string Name, string Line)> All =
    [
        // Keep in step with the renderer's settings for each level (Desktop's QualitySettings.For).
        ("LOW", "About 100 m view ending in haze, plain sky, fewer and coarser shapes, no shadows, small map redrawn less often."),
        ("MEDIUM", "280 m view, middle detail, no shadows."),
        ("HIGH", "The whole view distance, fine shapes, soft shadows under vehicles, sharp map."),
    ];
}
