/*
 * Exercises the preference store against real files. Most tests open a store through StoreFolder,
 * change it, dispose it and open a second one, so that the values checked come from disk and not
 * from the first instance's memory. Raw SQLite connections from Connect play the other party: they
 * watch for commits, hold a lock, or plant a foreign table or version number. The folder's log
 * shows which path the store took, such as moving a damaged file aside, falling back to memory or
 * keeping failed writes for later.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using HitchHaul.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace HitchHaul.Platform.Tests.Storage;

/// <summary>The store against its file: persistence, bad files and folders, failures while running, sharing.</summary>
public class PreferenceStoreFileTests
{
    [Fact]
    public void A_fresh_instance_reads_back_everything_written()
    {
        using var folder = new StoreFolder();
        IReadOnlyList<PreferenceEntry> written;
        using (var store = folder.Open())
        {
            // Mixes kinds and sizes: every third key holds text, from empty at key0 to 3267
            // characters at key297, and the others hold integers of both signs, from -148,999,997
            // at key1 to 149,000,897 at key299.
            for (int i = 0; i < 300; i++)
            {
                string key = "key" + i.ToString(CultureInfo.InvariantCulture);
                if (i % 3 == 0) store.SetString(key, new string('v', i * 11));
                else store.SetInt(key, i * 1_000_003 - 150_000_000);
            }
            // Both keys were integers. key7 gets a new number and key8 changes kind, so the
            // reopened file must show the replacement, and the count must stay at 300.
            store.SetInt("key7", 7);
            store.SetString("key8", "eight");
            written = store.Entries();
            Assert.Equal(300, written.Count);
        }
        using (var reopened = folder.Open())
        {
            Assert.False(reopened.IsInMemory);
            Assert.Equal(written, reopened.Entries());
            Assert.Equal(7, reopened.GetInt("key7"));
            Assert.Equal("eight", reopened.GetString("key8"));
        }
        Assert.Empty(Directory.GetFiles(folder.DataDir, "*damaged*"));
    }

    [Fact]
    public void Setting_the_value_a_key_holds_commits_nothing()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        store.SetInt("n", 5);
        store.SetString("t", "x");
        // A second connection is needed because SQLite's data_version changes only for commits
        // made by other connections, not for one's own.
        using var observer = Connect(folder.DbPath);
        long before = DataVersion(observer);

        for (int i = 0; i < 100; i++)
        {
            store.SetInt("n", 5);
            store.SetString("t", "x");
        }
        Assert.Equal(before, DataVersion(observer));

        // A real change must move the number; without this check, an observer that noticed nothing
        // at all would pass the comparison above.
        store.SetInt("n", 6);
        Assert.NotEqual(before, DataVersion(observer));
    }

    /// <summary>
    /// Each name selects a branch of MakeDamaged. A name without a branch there would leave no
    /// file, and the test would fail when reading it.
    /// </summary>
    public static TheoryData<string> DamageKinds() => ["random bytes", "plain text", "scribbled page", "foreign table"];

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void A_damaged_file_is_moved_aside_and_a_fresh_store_started(string kind)
    {
        using var folder = new StoreFolder();
        Directory.CreateDirectory(folder.DataDir);
        MakeDamaged(folder, kind);
        // Taken before the store opens the file, to prove later that the file moved aside is the
        // same byte for byte.
        byte[] original = File.ReadAllBytes(folder.DbPath);
        // A write-ahead log must move together with its database. Left under the old name, it
        // would sit beside the fresh prefs.db, where SQLite looks for that file's own log.
        bool hadWal = File.Exists(folder.DbPath + "-wal");

        using (var store = folder.Open())
        {
            Assert.False(store.IsInMemory);
            Assert.Null(store.StartupWarning);
            Assert.Equal(0, store.Count);
            Assert.True(folder.Log.Contains("is damaged"), string.Join("\n", folder.Log.Snapshot()));
            store.SetInt("TotalMoney", 350);
        }

        // The pattern also matches a moved "-wal" companion, so the filter leaves the database
        // file alone to be counted.
        string aside = Assert.Single(Directory.GetFiles(folder.DataDir, "prefs.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
        Assert.Matches(new Regex(@"prefs\.db\.damaged-\d{8}T\d{6}Z$"), aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(hadWal, File.Exists(aside + "-wal"));

        using (var reopened = folder.Open())
        {
            Assert.Equal(350, reopened.GetInt("TotalMoney"));
        }
        // Still one after the second opening: the fresh store was readable and was not itself
        // moved aside.
        Assert.Single(Directory.GetFiles(folder.DataDir, "prefs.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_left_alone()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open()) store.SetInt("TotalMoney", 900);
        // Raises the schema number above what the store accepts, while the table and its rows stay
        // valid. Only the version can therefore be the reason for refusing the file.
        using (var raw = Connect(folder.DbPath)) Execute(raw, "PRAGMA user_version = 2");
        byte[] before = File.ReadAllBytes(folder.DbPath);

        using (var store = folder.Open())
        {
            Assert.True(store.IsInMemory);
            Assert.NotNull(store.StartupWarning);
            // Goes to memory only. The byte comparison below would reveal it, or any attempt to
            // convert the file.
            store.SetInt("TotalMoney", 1);
        }
        Assert.Equal(before, File.ReadAllBytes(folder.DbPath));
        Assert.Empty(Directory.GetFiles(folder.DataDir, "*damaged*"));
    }

    public static TheoryData<string> UnusableFolders() => ["under a regular file", "a regular file", "prefs.db is a folder"];

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_gives_a_working_store_in_memory(string kind)
    {
        using var folder = new StoreFolder();
        // The first two paths run into a regular file where a folder is needed. The last uses the
        // normal folder, but a directory occupies the place of prefs.db, so the failure comes at
        // opening the database and not at creating the folder.
        string dataDir = kind switch
        {
            "under a regular file" => Path.Combine(folder.Root, "file", "data"),
            "a regular file" => Path.Combine(folder.Root, "file"),
            _ => folder.DataDir,
        };
        File.WriteAllText(Path.Combine(folder.Root, "file"), "x");
        if (kind == "prefs.db is a folder") Directory.CreateDirectory(folder.DbPath);

        using var store = PreferenceStore.Open(dataDir, folder.Log);
        Assert.True(store.IsInMemory);
        Assert.Contains(dataDir, store.StartupWarning);
        Assert.Single(folder.Log.Snapshot(), l => l.Contains("cannot keep preferences", StringComparison.Ordinal));

        store.SetInt("Sound", 2);
        store.SetString("Gdpr", "ShowRelevant");
        Assert.Equal(2, store.GetInt("Sound"));
        Assert.Equal("ShowRelevant", store.GetString("Gdpr"));
        // Counted again after the writes and reads: working in memory adds no further line with
        // this prefix to the one from startup.
        Assert.Single(folder.Log.Snapshot(), l => l.StartsWith("preference store:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_write_is_logged_once_kept_in_memory_and_saved_once_writes_work_again()
    {
        using var folder = new StoreFolder();
        // Each text is far larger than the free room in a newly created file, so storing it needs
        // new pages.
        string big = new('b', 65536), other = new('o', 65536);
        using (var store = folder.Open())
        {
            // Reaches the file before the limit is set and must survive the failures that follow.
            store.SetInt("before", 1);
            // The file may not grow: writes that need new pages fail as on a full disk.
            store.ExecuteOnConnection("PRAGMA max_page_count = 1");
            // Three writes are tried under the limit, the last one repeating a value already held
            // in memory, yet the log may gain just one "failed" line.
            store.SetString("big", big);
            store.SetString("other", other);
            store.SetString("big", big);

            Assert.Single(folder.Log.Snapshot(), l => l.Contains("failed", StringComparison.Ordinal));
            Assert.Equal(big, store.GetString("big"));
            Assert.Equal(other, store.GetString("other"));
            // A failed write does not turn the store into a memory-only one; it stays tied to its
            // file and can catch up later.
            Assert.False(store.IsInMemory);

            store.ExecuteOnConnection("PRAGMA max_page_count = 1000000");
            // Any call after the retry interval stores everything that waited, in one go.
            store.RetryInterval = TimeSpan.Zero;
            // Memory already holds this text, so the call changes no value. It serves as the
            // trigger that also saves "other", which is not mentioned again before the reopening.
            store.SetString("big", big);
            Assert.True(folder.Log.Contains("writes succeed again"));
        }
        using var reopened = folder.Open();
        Assert.Equal(1, reopened.GetInt("before"));
        Assert.Equal(big, reopened.GetString("big"));
        Assert.Equal(other, reopened.GetString("other"));
    }

    [Fact]
    public void Values_that_never_reached_the_file_are_named_at_exit_and_a_set_of_several_is_all_or_nothing()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            // The state on disk before the failures: 5000 and 0. Reopening must give back exactly
            // this pair.
            store.SetInts(("TotalMoney", 5000), ("TruckNo1", 0));
            // Every write now fails: a purchase's two halves both wait in memory, neither reaches the file.
            store.ExecuteOnConnection("PRAGMA query_only = 1");
            store.SetInts(("TruckNo1", 1), ("TotalMoney", 2500), ("Wide", 7));
            store.SetString("Note", "kept");
            // Both calls contribute to the list, which comes in key order and not in the order of
            // writing.
            Assert.Equal(["Note", "TotalMoney", "TruckNo1", "Wide"], store.UnsavedKeys());
            // The new value is readable at once although the file still holds 5000.
            Assert.Equal(2500, store.GetInt("TotalMoney"));
        }
        // Written when the using block disposes the store. It names each value that is about to be
        // lost, so the log still tells what they were.
        var exit = Assert.Single(folder.Log.Snapshot(), l => l.Contains("at exit", StringComparison.Ordinal));
        Assert.Contains("4 values could not be stored", exit);
        Assert.Contains("\"TotalMoney\" = 2500", exit);
        Assert.Contains("\"TruckNo1\" = 1", exit);

        using var reopened = folder.Open();
        // Had one half of the set been stored alone, this pair would be mixed, for example 2500
        // with 0.
        Assert.Equal((5000, 0), (reopened.GetInt("TotalMoney"), reopened.GetInt("TruckNo1")));
        Assert.False(reopened.HasKey("Wide"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_removed_while_open_is_written_anew_from_memory(bool wholeFolder)
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("TotalMoney", 1200);
            store.SetString("DayOrNight", "Day");
            // On Unix an open handle keeps working after its file is deleted, so later writes
            // could seem to succeed and still vanish. The store has to notice the removal by
            // itself.
            if (wholeFolder) Directory.Delete(folder.DataDir, recursive: true);
            else foreach (string f in Directory.GetFiles(folder.DataDir)) File.Delete(f);

            // The first write after the removal is the one that must detect it and rebuild the
            // file, including the two values set earlier, which now exist only in memory.
            store.SetInt("LevelCompleteT", 3);
            Assert.True(folder.Log.Contains("was removed while in use"));
            Assert.False(store.IsInMemory);
            store.SetInt("Sound", 1);
        }
        using var reopened = folder.Open();
        Assert.Equal(1200, reopened.GetInt("TotalMoney"));
        Assert.Equal("Day", reopened.GetString("DayOrNight"));
        Assert.Equal(3, reopened.GetInt("LevelCompleteT"));
        Assert.Equal(1, reopened.GetInt("Sound"));
    }

    [Fact]
    public void Two_stores_on_one_folder_both_work_and_the_last_write_wins()
    {
        using var folder = new StoreFolder();
        using (var a = folder.Open())
        using (var b = folder.Open())
        {
            // With a zero interval each store is expected to see the other's writes at the very
            // next call, which the reads below depend on.
            a.OutsideWriteCheckInterval = TimeSpan.Zero;
            b.OutsideWriteCheckInterval = TimeSpan.Zero;

            a.SetInt("x", 1);
            b.SetInt("x", 2);
            Assert.Equal(2, a.GetInt("x"));

            // a held 1 before; setting it again must still win over b's 2.
            a.SetInt("k", 10);
            b.SetInt("k", 20);
            // Setting a value a key already holds normally commits nothing. Comparing with a stale
            // 10 in memory would skip this write and leave b's 20 in place.
            a.SetInt("k", 10);
            Assert.Equal(10, b.GetInt("k"));

            a.SetString("fromA", "a");
            b.SetString("fromB", "b");
            Assert.Equal("b", a.GetString("fromB"));
            Assert.Equal("a", b.GetString("fromA"));
        }
        using var reopened = folder.Open();
        Assert.Equal(2, reopened.GetInt("x"));
        Assert.Equal(10, reopened.GetInt("k"));
        Assert.Equal("a", reopened.GetString("fromA"));
        Assert.Equal("b", reopened.GetString("fromB"));
        Assert.DoesNotContain(folder.Log.Snapshot(), l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_that_finds_the_file_locked_waits_for_the_lock()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("x", 0);
            using var other = Connect(folder.DbPath);
            // Takes SQLite's write lock at once, before any row changes, so the store's next write
            // is certain to meet it while it is held.
            Execute(other, "BEGIN IMMEDIATE");
            // Uses the store's own row layout, so the row can be read back as the integer 1 at the
            // end.
            Execute(other, "INSERT INTO prefs (key, kind, value) VALUES ('held', 1, 1)");
            // The release needs its own thread because SetInt below blocks this one. The
            // connection is not touched here between Start and Join, so the two threads do not use
            // it together.
            var release = new Thread(() =>
            {
                Thread.Sleep(400);
                Execute(other, "COMMIT");
            });
            release.Start();

            store.SetInt("x", 1);
            // Joined before the block ends, since leaving it disposes the connection that the
            // thread commits on.
            release.Join();
            Assert.DoesNotContain(folder.Log.Snapshot(), l => l.Contains("failed", StringComparison.Ordinal));
        }
        using var reopened = folder.Open();
        Assert.Equal(1, reopened.GetInt("x"));
        Assert.Equal(1, reopened.GetInt("held"));
    }

    /// <summary>
    /// Creates prefs.db in the named bad state. The data folder must exist already. The seed comes
    /// from the length of the name, so a given kind gets the same bytes on each run.
    /// </summary>
    private static void MakeDamaged(StoreFolder folder, string kind)
    {
        var random = new Random(kind.Length);
        switch (kind)
        {
            case "random bytes":
                File.WriteAllBytes(folder.DbPath, RandomBytes(random, 8192));
                File.WriteAllBytes(folder.DbPath + "-wal", RandomBytes(random, 4096));
                break;
            case "plain text":
                File.WriteAllText(folder.DbPath, "TotalMoney=5000\n");
                break;
            case "scribbled page":
                // 400 texts of 100 characters take up more than the 20,480 bytes reached by the
                // overwriting below, so the damage falls on pages in use. The store is closed
                // first, before the file is written to directly.
                using (var store = folder.Open())
                    for (int i = 0; i < 400; i++)
                        store.SetString("key" + i.ToString(CultureInfo.InvariantCulture), new string('x', 100));
                using (var file = new FileStream(folder.DbPath, FileMode.Open, FileAccess.Write))
                {
                    // With pages of 4096 bytes this spares the first two and overwrites the next
                    // three, bytes 8192 to 20,479. The header stays valid, so the file still looks
                    // like a database and the damage shows only when the later pages are read.
                    file.Position = 4096 * 2;
                    file.Write(RandomBytes(random, 4096 * 3));
                }
                break;
            // A sound SQLite file whose prefs table has other columns: here the schema is wrong,
            // not the bytes.
            case "foreign table":
                using (var raw = Connect(folder.DbPath))
                    Execute(raw, "CREATE TABLE prefs (name TEXT, setting BLOB); INSERT INTO prefs VALUES ('a', x'00')");
                break;
        }
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file. A pooled handle
    /// would stay open and could disturb the tests that compare, damage or reopen it.
    /// </summary>
    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The number means something only in comparison with an earlier one from the same connection.
    /// SQLite integers arrive as long, hence the cast.
    /// </summary>
    private static long DataVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA data_version";
        return (long)command.ExecuteScalar()!;
    }
}
