namespace Busline.Desktop.Host;

/// <summary>No window and no device: ticks back to back until a stop condition.</summary>
public static class HeadlessLoop
{
    public static void Run(GameSession session, CancellationToken cancel)
    {
        var engine = session.Engine;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetTotalAllocatedBytes();
        long ticks = engine.Clock.Tick;
        // Ticks that load no scene are the driving the player pays for: counted apart from the loads.
        long drivingTicks = 0, drivingBytes = 0;
        int drivingGen2 = 0;
        while (!session.ShouldStop)
        {
            if (cancel.IsCancellationRequested) { session.RequestStop("interrupted"); break; }
            int loads = engine.SceneLoads.Count, g2 = GC.CollectionCount(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            session.Tick();
            if (engine.SceneLoads.Count != loads) continue;
            drivingTicks++;
            drivingBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            drivingGen2 += GC.CollectionCount(2) - g2;
        }
        // For anyone measuring: what the run cost the collector.
        ticks = Math.Max(1, engine.Clock.Tick - ticks);
        engine.Log.Info(
            $"Collections: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; " +
            $"{(GC.GetTotalAllocatedBytes() - allocated) / ticks} bytes allocated per tick. " +
            $"Ticks without a scene load: {drivingTicks}, {(double)drivingBytes / Math.Max(1, drivingTicks):0.#} bytes allocated per tick on the game thread, gen2 {drivingGen2}.");
    }
}
