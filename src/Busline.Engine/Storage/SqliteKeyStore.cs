using System.Globalization;
using System.Text;
using Busline.Engine.Scripts;
using Microsoft.Data.Sqlite;

namespace Busline.Engine.Storage;

/// <summary>
/// The saved-key store on a SQLite file ("saves.db" in the data directory). Everything is loaded
/// at open and served from memory; each write is committed with a full sync before the call
/// returns. Damaged or foreign files are moved aside, never deleted. No failure reaches the caller:
/// the game keeps its values in memory, the problem is logged and <see cref="NotSavingReason"/>
/// says, in words for the player, why progress is not reaching the disk.
/// One copy of the game at a time owns a data directory (a lock on "saves.lock"): a second copy
/// shows the saved progress and saves nothing, so the two never overwrite each other's changes.
/// </summary>
public sealed class SqliteKeyStore : IKeyStore, IDisposable
{
    public const string FileName = "saves.db";
    public const string LockFileName = "saves.lock";

    // "BSLN" in the header marks a file as ours, so another program's database is never used as saves.
    private const long ApplicationId = 0x42534C4E;
    private static readonly string[] SideFileSuffixes = { "-wal", "-journal", "-shm" };
    private static readonly byte[] SqliteMagic = Encoding.ASCII.GetBytes("SQLite format 3\0");

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS saved_keys (" +
        " key TEXT NOT NULL PRIMARY KEY," +
        " int_value INTEGER," +
        " text_value TEXT," +
        " CHECK ((int_value IS NULL) <> (text_value IS NULL))" +
        ") WITHOUT ROWID";

    private const string Upsert =
        "INSERT INTO saved_keys (key, int_value, text_value) VALUES ($key, $int, $text) " +
        "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    // Keys whose latest value is not yet on disk; retried with the next write and at close.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly List<string> _movedAside = new();
    private Action<LogLevel, string>? _log;
    // Messages from before a log was attached (the store opens before the engine exists).
    private readonly List<(LogLevel Level, string Text)> _held = new();
    private SqliteConnection? _db;
    private FileStream? _lock;
    private bool _failing;
    private bool _disposed;

    public string FilePath { get; }

    /// <summary>False when this session's values can never reach the file (see <see cref="NotSavingReason"/>).</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>True when another running copy of the game owns the data directory.</summary>
    public bool InUseElsewhere { get; private set; }

    /// <summary>Values changed but not on disk.</summary>
    public int UnsavedCount { get { lock (_gate) return _unsaved.Count; } }

    /// <summary>Why progress is not being saved right now, in words for the player; null while saving works.</summary>
    // Read every tick by the host; a reference reads whole without the lock.
    public string? NotSavingReason => Volatile.Read(ref _reason);
    private string? _reason;

    /// <summary>
    /// A pause inside every write transaction, before it commits: crash tests stop the real game
    /// there to prove an interrupted write loses nothing. Zero in play.
    /// </summary>
    public TimeSpan CommitDelay { get; set; }

    /// <summary>Where damaged or foreign files found at open were moved.</summary>
    public IReadOnlyList<string> MovedAside => _movedAside;

    public SqliteKeyStore(string dataDirectory, DebugLog log)
        : this(dataDirectory, (level, text) => Forward(log, level, text)) { }

    public SqliteKeyStore(string dataDirectory, Action<LogLevel, string>? log = null)
    {
        _log = log;
        var dir = Path.GetFullPath(dataDirectory);
        FilePath = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Report(LogLevel.Error, $"Cannot use the data directory {dir} ({e.Message}); progress is kept for this session only.");
            _reason = $"the save folder {dir} cannot be used";
            return;
        }
        if (!TakeLock(dir))
        {
            InUseElsewhere = true;
            ReadOnlyLoad(out _);
            Report(LogLevel.Warning, $"Another copy of the game is using {dir}; this one shows the saved progress and saves nothing.");
            _reason = "another copy of the game is using the same saves";
            return;
        }
        IsPersistent = true;
        _db = Open();
    }

    // Held until the store closes; the system drops it if the process dies, so no stale lock remains.
    private bool TakeLock(string dir)
    {
        var path = Path.Combine(dir, LockFileName);
        try
        {
            _lock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException e) when (IsLockedByOther(e)) { return false; }
        catch (Exception e) when (IsIoFailure(e)) { }
        // A read-only folder: an existing lock file can still be locked for reading.
        try
        {
            if (File.Exists(path)) _lock = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return true;
        }
        catch (IOException e) when (IsLockedByOther(e)) { return false; }
        catch (Exception e) when (IsIoFailure(e)) { return true; }
    }

    // EWOULDBLOCK from the lock, or a sharing violation where the platform reports one.
    private static bool IsLockedByOther(IOException e) => e.HResult is 11 or unchecked((int)0x80070020);

