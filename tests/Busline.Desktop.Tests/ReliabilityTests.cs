/*
 * Starts the game as a separate process on a save folder that has been put under stress, then
 * judges it by exit code, stderr, its JSON report and the bytes or rows left in the SQLite file.
 * Tests prepare the folder through Seed, a raw connection or a plain file write, and mounts supply
 * the full and read-only disks. OnDisk is the outside view of the save: it must not alter the
 * files, because a later launch has to meet them exactly as the previous process left them. One
 * test launches nothing and proves that OnDisk itself reads an interrupted commit correctly, since
 * the kill test relies on it.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Busline.Desktop.Host;
using Busline.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Busline.Desktop.Tests;

/// <summary>The real executable against broken disks, killed saves, damaged files and a second copy.</summary>
public sealed class ReliabilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this folder is never shared
    /// between cases, and Dispose runs after the test's own using variables have gone.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Only a path: tests that write raw files into it create the directory first, and OnDisk
    /// treats a missing save in it as an empty one.
    /// </summary>
    private string Data => _dir["data"];

    private static string[] Notices(JsonElement report) =>
        report.GetProperty("ui").EnumerateArray().Where(e => e.GetProperty("kind").GetString() == "notice")
            .Select(e => e.GetProperty("text").GetString()!).ToArray();

    /// <summary>
    /// Numbers are boxed as int, so a caller may unbox with (int) or compare with an int literal; a
    /// long in the box would fail both. A number beyond the int range throws in GetInt32.
    /// </summary>
    private static Dictionary<string, object> Keys(JsonElement report) =>
        report.GetProperty("keys").EnumerateObject().ToDictionary(p => p.Name,
            p => p.Value.ValueKind == JsonValueKind.Number ? (object)p.Value.GetInt32() : p.Value.GetString()!);

    /// <summary>
    /// The store is closed before this returns. Left open, it would count as another copy using the
    /// same saves, and the launched game would refuse to save for that reason instead of the one
    /// under test.
    /// </summary>
    private void Seed(string dir, params (string Key, int Value)[] values)
    {
        using var store = new SqliteKeyStore(dir);
        foreach (var (k, v) in values) store.SetInt(k, v);
    }

    /// <summary>
    /// What the save file holds, read without writing (the game may be running on it). A game killed
    /// while committing leaves a journal that the next start rolls back, and a read-only reader cannot:
    /// then a copy of the two files is rolled back and read, as the game will find them.
    /// </summary>
    private static Dictionary<string, long> OnDisk(string dir)
    {
        var path = Path.Combine(dir, SqliteKeyStore.FileName);
        // A read-only open cannot create a file, so a save that does not exist yet is answered
        // here as no keys, which is what the first launch of a career starts from.
        if (!File.Exists(path)) return new(StringComparer.Ordinal);
        try { return Read(path, "Mode=ReadOnly"); }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode == SqliteReadOnlyRollback)
        {
            using var copy = new TempDir();
            // SQLite finds a journal by the database's name plus "-journal", so the copies must
            // keep that pairing. Opening the copy for writing lets SQLite roll it back, while the
            // files in the source folder stay untouched.
            var copied = copy[SqliteKeyStore.FileName];
            File.Copy(path, copied);
            File.Copy(path + "-journal", copied + "-journal");
            return Read(copied, "Mode=ReadWrite");
        }
    }

    /// <summary>
    /// An extended SQLite code holds the primary code in its low byte and a detail number above it:
    /// 8 (read-only) plus 3 × 256 gives 776. Matching the whole value lets other read-only failures
    /// surface.
    /// </summary>
    private const int SqliteReadOnlyRollback = 8 | (3 << 8);

    private static Dictionary<string, long> Read(string path, string mode)
    {
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        // Without pooling, disposing the connection really closes the file, so the temporary copy
        // can be deleted and no handle lingers on the game's save. The timeout gives a game
        // holding the lock for a moment up to five seconds to release it.
        using var db = new SqliteConnection($"Data Source={path};{mode};Pooling=False;Default Timeout=5");
        db.Open();
        using var cmd = db.CreateCommand();
        // Text values have a NULL int_value, on which GetInt64 would throw, so they are left out
        // of the comparison.
        cmd.CommandText = "SELECT key, int_value FROM saved_keys WHERE int_value IS NOT NULL";
        // Only the generic SQL error is swallowed, giving an empty result. The rollback code has
        // primary code 8, not 1, so it passes through to OnDisk, which depends on seeing it.
        try
        {
            using var r = cmd.ExecuteReader();
            while (r.Read()) result[r.GetString(0)] = r.GetInt64(1);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1) { } // no table yet
        return result;
    }

    [Fact]
    public void A_save_left_in_the_middle_of_its_commit_is_read_as_it_was_before_the_commit()
    {
        var path = Path.Combine(Data, SqliteKeyStore.FileName);
        var frozen = _dir["frozen"];
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(frozen);
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Unsynced, the journal is marked valid from its first page on: a copy of the two files
            // taken inside the transaction is what a kill between the journal's sync and its delete leaves.
            cmd.CommandText = "PRAGMA journal_mode = DELETE; PRAGMA synchronous = OFF;" +
                              "CREATE TABLE saved_keys (key TEXT PRIMARY KEY, int_value INTEGER, text_value TEXT);" +
                              "INSERT INTO saved_keys VALUES ('coins', 15000, NULL);";
            cmd.ExecuteNonQuery();
            using var tx = db.BeginTransaction();
            // Microsoft.Data.Sqlite refuses to execute a command while its connection has an open
            // transaction that the command has not been given.
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE saved_keys SET int_value = 18000 WHERE key = 'coins'; INSERT INTO saved_keys VALUES ('Unlockedlevels', 2, NULL);";
            cmd.ExecuteNonQuery();
            File.Copy(path, Path.Combine(frozen, SqliteKeyStore.FileName));
            File.Copy(path + "-journal", Path.Combine(frozen, SqliteKeyStore.FileName + "-journal"));
        }
        var read = OnDisk(frozen);
        // Both halves of the transaction must be undone: coins is 15000, not 18000, and the
        // inserted Unlockedlevels row is absent.
        Assert.Equal(new Dictionary<string, long> { ["coins"] = 15000 }, read);
        Assert.True(File.Exists(Path.Combine(frozen, SqliteKeyStore.FileName + "-journal")), "the files read are left as the game will find them");
    }

    /// <summary>
    /// Polls every 20 ms. The condition is tested before the exit check, so a game that reached the
    /// state and then ended still counts. An early exit fails at once with the game's stderr
    /// instead of using up the two minutes.
    /// </summary>
    private static void WaitFor(Func<bool> condition, Process game, string what)
    {
        // A guard against a hung game, not a measurement.
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (game.HasExited)
                throw new InvalidOperationException($"the game exited (code {game.ExitCode}) before {what}: {game.StandardError.ReadToEnd()}");
            if (limit.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException(what);
            Thread.Sleep(20);
        }
    }

    private static void Kill(Process p)
    {
        // SIGKILL: no handler, no flush, no dispose runs.
        p.Kill();
        // Kill only requests the end; waiting ensures the process and its file locks are gone
        // before the save is read again.
        p.WaitForExit();
    }

    [Fact]
    public void The_game_killed_inside_and_between_saves_loses_nothing_it_had_saved()
    {
        var journal = Path.Combine(Data, SqliteKeyStore.FileName + "-journal");
        // Long enough that a loaded machine still kills the game inside the commit, not after it.
        var stall = new Dictionary<string, string> { [KeyStores.CommitDelayVariable] = "5000" };
        var plain = new Dictionary<string, string>();
        // The order matters: the final run below cuts off the last four arguments (until-scene,
        // garage, data-dir, Data) and appends its own ending.
        string[] Career(int level) => ["--headless", "--scene", "Gameplay", "--level", level.ToString(), "--autopilot", "--until-scene", "garage", "--data-dir", Data];
        // Read afresh from disk for each launch; with no such key yet it yields 0.
        int Level() => (int)OnDisk(Data).GetValueOrDefault("Unlockedlevels");
        var kills = 0;

        // Inside a commit, twice: the write has begun (its journal is on disk) and is not committed.
        for (int i = 0; i < 2; i++)
        {
            var before = OnDisk(Data);
            using var game = Executable.Launch(stall, Career(Level()));
            WaitFor(() => File.Exists(journal), game, "a save began");
            // Taken while the commit is still held open, so it shows the last committed state.
            // Equality after the kill then means that nothing committed was lost and nothing
            // half-written became visible.
            var committed = OnDisk(Data);
            Kill(game);
            kills++;
            Assert.Equal(committed, OnDisk(Data));
            Assert.True(committed.Count >= before.Count, "what was saved before the run is still there");
        }

        // Between commits: right after a level's reward reached the disk.
        {
            var coins = OnDisk(Data).GetValueOrDefault("coins");
            using var game = Executable.Launch(plain, Career(Level()));
            WaitFor(() => OnDisk(Data).GetValueOrDefault("coins") > coins, game, "a level's reward was saved");
            var committed = OnDisk(Data);
            Kill(game);
            kills++;
            var after = OnDisk(Data);
            // Compares only the keys seen before the kill, since the game may have added another
            // in the moment between reading and dying. A lost key throws at the lookup.
            foreach (var (k, v) in committed) Assert.Equal(v, after[k]);
        }

        // A clean run plays the next level from where the saves say the career stands.
        var saved = OnDisk(Data);
        int level = Level();
        Assert.InRange(level, 0, 4);
        var r = Executable.RunHeadless([.. Career(level)[..^4], "--until-scene", "Gameplay", "--data-dir", Data, "--report", _dir["r.json"]]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Empty(Executable.ReadReport(_dir["r.json"]).GetProperty("errors").EnumerateArray());
        // One level finished moves the career by one and pays 3000, so a run starting at level 1
        // must leave 2 on disk.
        Assert.Equal(level + 1, OnDisk(Data)["Unlockedlevels"]);
        Assert.Equal(saved["coins"] + 3000, OnDisk(Data)["coins"]);
        // An interrupted commit must be recovered in place and not mistaken for a damaged file and
        // set aside.
        Assert.Empty(Directory.GetFiles(Data, "*damaged*"));
        Assert.Equal(3, kills);
    }

    [MountTheory]
    [InlineData(false)]
    [InlineData(true)] // saves written by earlier builds, in write-ahead mode, need a side file to be read
    public void A_full_disk_shows_the_saved_progress_says_it_is_not_saving_and_exits_cleanly_counting_the_loss(bool writeAhead)
    {
        // The mount has to come before seeding, so that the save lies on the small disk. As a
        // local using it is released before the class's Dispose removes the folder beneath it.
        using var disk = Mount.Tmpfs(Data, 1024);
        Seed(Data, ("coins", 33000), ("Unlockedlevels", 3), ("currentVehicle", 2));
        if (writeAhead)
        {
            using var db = new SqliteConnection($"Data Source={Path.Combine(Data, SqliteKeyStore.FileName)};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            Assert.Equal("wal", cmd.ExecuteScalar());
        }
        // Taken after the mode switch, which itself rewrites the file, and before the disk is
        // filled.
        var before = File.ReadAllBytes(Path.Combine(Data, SqliteKeyStore.FileName));
        disk.Fill();

        var r = Executable.RunHeadless("--headless", "--scene", "garage", "--vehicle", "1", "--run-seconds", "2", "--report", _dir["r.json"], "--data-dir", Data);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("Unhandled", r.Stderr);
        Assert.Contains("1 changed value was not saved (the disk is full)", r.Stderr);
        var report = Executable.ReadReport(_dir["r.json"]);
        // Vehicle 1 replaces the seeded 2 in the running game, which is the one changed value
        // counted on stderr. The file must nevertheless stay byte for byte the same.
        Assert.Equal((33000, 3, 1), ((int)Keys(report)["coins"], (int)Keys(report)["Unlockedlevels"], (int)Keys(report)["currentVehicle"]));
        Assert.Contains("Your progress is not being saved: the disk is full.", Notices(report));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Data, SqliteKeyStore.FileName)));
    }

    [MountTheory]
    [InlineData("folder")]
    [InlineData("file")]
    public void A_read_only_save_is_shown_never_replaced_and_the_player_is_told(string readOnly)
    {
        Seed(Data, ("coins", 12000), ("Unlockedlevels", 2));
        var file = Path.Combine(Data, SqliteKeyStore.FileName);
        var hash = SHA256.HashData(File.ReadAllBytes(file));
        string[] run = ["--headless", "--scene", "garage", "--vehicle", "1", "--run-seconds", "2", "--report", _dir["r.json"], "--data-dir", Data];

        Executable.Result r;
        // The mount covers only the run and is undone before the checks. The theory's word picks
        // the mount target and is also the word expected in both messages.
        using (Mount.ReadOnly(readOnly == "folder" ? Data : file)) r = Executable.RunHeadless(run);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains($"1 changed value was not saved (the save {readOnly} cannot be written)", r.Stderr);
        var report = Executable.ReadReport(_dir["r.json"]);
        Assert.Equal(12000, Keys(report)["coins"]);
        Assert.Contains($"Your progress is not being saved: the save {readOnly} cannot be written.", Notices(report));
        Assert.Equal(hash, SHA256.HashData(File.ReadAllBytes(file)));
        Assert.Empty(Directory.GetFiles(Data, "*damaged*"));
    }

    [Fact]
    public void A_second_copy_on_the_same_saves_shows_them_and_saves_nothing_so_no_update_is_lost()
    {
        // This process plays the first copy: its open store holds the saves for as long as the
        // launched game runs.
        using (var first = new SqliteKeyStore(Data))
        {
            first.SetInt("coins", 30000);

            var r = Executable.RunHeadless("--headless", "--scene", "garage", "--vehicle", "1", "--run-seconds", "1", "--report", _dir["r.json"], "--data-dir", Data);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Contains("1 changed value was not saved (another copy of the game is using the same saves)", r.Stderr);
            var report = Executable.ReadReport(_dir["r.json"]);
            Assert.Equal(30000, Keys(report)["coins"]);
            Assert.Contains(Notices(report), n => n.Contains("already running"));

            // The first copy's later reward is the one kept.
            first.SetInt("coins", 33000);
        }
        using var after = new SqliteKeyStore(Data);
        // The second copy chose vehicle 1, so reading 0, the answer for a key never stored, shows
        // that its choice did not reach the disk.
        Assert.Equal((33000, 0), (after.GetInt("coins"), after.GetInt("currentVehicle")));
    }

    [Fact]
    public void A_damaged_save_is_announced_once_on_screen_with_where_it_went()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, SqliteKeyStore.FileName), "not a save at all");
        string[] run = ["--headless", "--scene", "garage", "--run-seconds", "2", "--report", _dir["r.json"], "--data-dir", Data];

        Assert.Equal(0, Executable.RunHeadless(run).ExitCode);
        var moved = Assert.Single(Directory.GetFiles(Data, "saves.db.damaged-*"));
        var notice = Assert.Single(Notices(Executable.ReadReport(_dir["r.json"])));
        Assert.Contains(moved, notice);

        // The same folder again: the damaged file was moved away by the first run, so this start
        // has nothing to announce. The report is written to the same path, so what is read next
        // belongs to this run.
        Assert.Equal(0, Executable.RunHeadless(run).ExitCode);
        Assert.Empty(Notices(Executable.ReadReport(_dir["r.json"])));
    }
}
