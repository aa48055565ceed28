namespace Busline.Desktop.Host;

/// <summary>No window and no device: ticks back to back until a stop condition.</summary>
public static class HeadlessLoop
{
    public static void Run(GameSession session, CancellationToken cancel)
    {
        while (!session.ShouldStop)
        {
            if (cancel.IsCancellationRequested) { session.RequestStop("interrupted"); break; }
            session.Tick();
        }
    }
}
