using Busline.Engine.Audio;

namespace Busline.Vehicles;

/// <summary>The bus's sounds, made in code once per process (the clips never change).</summary>
public static class VehicleSounds
{
    private static AudioClip? _engine, _horn, _tick;

    /// <summary>A diesel idle loop: a low fundamental with firing harmonics; pitch follows revs.</summary>
    public static AudioClip Engine => _engine ??= AudioClip.Synth("engine", 0.5, t =>
    {
        // 0.5 s holds whole cycles of every partial, so the loop has no click.
        double f = 40;
        double s = 0.45 * Math.Sin(2 * Math.PI * f * t)
                 + 0.25 * Math.Sin(2 * Math.PI * f * 2 * t + 0.6)
                 + 0.15 * Math.Sin(2 * Math.PI * f * 3 * t + 1.1)
                 + 0.08 * Math.Sin(2 * Math.PI * f * 6 * t);
        double pulse = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 20 * t);
        return s * pulse;
    });

    /// <summary>A two-tone air horn, looped while held.</summary>
    public static AudioClip Horn => _horn ??= AudioClip.Synth("horn", 0.5, t =>
    {
        double a = Math.Sign(Math.Sin(2 * Math.PI * 370 * t)) * 0.3 + Math.Sin(2 * Math.PI * 740 * t) * 0.1;
        double b = Math.Sign(Math.Sin(2 * Math.PI * 466 * t)) * 0.3 + Math.Sin(2 * Math.PI * 932 * t) * 0.1;
        return (a + b) * 0.8;
    });

    /// <summary>The indicator relay click.</summary>
    public static AudioClip Tick => _tick ??= AudioClip.Synth("indicator", 0.04, t =>
        Math.Exp(-t * 180) * (Math.Sin(2 * Math.PI * 2200 * t) * 0.6 + Math.Sin(2 * Math.PI * 900 * t) * 0.4));
}
