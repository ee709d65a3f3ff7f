using System.Diagnostics;
using System.Globalization;
using System.Text;
using HitchHaul.Platform.Diagnostics;
using Microsoft.Data.Sqlite;

namespace HitchHaul.Platform.Storage;

/// <summary>
/// Saved state: 32-bit integers and texts under text keys, in an SQLite file in the data folder
/// and mirrored in memory. Reads never touch the disk. A set that returns has been committed,
/// unless the store runs in memory or the write failed; both are logged and the game goes on
/// with the value in memory. Nothing is ever deleted. Use it from one thread (the main loop).
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    private const string WarningText =
        "Progress and settings cannot be saved in {0}. Changes made now will be lost when the game closes.";

    private const string ReadOnlyWarningText =
        "{0} can only be read: your saved progress is shown, but changes made now will not be saved.";


    private static readonly TimeSpan DefaultOutsideWriteCheck = TimeSpan.FromMilliseconds(200);

    private readonly Log _log;
    private readonly Dictionary<string, PreferenceSlot> _slots;
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly string? _path;
    private PreferenceDatabase? _db;
    private long _dataVersion;
    private long _outsideCheckTicks;
    private long _nextOutsideCheck;
    private long _nextRetry;
    private int _callsSinceRetry;
    private const int RetryCalls = 1000;
    private bool _writeFailing;
    private bool _disposed;

    private PreferenceStore(Log log, string? path, PreferenceDatabase? db, long dataVersion,
        Dictionary<string, PreferenceSlot> slots, string? startupWarning)
    {
        _log = log;
        _path = path;
        _db = db;
        _dataVersion = dataVersion;
        _slots = slots;
        StartupWarning = startupWarning;
        OutsideWriteCheckInterval = DefaultOutsideWriteCheck;
    }

    /// <summary>How often values whose write failed are tried again while the game goes on calling the store.</summary>
    internal TimeSpan RetryInterval
    {
        get => _retryInterval;
        set
        {
            _retryInterval = value;
            _nextRetry = 0;
        }
    }

    private TimeSpan _retryInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>True when nothing reaches the disk: made by <see cref="InMemory"/>, or the data folder could not be used.</summary>
    public bool IsInMemory => _db == null;

    /// <summary>Text for the start-up screen when the store could not use its data folder; otherwise null.</summary>
    public string? StartupWarning { get; }

    public int Count => _slots.Count;

    /// <summary>
    /// How often a call checks whether another process has committed to the same file and, if so,
    /// reloads the copy in memory. Between checks a set of the value this process last saw is skipped
    /// even if another process has since changed it.
    /// </summary>
    internal TimeSpan OutsideWriteCheckInterval
    {
        get => TimeSpan.FromSeconds((double)_outsideCheckTicks / Stopwatch.Frequency);
        set
        {
            _outsideCheckTicks = (long)(value.TotalSeconds * Stopwatch.Frequency);
            _nextOutsideCheck = 0;
        }
    }

    /// <summary>
    /// Opens or creates <c>prefs.db</c> in <paramref name="dataDir"/>. Never throws for a bad folder or file:
    /// a damaged file is moved aside and a fresh one started; a folder that cannot be used gives an
    /// in-memory store with <see cref="StartupWarning"/> set.
    /// </summary>
    public static PreferenceStore Open(string dataDir, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);

        string path;
        try
        {
            string dir = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(dir);
            path = Path.Combine(dir, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FallBack(dataDir, log, e.Message, null);
        }

        var attempt = PreferenceDatabase.TryOpen(path, log);
        if (attempt.Outcome == OpenOutcome.Damaged)
        {
            string? aside = MoveAside(path, out string? moveError);
            if (aside == null)
            {
                return FallBack(dataDir, log,
                    $"{FileName} is damaged ({attempt.Reason}) and cannot be moved aside: {moveError}", null);
            }
            log.Write($"preference store: {path} is damaged ({attempt.Reason}); moved aside as {Path.GetFileName(aside)}, starting with empty preferences");
            attempt = PreferenceDatabase.TryOpen(path, log);
        }
        if (attempt.Outcome == OpenOutcome.ReadOnly)
        {
            log.Write(string.Create(CultureInfo.InvariantCulture,
                $"preference store: {path} can only be read ({attempt.Reason}); {attempt.Slots!.Count} saved entries loaded, changes will not be saved"));
            return InMemoryWith(attempt.Slots, string.Format(CultureInfo.InvariantCulture, ReadOnlyWarningText, path), log);
        }
        if (attempt.Outcome != OpenOutcome.Opened)
            return FallBack(dataDir, log, attempt.Reason, attempt.Slots);

        log.Write(string.Create(CultureInfo.InvariantCulture, $"preference store: {path} opened with {attempt.Slots!.Count} entries"));
        var store = new PreferenceStore(log, path, attempt.Database, attempt.DataVersion, attempt.Slots, null);
        if (attempt.Reason.Length > 0)
        {
            store._writeFailing = true;
            log.Write($"preference store: {path} cannot take writes yet ({attempt.Reason}); new values are kept in memory and stored once there is room");
        }
        return store;
    }

    private static PreferenceStore InMemoryWith(Dictionary<string, PreferenceSlot> slots, string warning, Log log)
    {
        foreach (var slot in slots.Values) slot.Saved = true;
        return new PreferenceStore(log, null, null, 0, slots, warning);
    }

    /// <summary>A store that keeps everything in memory, for tests and runs that must leave no trace.</summary>
    public static PreferenceStore InMemory(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new PreferenceStore(log, null, null, 0, new Dictionary<string, PreferenceSlot>(StringComparer.Ordinal), null);
    }

    public bool HasKey(string key)
    {
        BeginCall(key);
        return Find(key, out _) != null;
    }

    /// <summary>The integer under the key; 0 when the key is absent or holds text.</summary>
    public int GetInt(string key)
    {
        BeginCall(key);
        var slot = Find(key, out _);
        return slot != null && slot.Kind == PreferenceKind.Int ? slot.Int : 0;
    }

    /// <summary>The text under the key; "" when the key is absent or holds an integer.</summary>
    public string GetString(string key)
    {
        BeginCall(key);
        var slot = Find(key, out _);
        return slot != null && slot.Kind == PreferenceKind.Text ? slot.Text : "";
    }

    public void SetInt(string key, int value)
    {
        BeginCall(key);
        var slot = Find(key, out string storedKey);
        // While writes fail, an unsaved value set again unchanged waits for the timed retry.
        if (slot != null && (slot.Saved || _writeFailing) && slot.Kind == PreferenceKind.Int && slot.Int == value) return;

        slot ??= AddSlot(storedKey);
        slot.Kind = PreferenceKind.Int;
        slot.Int = value;
        slot.Text = "";
        Save(storedKey, slot);
    }

    public void SetString(string key, string value)
    {
        BeginCall(key);
        ArgumentNullException.ThrowIfNull(value);
        var slot = Find(key, out string storedKey);
        if (slot != null && (slot.Saved || _writeFailing) && slot.Kind == PreferenceKind.Text && string.Equals(slot.Text, value, StringComparison.Ordinal)) return;

        string stored = Storable(value);
        if (slot != null && (slot.Saved || _writeFailing) && slot.Kind == PreferenceKind.Text && string.Equals(slot.Text, stored, StringComparison.Ordinal)) return;

        slot ??= AddSlot(storedKey);
        slot.Kind = PreferenceKind.Text;
        slot.Int = 0;
        slot.Text = stored;
        Save(storedKey, slot);
    }

    /// <summary>
    /// Sets several integers in one transaction: after a crash or kill either all of them are in
    /// the file or none is (a purchase's ownership and the lower balance, say).
    /// </summary>
    public void SetInts(params ReadOnlySpan<(string Key, int Value)> entries)
    {
        if (entries.IsEmpty) return;
        BeginCall(entries[0].Key);
        var batch = new List<KeyValuePair<string, PreferenceSlot>>(entries.Length);
        foreach (var (key, value) in entries)
        {
            ArgumentNullException.ThrowIfNull(key);
            var slot = Find(key, out string storedKey) ?? AddSlot(storedKey);
            slot.Kind = PreferenceKind.Int;
            slot.Int = value;
            slot.Text = "";
            batch.Add(new(storedKey, slot));
        }
        if (_db == null)
        {
            foreach (var (_, slot) in batch) slot.Saved = true;
            return;
        }
        if (!TryCommit(() => _db.WriteAll(batch), Describe(batch[0].Key)))
        {
            foreach (var (key, slot) in batch)
            {
                slot.Saved = false;
                _unsaved.Add(key);
            }
            return;
        }
        foreach (var (key, slot) in batch)
        {
            slot.Saved = true;
            _unsaved.Remove(key);
        }
        AfterWrite();
    }

    /// <summary>Keys whose latest value has not reached the file yet, ordered (ordinal).</summary>
    public IReadOnlyList<string> UnsavedKeys()
    {
        var keys = _unsaved.ToList();
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>Every entry, ordered by key (ordinal), for state dumps.</summary>
    public IReadOnlyList<PreferenceEntry> Entries()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        PickUpOutsideWrites();
        var list = new List<PreferenceEntry>(_slots.Count);
        foreach (var (key, slot) in _slots)
            list.Add(new PreferenceEntry(key, slot.Kind, slot.Int, slot.Text));
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_db != null && _unsaved.Count > 0)
        {
            RetryUnsaved();
            if (_unsaved.Count > 0)
            {
                var lost = new StringBuilder();
                foreach (string key in UnsavedKeys())
                {
                    var slot = _slots[key];
                    if (lost.Length > 0) lost.Append(", ");
                    lost.Append(Describe(key)).Append(" = ");
                    if (slot.Kind == PreferenceKind.Int) lost.Append(slot.Int.ToString(CultureInfo.InvariantCulture));
                    else lost.Append('"').Append(slot.Text.Length <= 40 ? slot.Text : slot.Text[..40] + "...").Append('"');
                }
                _log.Write(string.Create(CultureInfo.InvariantCulture,
                    $"preference store: at exit {_unsaved.Count} values could not be stored in {_path}: {lost}"));
            }
        }
        _disposed = true;
        _db?.Dispose();
        _db = null;
    }

    /// <summary>Runs a statement on the store's own connection: lets tests impose limits such as a maximum file size.</summary>
    internal void ExecuteOnConnection(string sql)
    {
        if (_db == null) throw new InvalidOperationException("the store has no file");
        _db.Execute(sql);
    }

    private void BeginCall(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        PickUpOutsideWrites();
        if (_unsaved.Count > 0 && _db != null)
        {
            // Every so often in wall time, and every so many calls for runs whose frames outpace it.
            long now = Stopwatch.GetTimestamp();
            if (now >= _nextRetry || ++_callsSinceRetry >= RetryCalls)
            {
                _nextRetry = now + (long)(_retryInterval.TotalSeconds * Stopwatch.Frequency);
                _callsSinceRetry = 0;
                RetryUnsaved();
            }
        }
    }

    private PreferenceSlot? Find(string key, out string storedKey)
    {
        storedKey = key;
        if (_slots.TryGetValue(key, out var slot)) return slot;
        storedKey = Storable(key);
        return ReferenceEquals(storedKey, key) ? null : _slots.GetValueOrDefault(storedKey);
    }

    private PreferenceSlot AddSlot(string storedKey)
    {
        var slot = new PreferenceSlot();
        _slots.Add(storedKey, slot);
        return slot;
    }

    /// <summary>
    /// Text as it comes back from the file. SQLite holds UTF-8, so a lone surrogate becomes U+FFFD;
    /// the copy in memory holds the same, so this run and the next read the same thing.
    /// </summary>
    private static string Storable(string text)
    {
        if (text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0) return text;
        string back = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        return string.Equals(back, text, StringComparison.Ordinal) ? text : back;
    }

    private void Save(string key, PreferenceSlot slot)
    {
        if (_db == null)
        {
            slot.Saved = true;
            return;
        }
        if (!TryWrite(key, slot)) return;
        AfterWrite();
    }

    /// <summary>After a write reached the file: notices a deleted file, stores what waited, reports recovery.</summary>
    private void AfterWrite()
    {
        // On Linux a deleted file takes writes without complaint, so look for it after each real write.
        if (!File.Exists(_path))
        {
            Recreate();
            return;
        }
        if (_unsaved.Count > 0) RetryUnsaved();
        else ReportRecovery();
    }

    private void ReportRecovery()
    {
        if (_writeFailing && _unsaved.Count == 0)
        {
            _writeFailing = false;
            _log.Write("preference store: writes succeed again; every value is saved");
        }
    }

    private bool TryWrite(string key, PreferenceSlot slot)
    {
        if (!TryCommit(() => _db!.Write(key, slot), Describe(key)))
        {
            slot.Saved = false;
            _unsaved.Add(key);
            return false;
        }
        slot.Saved = true;
        if (_unsaved.Count > 0) _unsaved.Remove(key);
        return true;
    }

    /// <summary>
    /// Runs one commit; on a full disk folds the write-ahead log back into the file (cutting it to
    /// nothing frees its space) and tries once more. False, with one line when writes start failing.
    /// </summary>
    private bool TryCommit(Action commit, string what)
    {
        try
        {
            commit();
            return true;
        }
        catch (SqliteException e)
        {
            if (PreferenceDatabase.IsOutOfSpace(e) && _db!.TryCheckpoint())
            {
                try
                {
                    commit();
                    return true;
                }
                catch (SqliteException again) { e = again; }
            }
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log.Write($"preference store: write of {what} failed ({e.Message}); keeping it in memory and retrying");
            }
            return false;
        }
    }

    /// <summary>Writes every value still waiting, all in one transaction.</summary>
    private void RetryUnsaved()
    {
        if (_unsaved.Count == 0 || _db == null) return;
        var batch = new List<KeyValuePair<string, PreferenceSlot>>(_unsaved.Count);
        foreach (string key in _unsaved) batch.Add(new(key, _slots[key]));
        if (!TryCommit(() => _db.WriteAll(batch), Describe(batch[0].Key))) return;
        foreach (var (_, slot) in batch) slot.Saved = true;
        _unsaved.Clear();
        ReportRecovery();
    }

    private void Recreate()
    {
        _log.Write(string.Create(CultureInfo.InvariantCulture,
            $"preference store: {_path} was removed while in use; writing a new one from the {_slots.Count} values in memory"));
        _db!.Dispose();
        _db = null;

        PreferenceDatabase.Attempt attempt;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            attempt = PreferenceDatabase.TryOpen(_path!, _log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            attempt = new PreferenceDatabase.Attempt(OpenOutcome.Unusable, null, null, 0, e.Message);
        }
        if (attempt.Outcome != OpenOutcome.Opened)
        {
            _log.Write($"preference store: cannot write a new {_path} ({attempt.Reason}); keeping preferences in memory for this session only");
            foreach (var slot in _slots.Values) slot.Saved = true;
            _unsaved.Clear();
            _writeFailing = false;
            return;
        }

        // The new file may have been made by another process meanwhile; what it holds is merged under ours.
        foreach (var (key, slot) in attempt.Slots!)
            _slots.TryAdd(key, slot);
        _db = attempt.Database;
        _dataVersion = attempt.DataVersion;
        try
        {
            _db!.WriteAll(_slots);
            foreach (var slot in _slots.Values) slot.Saved = true;
            _unsaved.Clear();
            if (_writeFailing)
            {
                _writeFailing = false;
                _log.Write("preference store: writes succeed again; every value is saved");
            }
        }
        catch (SqliteException e)
        {
            foreach (var (key, slot) in _slots)
            {
                slot.Saved = false;
                _unsaved.Add(key);
            }
            _writeFailing = true;
            _log.Write($"preference store: writing the new {_path} failed ({e.Message}); keeping values in memory and retrying on later writes");
        }
    }

    /// <summary>Reloads the copy in memory when another connection has committed to the file since the last look.</summary>
    private void PickUpOutsideWrites()
    {
        if (_db == null) return;
        long now = Stopwatch.GetTimestamp();
        if (now < _nextOutsideCheck) return;
        _nextOutsideCheck = now + _outsideCheckTicks;

        Dictionary<string, PreferenceSlot> fresh;
        try
        {
            long version = _db.DataVersion();
            if (version == _dataVersion) return;
            _dataVersion = version;
            fresh = _db.LoadAll(_log);
        }
        catch (SqliteException e)
        {
            _log.Write($"preference store: reading changes made by another process failed ({e.Message}); keeping the values in memory");
            return;
        }
        foreach (string key in _unsaved)
            fresh[key] = _slots[key];
        _slots.Clear();
        foreach (var (key, slot) in fresh)
            _slots.Add(key, slot);
    }

    private static PreferenceStore FallBack(string dataDir, Log log, string reason, Dictionary<string, PreferenceSlot>? slots)
    {
        log.Write($"preference store: cannot keep preferences in {dataDir} ({reason}); keeping them in memory for this session only");
        slots ??= new Dictionary<string, PreferenceSlot>(StringComparer.Ordinal);
        foreach (var slot in slots.Values) slot.Saved = true;
        return new PreferenceStore(log, null, null, 0, slots,
            string.Format(CultureInfo.InvariantCulture, WarningText, dataDir));
    }

    /// <summary>Renames the file and its companions; returns the new name of the main file, or null.</summary>
    private static string? MoveAside(string path, out string? error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; AnyExists(aside); n++)
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}.damaged-{stamp}-{n}");
        try
        {
            // Companions keep SQLite's own suffixes so the pair can still be opened for inspection.
            // A journal left beside the fresh file would be replayed into it, so none may stay.
            File.Move(path, aside);
            foreach (string suffix in Companions)
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            error = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }

        static bool AnyExists(string name) =>
            File.Exists(name) || Companions.Any(suffix => File.Exists(name + suffix));
    }

    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private static string Describe(string key) =>
        key.Length <= 80
            ? $"\"{key}\""
            : string.Create(CultureInfo.InvariantCulture, $"\"{key[..80]}...\" ({key.Length} chars)");
}
