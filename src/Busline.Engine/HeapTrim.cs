using System.Diagnostics;

namespace Busline.Engine;

/// <summary>
/// A heavy build (the off-road valley makes some 200 MB) leaves its garbage committed, and driving
/// allocates too little for the collector to come round again and give it back: after such a build
/// one compacting collection returns it to the system, for a pause of a few tens of milliseconds.
/// </summary>
public static class HeapTrim
{
    /// <summary>Worth that pause: a build that made at least <see cref="MadeBytes"/> while the heap holds at least <see cref="CommittedBytes"/>.</summary>
    public const long MadeBytes = 16L << 20, CommittedBytes = 24L << 20;

    /// <summary>
    /// Collects when <paramref name="madeBytes"/> and the committed heap are both worth it; the
    /// committed bytes before and after and the pause, or null when nothing was done.
    /// </summary>
    public static (long Before, long After, double Ms)? AfterBuild(long madeBytes)
    {
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        if (madeBytes < MadeBytes || committed < CommittedBytes) return null;
        long t = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return (committed, GC.GetGCMemoryInfo().TotalCommittedBytes, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }
}
