using Busline.Engine.Audio;

namespace Busline.Content.Sound;

/// <summary>Interface sounds, synthesised: a short click, a coin chime for purchases, a low buzz for refusals.</summary>
public static class UiSounds
{
    private static AudioClip? _click, _coin, _refuse;

    public static AudioClip Click => _click ??= AudioClip.Synth("ui_click", 0.06, t =>
        Math.Sin(2 * Math.PI * 1800 * t) * Math.Exp(-t * 90) * 0.6);

    public static AudioClip Coin => _coin ??= AudioClip.Synth("ui_coin", 0.45, t =>
    {
        double f = t < 0.12 ? 988 : 1319;
        double start = t < 0.12 ? 0 : 0.12;
        return Math.Sin(2 * Math.PI * f * t) * Math.Exp(-(t - start) * 9) * 0.5;
    });

    public static AudioClip Refuse => _refuse ??= AudioClip.Synth("ui_refuse", 0.3, t =>
        Math.Sign(Math.Sin(2 * Math.PI * 150 * t)) * 0.25 * (1 - t / 0.3));
}
