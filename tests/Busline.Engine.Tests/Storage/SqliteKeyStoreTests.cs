/*
 * Checks the SQLite-backed key store: what it keeps, how it treats damaged files, and what it does
 * when it cannot write. Each test works in its own TempDir, opens stores through Open, and usually
 * closes one and opens another on the same folder to prove that values came from disk and not from
 * memory. Log messages from those stores gather in one list, so counts of warnings and errors
 * cover the whole test. The failure tests expect the store to go on answering from memory, to
 * report the problem once, and to write the held values when it can.
 */
using Busline.Engine.Scripts;
using Busline.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Busline.Engine.Tests.Storage;

public sealed class SqliteKeyStoreTests : IDisposable
{
    /// <summary>
    /// Mixes accented letters, Japanese and emoji, including a thumb with a skin-tone modifier, so
    /// text takes one to four bytes a character in UTF-8 and some symbols need several UTF-16
    /// units.
    /// </summary>
    private const string Unicode = "é ü ñ ç ğ ş İ ı — 日本語 🚌🚏👍🏽";

    private readonly TempDir _dir = new();
    /// <summary>
    /// Shared by the stores a test opens through Open, so a message from a reopened store counts
    /// too. Stores constructed directly do not write here.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public void Dispose() => _dir.Dispose();

    private SqliteKeyStore Open(string? dir = null) => new(dir ?? _dir.Path, (level, text) => _log.Add((level, text)));

    private string DbPath => _dir[SqliteKeyStore.FileName];

    private IEnumerable<string> Logged(LogLevel level) => _log.Where(e => e.Level == level).Select(e => e.Text);

