using Busline.Engine.Platform;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;

namespace Busline.Content.Ui;

public enum SignalState { Stop, Wait, Go }

/// <summary>
/// The rule for anything told apart by colour: it also carries a shape or a word, always (a stop
/// lamp a bar and "STOP", a go lamp an arrow and "GO"; wrong a cross, right a tick). With the
/// red-green-safe palette on, the game's greens draw blue and its reds vermilion; the shapes stay.
/// </summary>
public static class Signals
{
    // Blue and vermilion stay apart for red-green colour blindness.
    public static readonly Color SafeGo = Color.FromHex("#2F8CFF");
    public static readonly Color SafeStop = Color.FromHex("#E07020");
    public static readonly Color SafeWait = Color.FromHex("#F0E442");

    public static readonly Color StopColor = Color.FromHex("#E5302A");
    public static readonly Color WaitColor = Color.FromHex("#FFB400");
    public static readonly Color GoColor = Color.FromHex("#2CC45A");

    /// <summary>Greens and reds the UI uses, and what each draws as in the safe palette.</summary>
    public static void Register(DisplayOptions d)
    {
        foreach (var g in new[] { Theme.Good, GoColor, new Color(60, 220, 90), new Color(60, 220, 100), new Color(40, 200, 90), new Color(40, 230, 90) }) d.SafeColours[Key(g)] = SafeGo;
        foreach (var r in new[] { Theme.Bad, StopColor, new Color(230, 40, 40), new Color(229, 72, 60), new Color(255, 40, 30) }) d.SafeColours[Key(r)] = SafeStop;
    }

    public static int Key(Color c) => (c.R << 16) | (c.G << 8) | c.B;

    public static Color ColorOf(SignalState s, bool safe) => s switch
    {
        SignalState.Stop => safe ? SafeStop : StopColor,
        SignalState.Wait => safe ? SafeWait : WaitColor,
        _ => safe ? SafeGo : GoColor,
    };

    /// <summary>Stop, wait and go lamp colours for scenery built now (the UI follows a palette change at once, built lamps at the next level).</summary>
    public static Color[] LampColours(DisplayOptions d, Color stop, Color wait, Color go) =>
        d.SafePalette ? [SafeStop, SafeWait, SafeGo] : [stop, wait, go];

    public static string WordOf(SignalState s) => s switch { SignalState.Stop => "STOP", SignalState.Wait => "WAIT", _ => "GO" };

    /// <summary>The symbol drawn on a lamp: a bar for stop, a dot for wait, an arrow for go.</summary>
    public static string SymbolOf(SignalState s) => s switch { SignalState.Stop => "■", SignalState.Wait => "●", _ => "▲" };

    /// <summary>
    /// A HUD signal lamp: a round lamp with its symbol inside and its word under it. Show or hide the
    /// returned object to light it; the colour follows the palette by itself.
    /// </summary>
    public static GameObject HudLamp(Scene scene, GameObject parent, string name, SignalState state, UiAnchor a, float x, float y, float size)
    {
        var o = UiKit.Rect(scene, parent, name, a, x, y, size, size + 26);
        var lamp = UiKit.Rect(scene, o, "Lamp", UiAnchor.Top, 0, 0, size, size);
        lamp.AddComponent(new UiImage { Color = ColorOf(state, false), Circle = true, Outline = Color.White });
        UiKit.Label(scene, lamp, "Symbol", SymbolOf(state), UiAnchor.Center, 0, 0, size, size, Math.Max(Theme.SmallSize, size * 0.5f), color: Color.White, bold: true).Shadow = true;
        UiKit.Label(scene, o, "Word", WordOf(state), UiAnchor.Bottom, 0, 0, size + 40, 24, Theme.SmallSize, bold: true).Shadow = true;
        return o;
    }
}

/// <summary>A gauge's low state: below the mark the bar turns the warning colour and a word shows, so it reads without colour.</summary>
public sealed class LowWarning : Busline.Engine.Scripts.Script
{
    public UiImage bar = null!;
    public GameObject word = null!;
    public float below = 0.25f;
    public Color normal = Theme.Good, low = Theme.Bad;

    protected override void Update()
    {
        bool isLow = bar.FillAmount < below;
        if (word.activeSelf != isLow) word.SetActive(isLow);
        bar.Color = isLow ? low : normal;
    }
}
