/*
 * Times writes through PreferenceStore beside the same kind of upsert sent straight to SQLite.
 * Setup makes one temporary folder holding the store being written, a second store seeded only for
 * the opening benchmark, and two raw databases that differ in their synchronous setting. The
 * changing writes draw on one shared counter, so no call repeats the value before it. Cleanup
 * closes everything before it deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace HitchHaul.Bench;

/// <summary>
/// The preference store's costs: the per-frame set of an unchanged value, a real change next to a
/// plain driver write with the same pragmas (and with synchronous=NORMAL, to show what FULL costs),
/// and opening a store that holds a first run's keys.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string _root = "";
    private Log _log = null!;
    private PreferenceStore _store = null!;
    private string _openDir = "";
    private SqliteConnection _rawFull = null!, _rawNormal = null!;
    private SqliteCommand _setFull = null!, _setNormal = null!;
    /// <summary>
    /// Only ever incremented, so each changing write carries a new number; the first is 1, against
    /// the 0 that Setup stores.
    /// </summary>
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "hh-store-bench-" + Guid.NewGuid().ToString("N"));
        _log = new Log();
        _store = PreferenceStore.Open(Path.Combine(_root, "store"), _log);
        // Without a file behind it the store would give figures that can't be set against the raw
        // disk writes, so the run stops here.
        if (_store.IsInMemory) throw new InvalidOperationException("bench store fell back to memory");
        _store.SetInt("TotalMoney", 1000);
        _store.SetInt("Changing", 0);

        _openDir = Path.Combine(_root, "open");
        // Disposed at the end of the block, so OpenStore finds the folder closed, with 20 keys in
        // it.
        using (var seed = PreferenceStore.Open(_openDir, _log))
        {
            foreach (string key in new[] { "LevelCompleted", "Sound", "Control", "LevelCompleteT", "Graphics", "TotalMoney" })
                seed.SetInt(key, 1);
            seed.SetString("DayOrNight", "Day");
            seed.SetString("Gdpr", "ShowRelevant");
            for (int i = 0; i < 12; i++) seed.SetInt("TruckNo" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), i);
        }

        (_rawFull, _setFull) = RawWriter(Path.Combine(_root, "raw-full.db"), "FULL");
        (_rawNormal, _setNormal) = RawWriter(Path.Combine(_root, "raw-normal.db"), "NORMAL");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Commands go before their connections, and all of them before the folder, since an open
        // database file can block the delete.
        _store.Dispose();
        _setFull.Dispose();
        _setNormal.Dispose();
        _rawFull.Dispose();
        _rawNormal.Dispose();
        _log.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public void UnchangedSet() => _store.SetInt("TotalMoney", 1000);

    [Benchmark]
    public void ChangedIntSet() => _store.SetInt("Changing", ++_value);

    [Benchmark]
    public void RawAutocommitWriteFull() => RawSet(_setFull);

    [Benchmark]
    public void RawAutocommitWriteNormal() => RawSet(_setNormal);

    [Benchmark]
    public int OpenStore()
    {
        // Disposal falls inside the measured call, so the figure covers opening and closing.
        using var store = PreferenceStore.Open(_openDir, _log);
        return store.Count;
    }

    private void RawSet(SqliteCommand command)
    {
        command.Parameters[0].Value = "Changing";
        command.Parameters[1].Value = ++_value;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// SQLite creates the file but not its folder, so the folder must exist by now. The table is
    /// created unconditionally, so the path must be new.
    /// </summary>
    private static (SqliteConnection, SqliteCommand) RawWriter(string path, string synchronous)
    {
        // With pooling on, Dispose would keep the file open and Cleanup's delete could fail.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            setup.CommandText =
                "PRAGMA busy_timeout = 1000; PRAGMA journal_mode = WAL; PRAGMA synchronous = " + synchronous + "; " +
                "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL)";
            setup.ExecuteNonQuery();
        }
        var command = connection.CreateCommand();
        command.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, 1, $value) ON CONFLICT (key) DO UPDATE SET kind = 1, value = excluded.value";
        // RawSet fills the parameters by position: key first, value second.
        command.Parameters.Add("$key", SqliteType.Text);
        command.Parameters.Add("$value", SqliteType.Integer);
        command.Prepare();
        return (connection, command);
    }
}