    [Fact]
    public void Values_round_trip_and_a_reopened_store_sees_them()
    {
        using (var store = Open())
        {
            store.SetInt("coins", 1500);
            store.SetInt("negative", int.MinValue);
            store.SetString("Playername", Unicode);
            store.SetString("empty", "");
            store.SetInt("changes", 1);
            // The same key goes from number to text, so the later write has to replace the type as
            // well as the value.
            store.SetString("changes", "now text");
            store.SetInt("coins", 2750);

            Assert.Equal(2750, store.GetInt("coins"));
            Assert.Equal(Unicode, store.GetString("Playername"));
        }

        using var again = Open();
        var expected = new Dictionary<string, object>
        {
            ["changes"] = "now text", ["coins"] = 2750, ["empty"] = "", ["negative"] = int.MinValue, ["Playername"] = Unicode,
        };
        // Ordinal order puts capitals first, so Playername precedes changes. Snapshot is compared
        // as a sequence and must therefore list its keys in that order.
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), again.Snapshot());
        Assert.True(again.HasKey("empty"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Keys_differing_only_in_case_are_separate()
    {
        using (var store = Open())
        {
            store.SetInt("Coins", 1);
            store.SetInt("coins", 2);
            store.SetString("COINS", "three");
        }

        using var again = Open();
        Assert.Equal(1, again.GetInt("Coins"));
        Assert.Equal(2, again.GetInt("coins"));
        Assert.Equal("three", again.GetString("COINS"));
        Assert.False(again.HasKey("cOins"));
        Assert.Equal(3, again.Snapshot().Count);
    }

    [Fact]
    public void Unset_and_mismatched_keys_read_as_defaults()
    {
        using var store = Open();
        store.SetInt("number", 7);
        store.SetString("digits", "123");

        Assert.Equal(0, store.GetInt("never"));
        Assert.Equal("", store.GetString("never"));
        Assert.Equal(-1, store.GetInt("never", -1));
        Assert.False(store.HasKey("never"));
        // A text of digits is not a number: saves must not change meaning by their contents.
        Assert.Equal(0, store.GetInt("digits"));
        Assert.Equal(5, store.GetInt("digits", 5));
        Assert.Equal("", store.GetString("number"));
        Assert.Equal("x", store.GetString("number", "x"));
    }

    [Fact]
    public void Each_write_is_committed_with_full_sync_before_the_call_returns()
    {
        using var first = Open();
        // Level 2 is SQLite's FULL setting, which syncs to disk at each commit.
        Assert.Equal(2, first.SynchronousLevel);
        first.SetInt("coins", 40);
        first.SetString("name", Unicode);

        // The first store is still open, so these values can only come from what it had already
        // committed, not from anything written at its close.
        using (var second = Open())
        {
            Assert.Equal(40, second.GetInt("coins"));
            Assert.Equal(Unicode, second.GetString("name"));
        }

        first.SetInt("coins", 41);
        using var third = Open();
        Assert.Equal(41, third.GetInt("coins"));
    }

    [Fact]
    public void A_huge_text_round_trips()
    {
        // Cycles through a two-byte letter, a four-byte emoji and plain digits, starting ğ🚌2ğ🚌5,
        // so mixed character widths fall at many different offsets in a text that spans many
        // pages.
        var huge = string.Concat(Enumerable.Range(0, 20_000).Select(i => (i % 3) switch { 0 => "ğ", 1 => "🚌", _ => i.ToString() }));
        using (var store = Open()) store.SetString("COMPANYLOGO", huge);

        using var again = Open();
        Assert.Equal(huge, again.GetString("COMPANYLOGO"));
    }

    /// <summary>
    /// Each name needs a matching case in MakeDamaged, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "random bytes", "zeros", "cut header", "truncated store", "corrupted page", "foreign schema" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_moved_aside_intact_and_saving_starts_fresh(string damage)
    {
        MakeDamaged(damage);
        // Read before the store is opened, because opening moves the file away; the copy is what
        // the moved file is compared with.
        var original = File.ReadAllBytes(DbPath);
        var journal = damage == "random bytes" ? File.ReadAllBytes(DbPath + "-journal") : null;

        using (var store = Open())
        {
            var moved = Assert.Single(store.MovedAside);
            Assert.StartsWith(DbPath + ".damaged-", moved);
            Assert.Equal(original, File.ReadAllBytes(moved));
            if (journal != null)
            {
                Assert.Equal(journal, File.ReadAllBytes(moved + "-journal"));
                // The journal has to leave with its database. SQLite looks for a journal by the
                // database's name, and one left behind could be applied to the fresh file.
                Assert.False(File.Exists(DbPath + "-journal"));
            }
            var warning = Assert.Single(Logged(LogLevel.Warning));
            Assert.Contains(moved, warning);
            Assert.Empty(Logged(LogLevel.Error));

            Assert.True(store.IsPersistent);
            Assert.Empty(store.Snapshot());
            store.SetInt("coins", 9);
        }

        // Opening once more shows that the replacement is a sound store: it holds the new value
        // and is not itself moved aside.
        using var again = Open();
        Assert.Equal(9, again.GetInt("coins"));
        Assert.Empty(again.MovedAside);
    }

    /// <summary>
    /// Writes one kind of bad file at DbPath. The fixed seed gives the same random bytes on each
    /// run, so a failure can be repeated.
    /// </summary>
    private void MakeDamaged(string damage)
    {
        var random = new Random(7);
        switch (damage)
        {
            case "random bytes":
                File.WriteAllBytes(DbPath, RandomBytes(random, 8192));
                File.WriteAllBytes(DbPath + "-journal", RandomBytes(random, 600));
                break;
            case "zeros":
                // Unlike a file of length zero, which counts as an empty store, a page of zeros
                // has content and no valid header.
                File.WriteAllBytes(DbPath, new byte[4096]);
                break;
            case "cut header":
                // Fifteen characters, one byte short of the 16-byte signature that opens an SQLite
                // file, which ends in a zero byte.
                File.WriteAllText(DbPath, "SQLite format 3");
                break;
            case "truncated store":
                WriteFilledStore();
                // The header survives the cut, so the file still looks like a database but lacks
                // pages it says it has.
                using (var f = new FileStream(DbPath, FileMode.Open)) f.SetLength(f.Length / 2);
                break;
            case "corrupted page":
                WriteFilledStore();
                using (var f = new FileStream(DbPath, FileMode.Open))
                {
                    // Page 1, with the header and the schema, is left whole. The file therefore
                    // opens normally and the damage appears only when the table is read.
                    f.Position = 4096; // page 2: the saved-key table's root
                    f.Write(RandomBytes(random, 4096));
                }
                break;
            case "foreign schema":
                // This is a sound database that merely has other tables. Pooling is off so that
                // disposing the connection really closes the file before the store tries to move
                // it.
                using (var db = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    db.Open();
                    using var cmd = db.CreateCommand();
                    cmd.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);";
                    cmd.ExecuteNonQuery();
                }
                break;
            default:
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Saves 200 texts of 100 to 299 characters, about 40,000 in total, so the file spans a number
    /// of pages and can be cut or overwritten in the middle. The store is disposed on return,
    /// before the caller touches the file, and has no log, so it adds nothing to the message
    /// counts.
    /// </summary>
    private void WriteFilledStore()
    {
        using var store = new SqliteKeyStore(_dir.Path);
        for (var i = 0; i < 200; i++) store.SetString($"{i}_vehicleCurrenTexture", new string('x', 100 + i));
    }

    private static byte[] RandomBytes(Random random, int n)
    {
        var bytes = new byte[n];
        random.NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void A_zero_length_file_is_taken_as_an_empty_store_in_place()
    {
        // SQLite itself treats an empty file as a new database, so there is nothing here to rescue
        // and no message is expected.
        File.WriteAllBytes(DbPath, Array.Empty<byte>());

        using (var store = Open())
        {
            Assert.Empty(store.MovedAside);
            Assert.Empty(store.Snapshot());
            store.SetString("Playername", "Yol");
        }

        using var again = Open();
        Assert.Equal("Yol", again.GetString("Playername"));
        Assert.Empty(_log);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*"));
    }

    [Fact]
    public void An_unusable_directory_falls_back_to_memory_and_says_so()
    {
        File.WriteAllText(_dir["plain-file"], "not a folder");

        // The path runs through a plain file, so the folder cannot be created whatever the user's
        // permissions.
        using var store = Open(Path.Combine(_dir["plain-file"], "busline"));
        store.SetInt("coins", 5);
        store.SetInt("coins", 6);

        Assert.False(store.IsPersistent);
        Assert.Equal(6, store.GetInt("coins"));
        Assert.Contains("memory only", store.Describe());
        // Two writes followed the failed opening, yet there is one error: the problem is reported
        // once, not per write.
        Assert.Single(Logged(LogLevel.Error));
    }

    [Fact]
    public void A_full_disk_keeps_values_in_memory_logs_once_and_saves_them_when_space_returns()
    {
        using var store = Open();
        store.SetInt("coins", 1);
        store.CapFileSizeForTests(true);

        // Each letter takes two bytes in UTF-8, so one value needs about 100,000 bytes and cannot
        // fit under the cap.
        var big = new string('ş', 50_000);
        store.SetString("COMPANYLOGO", big);
        store.SetString("DRIVERIMAGE", big);
        store.SetInt("coins", 2);

        Assert.Equal(big, store.GetString("COMPANYLOGO"));
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Contains("full", Assert.Single(Logged(LogLevel.Error)));
        // Counts keys whose latest value is not on disk: the two images and coins, whose older
        // value 1 was saved before the cap.
        Assert.Equal(3, store.UnsavedCount);

        store.CapFileSizeForTests(false);
        // No explicit retry is made. The next ordinary write carries the waiting values with it,
        // which brings the count to zero.
        store.SetInt("AGE", 30);
        Assert.Equal(0, store.UnsavedCount);

        using var second = Open();
        Assert.Equal(big, second.GetString("DRIVERIMAGE"));
        Assert.Equal(2, second.GetInt("coins"));
        Assert.Equal(30, second.GetInt("AGE"));
        Assert.Single(Logged(LogLevel.Error));
    }

    [Fact]
    public void Values_that_could_not_be_written_are_written_at_close_and_the_reason_is_given_meanwhile()
    {
        using (var store = Open())
        {
            store.SetInt("coins", 1);
            Assert.Null(store.NotSavingReason);
            store.CapFileSizeForTests(true);
            store.SetString("COMPANYLOGO", new string('x', 50_000));

            Assert.Equal("the disk is full", store.NotSavingReason);
            // Tries again while the cap still holds and returns how many values remain unsaved.
            Assert.Equal(1, store.SavePending());

            // The cap is lifted as the last step and nothing is set afterwards, so it is left to
            // Dispose to write the pending value.
            store.CapFileSizeForTests(false);
        }

        using var again = Open();
        Assert.Equal(50_000, again.GetString("COMPANYLOGO").Length);
        Assert.Null(again.NotSavingReason);
    }

    [Fact]
    public void A_second_store_on_the_same_folder_shows_the_saves_and_writes_none_of_its_changes()
    {
        // Closed by hand further down, because the third store must find the folder free.
        var first = Open();
        first.SetInt("coins", 30000);
        using (var second = Open())
        {
            Assert.True(second.InUseElsewhere);
            Assert.False(second.IsPersistent);
            Assert.Equal(30000, second.GetInt("coins"));
            second.SetInt("coins", 33000);
            // The second store keeps its 33000 in its own memory and cannot write it, so one value
            // stays pending even after an explicit save.
            Assert.Equal(1, second.SavePending());
            Assert.Equal("another copy of the game is using the same saves", second.NotSavingReason);
        }
        first.SetInt("AGE", 30);
        first.Dispose();

        using var third = Open();
        Assert.False(third.InUseElsewhere);
        // The 30000 proves that closing the second store did not write its pending value, and the
        // 30 that the first could still save after the second had come and gone.
        Assert.Equal((30000, 30), (third.GetInt("coins"), third.GetInt("AGE")));
        Assert.Contains(Logged(LogLevel.Warning), w => w.StartsWith("Another copy of the game is using"));
    }

    [Fact]
    public void A_file_removed_while_running_is_written_again_from_memory()
    {
        using (var store = Open())
        {
            store.SetInt("coins", 10);
            store.SetString("Playername", Unicode);
            File.Delete(DbPath);

            // Only this key changes after the deletion, yet the reopened store must also hold the
            // two earlier ones, so the write that finds the file gone has to save everything held
            // in memory.
            store.SetInt("AGE", 22);
        }

        using var second = Open();
        Assert.Equal(10, second.GetInt("coins"));
        Assert.Equal(Unicode, second.GetString("Playername"));
        Assert.Equal(22, second.GetInt("AGE"));
        Assert.Single(Logged(LogLevel.Warning));
        Assert.Empty(Logged(LogLevel.Error));
    }

    [Fact]
    public void A_location_that_became_unwritable_keeps_values_in_memory_without_throwing()
    {
        using var store = Open();
        store.SetInt("coins", 10);
        Directory.Delete(_dir.Path, recursive: true);
        // A plain file now occupies the folder's path, so the store cannot simply create the
        // folder again. TempDir removes either kind at the end.
        File.WriteAllText(_dir.Path, "a file where the folder was");

        store.SetInt("coins", 11);
        store.SetString("Playername", "Ada");

        Assert.Equal(11, store.GetInt("coins"));
        Assert.Equal("Ada", store.GetString("Playername"));
        Assert.Single(Logged(LogLevel.Error));
        Assert.Equal(2, store.UnsavedCount);
    }

    [Fact]
    public void Messages_from_opening_reach_a_log_attached_later()
    {
        File.WriteAllText(DbPath, "not a database");
        // Constructed without a log, so the warning about the moved file has to be held until
        // AttachLog passes it on.
        using var store = new SqliteKeyStore(_dir.Path);
        var engine = new GameEngine(store);

        store.AttachLog(engine.Log);

        var problem = Assert.Single(engine.Log.Problems);
        Assert.Equal(LogLevel.Warning, problem.Level);
        Assert.Contains(Assert.Single(store.MovedAside), problem.Text);
    }
}
