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

    private static readonly TimeSpan DefaultOutsideWriteCheck = TimeSpan.FromMilliseconds(200);

    private readonly Log _log;
    private readonly Dictionary<string, PreferenceSlot> _slots;
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly string? _path;
    private PreferenceDatabase? _db;
    private long _dataVersion;
    private long _outsideCheckTicks;
    private long _nextOutsideCheck;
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
        if (attempt.Outcome != OpenOutcome.Opened)
            return FallBack(dataDir, log, attempt.Reason, attempt.Slots);

        log.Write(string.Create(CultureInfo.InvariantCulture, $"preference store: {path} opened with {attempt.Slots!.Count} entries"));
        return new PreferenceStore(log, path, attempt.Database, attempt.DataVersion, attempt.Slots, null);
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
        if (slot != null && slot.Saved && slot.Kind == PreferenceKind.Int && slot.Int == value) return;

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
        if (slot != null && slot.Saved && slot.Kind == PreferenceKind.Text && string.Equals(slot.Text, value, StringComparison.Ordinal)) return;

        string stored = Storable(value);
        if (slot != null && slot.Saved && slot.Kind == PreferenceKind.Text && string.Equals(slot.Text, stored, StringComparison.Ordinal)) return;

        slot ??= AddSlot(storedKey);
        slot.Kind = PreferenceKind.Text;
        slot.Int = 0;
        slot.Text = stored;
        Save(storedKey, slot);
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

        // On Linux a deleted file takes writes without complaint, so look for it after each real write.
        if (!File.Exists(_path))
        {
            Recreate();
            return;
        }
        if (_unsaved.Count > 0) RetryUnsaved();
        if (_writeFailing && _unsaved.Count == 0)
        {
            _writeFailing = false;
            _log.Write("preference store: writes succeed again; every value is saved");
        }
    }

    private bool TryWrite(string key, PreferenceSlot slot)
    {
        try
        {
            _db!.Write(key, slot);
        }
        catch (SqliteException e)
        {
            slot.Saved = false;
            _unsaved.Add(key);
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log.Write($"preference store: write of {Describe(key)} failed ({e.Message}); keeping it in memory and retrying on later writes");
            }
            return false;
        }
        slot.Saved = true;
        if (_unsaved.Count > 0) _unsaved.Remove(key);
        return true;
    }

    private void RetryUnsaved()
    {
        foreach (string key in _unsaved.ToArray())
            if (!TryWrite(key, _slots[key])) return;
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
