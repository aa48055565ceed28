namespace Busline.Engine.Scripts;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(long Tick, LogLevel Level, string Text)
{
    public override string ToString() => $"[{Tick / 60.0:0.000}s {Level.ToString().ToLowerInvariant()}] {Text}";
}

/// <summary>The engine's debug log: progress notes from scripts and contained failures.</summary>
public sealed class DebugLog
{
    private readonly List<LogEntry> _entries = new();
    private readonly Func<long> _tick;
    private TextWriter? _sink;

    /// <summary>Keeps memory bounded when a script logs every frame for hours.</summary>
    public int MaxEntries { get; set; } = 5000;

    public DebugLog(Func<long>? tick = null) => _tick = tick ?? (() => 0);

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Warnings and errors, for the run report.</summary>
    public IEnumerable<LogEntry> Problems => _entries.Where(e => e.Level != LogLevel.Info);

    public int ErrorCount { get; private set; }

    /// <summary>Mirror every entry to a file (the desktop host's log).</summary>
    public void AttachSink(TextWriter? sink) => _sink = sink;

    public void Info(string text) => Add(LogLevel.Info, text);
    public void Warning(string text) => Add(LogLevel.Warning, text);
    public void Error(string text) => Add(LogLevel.Error, text);

    // A scene built ahead on a worker says nothing: the log is the game thread's, and the real
    // build reports whatever that one met anyway.
    [ThreadStatic] private static bool _muted;

    internal static void MuteThisThread(bool muted) => _muted = muted;

    private void Add(LogLevel level, string text)
    {
        if (_muted) return;
        var entry = new LogEntry(_tick(), level, text);
        if (level == LogLevel.Error) ErrorCount++;
        if (_entries.Count >= MaxEntries) _entries.RemoveAt(0);
        _entries.Add(entry);
        // A log file that cannot be written (a full disk) is dropped; the entries stay in memory.
        try { _sink?.WriteLine(entry.ToString()); _sink?.Flush(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { _sink = null; }
    }
}
