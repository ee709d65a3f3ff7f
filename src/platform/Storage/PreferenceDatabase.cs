using System.Globalization;
using System.Text;
using HitchHaul.Platform.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace HitchHaul.Platform.Storage;

/// <summary>One value held in memory by the store.</summary>
internal sealed class PreferenceSlot
{
    public PreferenceKind Kind;
    public int Int;
    public string Text = "";

    /// <summary>False while the value has not reached the file because its write failed.</summary>
    public bool Saved = true;
}

internal enum OpenOutcome
{
    Opened,
    /// <summary>The file can be read but not written (a read-only file, folder or file system): its entries, no database.</summary>
    ReadOnly,
    /// <summary>The file is not a database, fails its check, or holds a table of another shape.</summary>
    Damaged,
    /// <summary>The file or folder cannot be written, or belongs to a newer version.</summary>
    Unusable,
}

/// <summary>
/// The SQLite side of the store: one connection, its pragmas, and one prepared statement per write.
/// Keys and values only ever travel as bound parameters.
/// </summary>
internal sealed class PreferenceDatabase : IDisposable
{
    /// <param name="Reason">Why the file was not opened; for an opened file that cannot take writes yet (a full disk), why not.</param>
    internal sealed record Attempt(
        OpenOutcome Outcome, PreferenceDatabase? Database, Dictionary<string, PreferenceSlot>? Slots,
        long DataVersion, string Reason);

    // Stamped into user_version; a file carrying a higher number is left untouched.
    private const long SchemaVersion = 1;

    private const int SqliteError = 1, SqlitePerm = 3, SqliteReadOnly = 8, SqliteIoErr = 10, SqliteCorrupt = 11,
        SqliteFull = 13, SqliteCantOpen = 14, SqliteNotADatabase = 26;

    /// <summary>Largest size the write-ahead log is left at after a checkpoint, in bytes.</summary>
    internal const long JournalSizeLimit = 256 * 1024;

    /// <summary>Pages in the log that start an automatic checkpoint (SQLite's default is 1000, about 4 MiB).</summary>
    private const int AutoCheckpointPages = 64;

