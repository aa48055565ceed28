namespace Busline.Desktop.Host;

/// <summary>No window and no device: ticks back to back until a stop condition.</summary>
public static class HeadlessLoop
{
    /// <param name="wall">Running since before the first scene was built, so its load counts in its level's time.</param>
    public static void Run(GameSession session, CancellationToken cancel, System.Diagnostics.Stopwatch? wall = null)
    {
        var engine = session.Engine;
        wall ??= System.Diagnostics.Stopwatch.StartNew();
        double segmentWall = 0;
        long segmentTick = engine.Clock.Tick;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetTotalAllocatedBytes();
        long ticks = engine.Clock.Tick;
        // Ticks that load no scene are the driving the player pays for: counted apart from the loads.
        long drivingTicks = 0, drivingBytes = 0;
        int drivingGen2 = 0;
        // A scene's first second starts its scripts, makes its physics world and places its
        // traffic, once; the ticks after it are the steady driving.
        long sceneFrom = engine.Clock.Tick, settledTicks = 0, settledBytes = 0, settledAllocating = 0;
        while (!session.ShouldStop)
        {
            if (cancel.IsCancellationRequested) { session.RequestStop("interrupted"); break; }
            int loads = engine.SceneLoads.Count, g2 = GC.CollectionCount(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            session.Tick();
            if (engine.SceneLoads.Count != loads)
            {
                // A level's speed includes its own load, as a player waits through it.
                double now = wall.Elapsed.TotalSeconds;
                LogSegment(engine, loads, segmentTick, engine.Clock.Tick, now - segmentWall);
                segmentWall = now;
                segmentTick = sceneFrom = engine.Clock.Tick;
                continue;
            }
            long made = GC.GetAllocatedBytesForCurrentThread() - bytes;
            drivingTicks++;
            drivingBytes += made;
            drivingGen2 += GC.CollectionCount(2) - g2;
            if (engine.Clock.Tick - sceneFrom > SettleTicks) { settledTicks++; settledBytes += made; if (made > 0) settledAllocating++; }
        }
        LogSegment(engine, engine.SceneLoads.Count, segmentTick, engine.Clock.Tick, wall.Elapsed.TotalSeconds - segmentWall);
        // For anyone measuring: what the run cost the collector.
        ticks = Math.Max(1, engine.Clock.Tick - ticks);
        engine.Log.Info(
            $"Collections: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; " +
            $"{(GC.GetTotalAllocatedBytes() - allocated) / ticks} bytes allocated per tick. " +
            $"Ticks without a scene load: {drivingTicks}, {(double)drivingBytes / Math.Max(1, drivingTicks):0.#} bytes allocated per tick on the game thread, gen2 {drivingGen2}; " +
            $"after each scene's first second: {settledTicks} ticks, {(double)settledBytes / Math.Max(1, settledTicks):0.#} bytes per tick, " +
            $"{settledAllocating} of them allocating.");
    }

    private const int SettleTicks = 60;

    private static void LogSegment(Busline.Engine.GameEngine engine, int loads, long fromTick, long toTick, double wallSeconds)
    {
        if (loads == 0) return;
        double game = (toTick - fromTick) / (double)Busline.Engine.Time.GameClock.TicksPerSecond;
        var name = engine.SceneLoads[loads - 1].Name;
        engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Scene \"{name}\" from its load: {game:0.###} game s in {wallSeconds:0.###} wall s ({(wallSeconds > 0 ? game / wallSeconds : 0):0.#}x real time)."));
    }
}
