using System.Diagnostics;
using Busline.Content;
using Busline.Desktop.Host;

namespace Busline.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        StartupMarks.Mark("runtime");
        // Written from the session's worker and the window's thread alike while the game starts.
        error = TextWriter.Synchronized(Printable.Wrap(error));
        var limits = new GameLimits(() => Busline.Content.Buses.BusCatalog.Default.Count, SceneCatalog.LevelCount, () => SceneCatalog.MaxLevelCount);
        var parsed = HostCommandLine.Parse(args, SceneCatalog.Names, output, error, limits);
        if (parsed.Options is not { } options) return parsed.ExitCode;
        StartupMarks.Mark("command line");

        // A window run opens its window while the session (saves, settings, the first scene) is
        // made on a worker: the two are the longest steps before the first frame.
        var window = options.Headless ? null : new WindowLoop(error);
        var pending = window == null ? null : Task.Run(() => OpenSession(options, error));
        bool windowOpen = window?.Open(options.Scene) ?? false;
        GameSession? session;
        try { session = pending != null ? pending.GetAwaiter().GetResult() : GameSession.Create(options, error); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            window?.Close();
            error.WriteLine($"busline: {e.Message}");
            return HostCommandLine.UsageError;
        }
        if (session == null) { window?.Close(); return HostCommandLine.UsageError; }

        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        // A CI time-out or a system shutdown stops the run the same way, so the report is still written.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; cancel.Cancel(); });
        var wall = Stopwatch.StartNew();
        int code = 0;
        IReadOnlyList<double>? frameMs = null;
        using (session)
        {
            if (window == null)
            {
                if (options.RunSeconds == null && options.UntilScene == null)
                    error.WriteLine("busline: headless with neither --run-seconds nor --until-scene runs until the game quits; Ctrl+C stops it.");
                session.Start();
                HeadlessLoop.Run(session, cancel.Token, wall);
            }
            else
            {
                if (!windowOpen || !window.Run(session, cancel.Token)) code = 1;
                frameMs = window.FrameMs;
            }
            wall.Stop();
            session.Engine.Log.Info($"Stopped after {session.Engine.Clock.Tick} ticks: {session.StopReason ?? "done"}.");
            if (session.FinishSaving() is { } unsaved) error.WriteLine($"busline: {unsaved}");

            if (options.ReportFile is { } path && !WriteReport(path, RunReport.Build(session.Engine, wall.Elapsed.TotalSeconds, frameMs), error))
                code = 1;
        }
        Console.CancelKeyPress -= onCancel;
        return code;
    }

    /// <summary>A window run's session with its first scene loaded, or null after a message.</summary>
    private static GameSession? OpenSession(HostOptions options, TextWriter error)
    {
        var session = GameSession.Create(options, error);
        if (session == null) return null;
        StartupMarks.Mark("session");
        try { session.Start(); }
        catch
        {
            session.Dispose();
            throw;
        }
        StartupMarks.Mark("first scene");
        return session;
    }

    private static bool WriteReport(string path, RunReport report, TextWriter error)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // Written beside and moved into place, so a reader never sees half a report.
            var tmp = full + ".tmp";
            File.WriteAllText(tmp, report.ToJson());
            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error.WriteLine($"busline: could not write the report {path}: {e.Message}");
            return false;
        }
    }
}