    /// <summary>Sends this store's messages to the engine log, including those from opening.</summary>
    public void AttachLog(DebugLog log)
    {
        lock (_gate)
        {
            _log = (level, text) => Forward(log, level, text);
            foreach (var (level, text) in _held) _log(level, text);
            _held.Clear();
        }
    }

    private void Report(LogLevel level, string text)
    {
        if (_log != null) _log(level, text);
        else if (_held.Count < 100) _held.Add((level, text));
    }

    // ---- reads -------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate) return new SortedDictionary<string, object>(_values, StringComparer.Ordinal);
    }

    /// <summary>One line for the run report.</summary>
    public string Describe()
    {
        lock (_gate)
        {
            if (!IsPersistent) return $"saved keys in memory only ({_values.Count} keys); {FilePath} could not be used";
            if (_unsaved.Count > 0) return $"{FilePath}: {_unsaved.Count} of {_values.Count} keys not written (saving failed)";
            return $"{FilePath}: {_values.Count} keys, all written";
        }
    }

    // ---- writes ------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Scripts often rewrite the same value every frame; a sync per frame would stall the game.
            if (_values.TryGetValue(key, out var old) && old.Equals(value) && !_unsaved.Contains(key)) return;
            _values[key] = value;
            _unsaved.Add(key);
            if (IsPersistent) Flush();
        }
    }

    /// <summary>Try once more to write what is not on disk (the host calls this before it exits).</summary>
    public int SavePending()
    {
        lock (_gate)
        {
            if (IsPersistent && !_disposed && _unsaved.Count > 0) Flush();
            return _unsaved.Count;
        }
    }

    private void Flush()
    {
        if (_disposed)
        {
            Fail("the store is already closed", "the saves are closed");
            return;
        }
        try
        {
            var db = _db != null && File.Exists(FilePath) ? _db : Reconnect();
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = Upsert;
            var pKey = cmd.Parameters.Add("$key", SqliteType.Text);
            var pInt = cmd.Parameters.Add("$int", SqliteType.Integer);
            var pText = cmd.Parameters.Add("$text", SqliteType.Text);
            foreach (var key in _unsaved)
            {
                var v = _values[key];
                pKey.Value = key;
                pInt.Value = v is int i ? i : DBNull.Value;
                pText.Value = v is string s ? s : DBNull.Value;
                cmd.ExecuteNonQuery();
            }
            if (CommitDelay > TimeSpan.Zero) Thread.Sleep(CommitDelay);
            tx.Commit();
            var written = _unsaved.Count;
            _unsaved.Clear();
            _reason = null;
            if (_failing)
            {
                _failing = false;
                Report(LogLevel.Info, $"Saving to {FilePath} works again; {written} pending values written.");
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // Every change retries while saving fails; the cause is worked out (free space, a probe
            // file) only for the first failure, not again for each retry.
            Fail(e.Message, _failing && _reason != null ? _reason : Explain(e));
        }
    }

    // The file vanished under us (deleted by hand, cleaned up) or an earlier attempt failed:
    // open it again and write everything from memory. Memory holds everything the file held
    // (it was read in full at open), so this never loses a value.
    private SqliteConnection Reconnect()
    {
        if (_db != null)
        {
            Report(LogLevel.Warning, $"The save file {FilePath} disappeared while the game was running; writing it again from memory.");
            _db.Dispose();
            _db = null;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var db = Connect();
        try
        {
            Configure(db, blank: true);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        _db = db;
        _unsaved.UnionWith(_values.Keys);
        return db;
    }

    private void Fail(string detail, string reason)
    {
        _reason = reason;
        if (_failing) return;
        _failing = true;
        Report(LogLevel.Error, $"Could not save to {FilePath} ({detail}); the values are kept for this session and saving is retried with the next change and at exit.");
    }

    // In the player's words: what stops the save.
    private string Explain(Exception e)
    {
        if (e is SqliteException { SqliteErrorCode: 13 } || DiskFull()) return "the disk is full";
        if (IsReadOnlyPlace()) return "the save folder cannot be written";
        if (e is SqliteException { SqliteErrorCode: 8 } || e is UnauthorizedAccessException) return "the save file cannot be written";
        return "writing the save file failed";
    }

    private bool DiskFull()
    {
        try { return new DriveInfo(Path.GetDirectoryName(FilePath)!).AvailableFreeSpace < 64 * 1024; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    private bool IsReadOnlyPlace()
    {
        var probe = Path.Combine(Path.GetDirectoryName(FilePath)!, $".write-test-{Environment.ProcessId}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (IsPersistent && _unsaved.Count > 0) Flush();
            _disposed = true;
            _db?.Dispose();
            _db = null;
            _lock?.Dispose();
            _lock = null;
        }
    }

    // ---- open --------------------------------------------------------------------------------

    private SqliteConnection? Open()
    {
        if (File.Exists(FilePath))
        {
            var problem = ForeignBytes();
            if (problem == null)
            {
                var (db, fault) = OpenExisting();
                if (db != null || fault == null) return db;
                problem = fault;
            }
            if (!MoveAside(problem))
            {
                IsPersistent = false;
                _reason = "the damaged save file could not be moved aside";
                return null;
            }
        }
        try
        {
            var db = Connect();
            try
            {
                Configure(db, blank: true);
                return db;
            }
            catch
            {
                db.Dispose();
                throw;
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // Nothing is lost by trying again later: there was no file, or it was moved aside.
            Report(LogLevel.Error, $"Cannot create the save file {FilePath} ({e.Message}); progress is kept in memory and saving is retried with the next change and at exit.");
            _failing = true;
            _reason = Explain(e);
            return null;
        }
    }

    // Checked before SQLite touches the file, so a stranger's file and its side files stay byte for byte.
    private string? ForeignBytes()
    {
        try
        {
            using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length == 0) return null; // SQLite reads an empty file as an empty database
            var head = new byte[SqliteMagic.Length];
            var n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return n == head.Length && head.AsSpan().SequenceEqual(SqliteMagic) ? null : "is not a SQLite database";
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return null; // unreadable is not damage; the open below reports it
        }
    }

    /// <summary>
    /// The connection, or the reason the file is damaged/foreign, or neither: the file could not
    /// be written (its values are loaded and saving is retried) or not even read (it is left alone
    /// and this session saves nothing, so a fresh game never overwrites the progress in it).
    /// </summary>
    private (SqliteConnection? Db, string? Fault) OpenExisting()
    {
        SqliteConnection? db = null;
        var loaded = false;
        try
        {
            db = Connect();
            var (fault, blank) = Inspect(db);
            if (fault != null)
            {
                db.Dispose();
                return (null, fault);
            }
            if (!blank) Load(db);
            loaded = true;
            Configure(db, blank);
            ProbeWrite(db);
            return (db, null);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            db?.Dispose();
            _values.Clear();
            return (null, $"is damaged ({e.Message})");
        }
        catch (Exception e) when (IsIoFailure(e) && loaded)
        {
            db?.Dispose();
            // Readable but not writable: the player still sees their progress.
            Report(LogLevel.Error, $"The save file {FilePath} cannot be written ({e.Message}); progress is shown, changes are kept in memory and saving is retried with the next change and at exit.");
            _failing = true;
            _reason = Explain(e);
            return (null, null);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            db?.Dispose();
            _values.Clear();
            // The normal open needs to write (a journal to replay, a lock); a read-only look may still work.
            if (ReadOnlyLoad(out var exact))
            {
                if (!exact)
                {
                    // Later commits may wait in a write-ahead log that could not be read: writing
                    // this session's values over them would undo them, so nothing is written.
                    Report(LogLevel.Error, $"The save file {FilePath} could only be read in part ({e.Message}); progress is shown and this session saves nothing.");
                    IsPersistent = false;
                    _reason = Explain(e);
                    return (null, null);
                }
                Report(LogLevel.Error, $"The save file {FilePath} can be read but not opened for saving ({e.Message}); progress is shown, changes are kept in memory and saving is retried with the next change and at exit.");
                _failing = true;
                _reason = Explain(e);
                return (null, null);
            }
            Report(LogLevel.Error, $"Cannot open the save file {FilePath} ({e.Message}); it is left as it is and this session saves nothing.");
            IsPersistent = false;
            _reason = "the save file cannot be read";
            return (null, null);
        }
    }

    // A write that changes nothing, to learn at open (not at the first change) whether saving works.
    private static void ProbeWrite(SqliteConnection db)
    {
        using var tx = db.BeginTransaction();
        Exec(db, "PRAGMA user_version = 1", tx);
        tx.Commit();
    }

    // Another copy owns the file, or it cannot be opened for writing: read what it holds without
    // writing. A file in write-ahead mode (saves of earlier builds) needs a side file even to be
    // read, which a full disk cannot give; it is then read as it stands on disk, and the values
    // are exact only when no write-ahead log lies beside it.
    private bool ReadOnlyLoad(out bool exact)
    {
        exact = true;
        if (!File.Exists(FilePath)) return true;
        if (TryLoad(() => Connect(SqliteOpenMode.ReadOnly))) return true;
        var uri = new Uri(FilePath).AbsoluteUri + "?immutable=1";
        var wal = new FileInfo(FilePath + "-wal");
        exact = !wal.Exists || wal.Length == 0;
        return TryLoad(() => Connect(SqliteOpenMode.ReadOnly, uri));
    }

    private bool TryLoad(Func<SqliteConnection> connect)
    {
        try
        {
            using var db = connect();
            var (fault, blank) = Inspect(db);
            if (fault != null) return false;
            if (!blank) Load(db);
            return true;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            _values.Clear();
            return false;
        }
    }

    private static (string? Fault, bool Blank) Inspect(SqliteConnection db)
    {
        var check = Scalar(db, "PRAGMA quick_check") as string;
        if (check != "ok") return ($"fails the integrity check ({FirstLine(check)})", false);

        var appId = Convert.ToInt64(Scalar(db, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        var objects = Convert.ToInt64(Scalar(db, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
        if (appId == 0 && objects == 0) return (null, true);
        if (appId != ApplicationId) return ("is another program's database", false);

        var columns = new HashSet<string>(StringComparer.Ordinal);
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('saved_keys')";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        return columns.IsSupersetOf(new[] { "key", "int_value", "text_value" })
            ? (null, false)
            : ("has no saved-key table", false);
    }

    private void Load(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, int_value, text_value FROM saved_keys";
        using var r = cmd.ExecuteReader();
        var skipped = 0;
        while (r.Read())
        {
            var key = r.GetString(0);
            if (!r.IsDBNull(1))
            {
                var n = r.GetInt64(1);
                if (n is >= int.MinValue and <= int.MaxValue) _values[key] = (int)n;
                else skipped++;
            }
            else if (!r.IsDBNull(2)) _values[key] = r.GetString(2);
            else skipped++;
        }
        if (skipped > 0) Report(LogLevel.Warning, $"The save file {FilePath} holds {skipped} unreadable values; they read as unset.");
    }

    private static void Configure(SqliteConnection db, bool blank)
    {
        // A rollback journal with a full sync: the write survives a power cut, and reading needs no
        // side file, so progress can still be read from a full disk or a read-only folder.
        Exec(db, "PRAGMA journal_mode = DELETE");
        Exec(db, "PRAGMA synchronous = FULL");
        if (!blank) return;
        using var tx = db.BeginTransaction();
        Exec(db, CreateTable, tx);
        // Pragmas take no parameters; this is our own constant.
        Exec(db, "PRAGMA application_id = " + ApplicationId.ToString(CultureInfo.InvariantCulture), tx);
        Exec(db, "PRAGMA user_version = 1", tx);
        tx.Commit();
    }

    private bool MoveAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(target) || SideFileSuffixes.Any(s => File.Exists(target + s)); n++)
            target = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            foreach (var suffix in SideFileSuffixes)
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, target + suffix);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Report(LogLevel.Error, $"The save file {FilePath} {problem}, and moving it aside failed ({e.Message}); it is left as it is and progress is kept for this session only.");
            return false;
        }
        _movedAside.Add(target);
        Report(LogLevel.Warning, $"The save file {FilePath} {problem}; it was moved aside to {target} and saving starts fresh.");
        return true;
    }

    private SqliteConnection Connect(SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate, string? source = null)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = source ?? FilePath,
            Mode = mode,
            // Pooled connections would keep the file open after Dispose, and moving it aside needs it closed.
            Pooling = false,
            // Another copy of the game holding the lock must not freeze this one for long.
            DefaultTimeout = 2,
        }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
        }
        catch
        {
            db.Dispose();
            throw;
        }
        return db;
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>The connection's sync level (2 = FULL); for tests.</summary>
    internal long SynchronousLevel
    {
        get { lock (_gate) return _db == null ? -1 : Convert.ToInt64(Scalar(_db, "PRAGMA synchronous"), CultureInfo.InvariantCulture); }
    }

    /// <summary>Caps the file at its current size, so the next growth fails as a full disk would; for tests.</summary>
    internal void CapFileSizeForTests(bool capped)
    {
        lock (_gate)
        {
            if (_db == null) return;
            var pages = capped ? Convert.ToInt64(Scalar(_db, "PRAGMA page_count"), CultureInfo.InvariantCulture) : 1_073_741_823L;
            Exec(_db, "PRAGMA max_page_count = " + pages.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Exec(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    // The check lists every broken page; the first one says enough for a log line.
    private static string FirstLine(string? report)
    {
        var lines = (report ?? "no result").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var first = lines.FirstOrDefault(l => !l.StartsWith("***", StringComparison.Ordinal)) ?? lines.FirstOrDefault() ?? "";
        return lines.Length > 1 ? $"{first}; {lines.Length - 1} more" : first;
    }

    private static bool IsDamage(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    private static bool IsIoFailure(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException;

    private static void Forward(DebugLog log, LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Error: log.Error(text); break;
            case LogLevel.Warning: log.Warning(text); break;
            default: log.Info(text); break;
        }
    }
}
