namespace Busline.Desktop.Host;

/// <summary>No window and no device: ticks back to back until a stop condition.</summary>
public static class HeadlessLoop
{
    public static void Run(GameSession session, CancellationToken cancel)
    {
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetTotalAllocatedBytes();
        long ticks = session.Engine.Clock.Tick;
        while (!session.ShouldStop)
        {
            if (cancel.IsCancellationRequested) { session.RequestStop("interrupted"); break; }
            session.Tick();
        }
        // For anyone measuring: what the run cost the collector.
        ticks = Math.Max(1, session.Engine.Clock.Tick - ticks);
        session.Engine.Log.Info(
            $"Collections: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; " +
            $"{(GC.GetTotalAllocatedBytes() - allocated) / ticks} bytes allocated per tick.");
    }
}
