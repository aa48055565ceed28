namespace Busline.Engine.Time;

/// <summary>
/// Game time is counted in whole ticks of 1/60 s, never in summed floats, so a run is repeatable
/// and "14.5 s" is exactly tick 870.
/// </summary>
public sealed class GameClock
{
    public const int TicksPerSecond = 60;
    public const float TickSeconds = 1f / TicksPerSecond;

    /// <summary>The tick being simulated (0 for the first frame).</summary>
    public long Tick { get; internal set; }

    public double Seconds => Tick / (double)TicksPerSecond;

    /// <summary>Exists because scripts set it; every screen sets it to 1.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The frame time scripts see.</summary>
    public float DeltaTime => TickSeconds * TimeScale;

    /// <summary>
    /// The number of ticks a wait of <paramref name="seconds"/> covers, rounded up. A tiny tolerance
    /// absorbs float noise so that 0.1 s is 6 ticks, not 7.
    /// </summary>
    public static long SecondsToTicks(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0) return 0;
        if (seconds > 1e9) return long.MaxValue / 4;
        return (long)Math.Ceiling(seconds * TicksPerSecond - 1e-4);
    }
}