    private const string Schema =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL)";

    private readonly SqliteConnection _connection;
    private const string DataVersionSql = "PRAGMA data_version";

    private readonly SqliteCommand _setInt, _setText, _dataVersion;
    // Asked several times a second: stepped directly, as the command's reader and boxed result would
    // allocate on every ask.
    private readonly sqlite3_stmt _dataVersionStatement;
    private readonly SqliteParameter _intKey, _intValue, _textKey, _textValue;

    private PreferenceDatabase(SqliteConnection connection)
    {
        _connection = connection;
        // Texts go in as UTF-8 bytes cast to TEXT: the driver binds a long string as if it ended at
        // its first NUL, and bytes keep every code unit.
        _setInt = Prepare(
            "INSERT INTO prefs (key, kind, value) VALUES (CAST($key AS TEXT), 1, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = 1, value = excluded.value",
            SqliteType.Integer, out _intKey, out _intValue);
        _setText = Prepare(
            "INSERT INTO prefs (key, kind, value) VALUES (CAST($key AS TEXT), 2, CAST($value AS TEXT)) " +
            "ON CONFLICT (key) DO UPDATE SET kind = 2, value = excluded.value",
            SqliteType.Blob, out _textKey, out _textValue);
        _dataVersion = connection.CreateCommand();
        _dataVersion.CommandText = DataVersionSql;
        _dataVersion.Prepare();
        int rc = raw.sqlite3_prepare_v2(connection.Handle, DataVersionSql, out _dataVersionStatement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>Opens the file, checks it, creates the table if needed and loads every entry.</summary>
    public static Attempt TryOpen(string path, Log log) => TryOpen(path, log, exclusive: false);

    /// <param name="exclusive">
    /// Hold the file's lock for the connection's life. SQLite then keeps the log's index in memory
    /// instead of in a "-shm" file beside the database, so a disk with no room left can still be read.
    /// </param>
    private static Attempt TryOpen(string path, Log log, bool exclusive)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled handle would keep the file open after Dispose and block moving it aside.
            Pooling = false,
            // Seconds the driver keeps retrying a statement that finds the file locked by another process.
            DefaultTimeout = 3,
        };
        if (!HasDatabaseHeader(path))
            return new Attempt(OpenOutcome.Damaged, null, null, 0, "not an SQLite database");

        SqliteConnection? connection = null;
        Dictionary<string, PreferenceSlot>? slots = null;
        string step = "open";
        try
        {
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
            if (exclusive) Execute(connection, "PRAGMA locking_mode = EXCLUSIVE");
            // SQLite's own wait on a lock, inside each try of the driver's retry loop above.
            Execute(connection, "PRAGMA busy_timeout = 1000");

            // Everything is checked and read before the first change to the file, so a file moved
            // aside is exactly what was found.
            step = "check";
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                return Fail(connection, OpenOutcome.Damaged, null, $"integrity check: {check}");

            long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
            {
                return Fail(connection, OpenOutcome.Unusable, null,
                    string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(path)} was written by a newer version (format {version})"));
            }

            // Read before loading: a commit from elsewhere in between is then caught by the first check.
            long dataVersion = Convert.ToInt64(Scalar(connection, "PRAGMA data_version"), CultureInfo.InvariantCulture);

            step = "read";
            bool hasTable = Scalar(connection, "SELECT 1 FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") != null;
            slots = hasTable ? Load(connection, log) : new Dictionary<string, PreferenceSlot>(StringComparer.Ordinal);

            step = "write";
            string degraded = "";
            try
            {
                string mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture) ?? "";
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    log.Write($"preference store: {path} runs in journal mode {mode}, not WAL");
                // Commits survive a crash or kill of the game under any setting; FULL also syncs the
                // log on every commit so that a power cut loses nothing either. Writes are rare (a set
                // of an unchanged value never reaches here), so an fsync per real change is affordable.
                Execute(connection, "PRAGMA synchronous = FULL");
                // The log is folded back often and cut back after each fold, so it never fills a disk.
                Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA journal_size_limit = {JournalSizeLimit}"));
                Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA wal_autocheckpoint = {AutoCheckpointPages}"));
                Execute(connection, Schema);
                // Also proves the file can be written before the game relies on it.
                Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {SchemaVersion}"));
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteFull or SqliteIoErr && hasTable)
            {
                // A full disk: what is saved has been read, and the table is there for the writes
                // that follow, which are kept in memory and retried until space returns.
                degraded = e.Message;
                Execute(connection, "PRAGMA synchronous = FULL");
            }

            return new Attempt(OpenOutcome.Opened, new PreferenceDatabase(connection), slots, dataVersion, degraded);
        }
        catch (SqliteException e) when (step == "write" && slots != null && e.SqliteErrorCode is SqliteReadOnly or SqlitePerm or SqliteCantOpen)
        {
            connection?.Dispose();
            return new Attempt(OpenOutcome.ReadOnly, null, slots, 0, e.Message);
        }
        catch (SqliteException e) when (step is "open" or "check" or "read"
                                         && e.SqliteErrorCode is SqliteReadOnly or SqlitePerm or SqliteCantOpen or SqliteIoErr or SqliteFull)
        {
            // A folder that cannot be written (or a disk with no room) still lets the file be read.
            connection?.Dispose();
            if (!exclusive && e.SqliteErrorCode is SqliteIoErr or SqliteFull)
            {
                var again = TryOpen(path, log, exclusive: true);
                if (again.Outcome == OpenOutcome.Opened)
                {
                    log.Write($"preference store: {path} opened with its lock held for the session ({e.Message})");
                    return again;
                }
            }
            return OpenForReading(path, log, e.Message);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase
                                         || (e.SqliteErrorCode == SqliteError && step == "read"))
        {
            return Fail(connection, OpenOutcome.Damaged, null, e.Message);
        }
        catch (SqliteException e)
        {
            return Fail(connection, OpenOutcome.Unusable, slots, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // A missing or broken native SQLite must not stop the game either.
            return Fail(connection, OpenOutcome.Unusable, slots, e.Message);
        }
    }

    public void Write(string key, PreferenceSlot slot)
    {
        if (slot.Kind == PreferenceKind.Int)
        {
            _intKey.Value = Encoding.UTF8.GetBytes(key);
            _intValue.Value = slot.Int;
            _setInt.ExecuteNonQuery();
        }
        else
        {
            _textKey.Value = Encoding.UTF8.GetBytes(key);
            _textValue.Value = Encoding.UTF8.GetBytes(slot.Text);
            _setText.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Opens the file only to read it: first as a plain read-only connection (which still sees a
    /// write-ahead log left beside it), then as an immutable file, for a folder where not even the
    /// log's index can be made.
    /// </summary>
    private static Attempt OpenForReading(string path, Log log, string reason)
    {
        string uri = "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1";
        foreach (string source in new[] { path, uri })
        {
            if (!File.Exists(path)) break;
            try
            {
                var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
                using var connection = new SqliteConnection(builder.ToString());
                connection.Open();
                bool hasTable = Scalar(connection, "SELECT 1 FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") != null;
                var slots = hasTable ? Load(connection, log) : new Dictionary<string, PreferenceSlot>(StringComparer.Ordinal);
                return new Attempt(OpenOutcome.ReadOnly, null, slots, 0, reason);
            }
            catch (SqliteException) { }
        }
        return new Attempt(OpenOutcome.Unusable, null, null, 0, reason);
    }

    /// <summary>True for a write that failed for want of space (or an I/O fault, which a full disk can also give).</summary>
    public static bool IsOutOfSpace(SqliteException e) => e.SqliteErrorCode is SqliteFull or SqliteIoErr;

    /// <summary>Folds the write-ahead log into the file and cuts it to nothing, which gives its space back.</summary>
    public bool TryCheckpoint()
    {
        try
        {
            Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>Writes every entry in one transaction.</summary>
    public void WriteAll(IEnumerable<KeyValuePair<string, PreferenceSlot>> entries)
    {
        using var transaction = _connection.BeginTransaction();
        _setInt.Transaction = transaction;
        _setText.Transaction = transaction;
        try
        {
            foreach (var (key, slot) in entries) Write(key, slot);
            transaction.Commit();
        }
        finally
        {
            _setInt.Transaction = null;
            _setText.Transaction = null;
        }
    }

    /// <summary>Changes whenever another connection has committed to the file.</summary>
    public long DataVersion()
    {
        var statement = _dataVersionStatement;
        int rc = raw.sqlite3_step(statement);
        long version = rc == raw.SQLITE_ROW ? raw.sqlite3_column_int64(statement, 0) : 0;
        raw.sqlite3_reset(statement);
        if (rc == raw.SQLITE_ROW) return version;
        // A locked file is retried by the command for the connection's timeout.
        if (rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED) return (long)_dataVersion.ExecuteScalar()!;
        SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
        return version;
    }

    public Dictionary<string, PreferenceSlot> LoadAll(Log log) => Load(_connection, log);

    public void Execute(string sql) => Execute(_connection, sql);

    public void Dispose()
    {
        _setInt.Dispose();
        _setText.Dispose();
        _dataVersion.Dispose();
        _dataVersionStatement.Dispose();
        _connection.Dispose();
    }

    private SqliteCommand Prepare(string sql, SqliteType valueType, out SqliteParameter key, out SqliteParameter value)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        key = command.Parameters.Add("$key", SqliteType.Blob);
        value = command.Parameters.Add("$value", valueType);
        command.Prepare();
        return command;
    }

    private static Dictionary<string, PreferenceSlot> Load(SqliteConnection connection, Log log)
    {
        var slots = new Dictionary<string, PreferenceSlot>(StringComparer.Ordinal);
        int skipped = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            object key = reader.GetValue(0), kind = reader.GetValue(1), value = reader.GetValue(2);
            PreferenceSlot? slot = (kind, value) switch
            {
                (1L, long n) when n is >= int.MinValue and <= int.MaxValue =>
                    new PreferenceSlot { Kind = PreferenceKind.Int, Int = (int)n },
                (2L, string s) => new PreferenceSlot { Kind = PreferenceKind.Text, Text = s },
                _ => null,
            };
            if (key is string k && slot != null) slots[k] = slot;
            else skipped++;
        }
        if (skipped > 0)
            log.Write(string.Create(CultureInfo.InvariantCulture, $"preference store: skipped {skipped} entries of unknown form"));
        return slots;
    }

    /// <summary>
    /// False for a file that is not SQLite at all. Looked at before SQLite opens it, because SQLite
    /// would discard a -wal beside such a file, and that belongs with the file when it is moved aside.
    /// </summary>
    private static bool HasDatabaseHeader(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length == 0) return true;
            Span<byte> head = stackalloc byte[16];
            return file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(magic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing or unreadable: SQLite creates it or reports why not.
            return true;
        }
    }

    private static Attempt Fail(SqliteConnection? connection, OpenOutcome outcome, Dictionary<string, PreferenceSlot>? slots, string reason)
    {
        connection?.Dispose();
        return new Attempt(outcome, null, slots, 0, reason);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
