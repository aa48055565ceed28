namespace Busline.Engine.Sequences;

/// <summary>
/// What a timed sequence yields: wait this many seconds. Instances are cached by tick count so a
/// looping sequence allocates nothing in steady state. Yielding null waits one tick.
/// </summary>
public sealed class Wait
{
    private static readonly Dictionary<long, Wait> Cache = new();

    public long Ticks { get; }
    public double Seconds => Ticks / (double)Time.GameClock.TicksPerSecond;

    private Wait(long ticks) => Ticks = ticks;

    public static Wait ForSeconds(double seconds) => ForTicks(Time.GameClock.SecondsToTicks(seconds));

    public static Wait ForTicks(long ticks)
    {
        if (ticks < 0) ticks = 0;
        lock (Cache)
        {
            if (!Cache.TryGetValue(ticks, out var w)) Cache[ticks] = w = new Wait(ticks);
            return w;
        }
    }
}
