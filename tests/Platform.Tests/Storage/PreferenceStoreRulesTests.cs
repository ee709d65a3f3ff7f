/*
 * Runs a table of value rules against the preference store. All maps a case name to the calls to
 * make and to what each key must then answer. Cases pairs each name with each Backing, and Rule
 * picks the matching store, makes the calls, reopens the file where asked and compares the getters
 * and the entry list with the expectation. The same expectations serve all backings, so a rule
 * that holds in memory but not on disk shows up. A new rule needs just a new entry in All.
 */
using System.Text;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Platform.Tests.Storage;

/// <summary>The store's value rules, each case run in memory, on a file, and after reopening the file.</summary>
public class PreferenceStoreRulesTests
{
    public enum Backing { Memory, File, Reopened }

    /// <summary>
    /// A null Kind means the key must be absent. Int and Text are what the two getters must return
    /// whatever the kind, so an integer expects "" as its text and a text expects 0 as its integer,
    /// even when it consists of digits.
    /// </summary>
    private sealed record Case(Action<PreferenceStore> Act, params (string Key, PreferenceKind? Kind, int Int, string Text)[] Expect);

    /// <summary>
    /// Holds characters that careless handling would lose or alter: a NUL, a right-to-left mark, a
    /// letter with a separate accent and a byte order mark. Static fields are set in textual order,
    /// so this and the two big texts must stay above All, whose expectations read them while it is
    /// built.
    /// </summary>
    private static readonly string Mixed = "🚚 Fahrt ñ \u0000 עברית \u200F 貨物 e\u0301 \uFEFF";
    private static readonly string BigKey = MixedText(65536, seed: 1);
    private static readonly string BigText = MixedText(65536, seed: 2);

    /// <summary>
    /// Keyed by name because the theory hands over only the name and the backing; Rule looks up the
    /// delegate and the expectations here.
    /// </summary>
    private static readonly Dictionary<string, Case> All = new()
    {
        ["absent key"] = new(_ => { }, ("k", null, 0, "")),
        ["int"] = new(s => s.SetInt("k", 42), ("k", PreferenceKind.Int, 42, "")),
        ["zero int is present"] = new(s => s.SetInt("k", 0), ("k", PreferenceKind.Int, 0, "")),
        ["int extremes"] = new(s => { s.SetInt("min", int.MinValue); s.SetInt("max", int.MaxValue); },
            ("min", PreferenceKind.Int, int.MinValue, ""), ("max", PreferenceKind.Int, int.MaxValue, "")),
        ["text"] = new(s => s.SetString("k", "hello"), ("k", PreferenceKind.Text, 0, "hello")),
        ["empty text is present"] = new(s => s.SetString("k", ""), ("k", PreferenceKind.Text, 0, "")),
        ["text of digits reads 0 as int"] = new(s => s.SetString("k", "42"), ("k", PreferenceKind.Text, 0, "42")),
        ["overwrite"] = new(s => { s.SetInt("k", 1); s.SetInt("k", 2); }, ("k", PreferenceKind.Int, 2, "")),
        ["int replaced by text"] = new(s => { s.SetInt("k", 7); s.SetString("k", "seven"); }, ("k", PreferenceKind.Text, 0, "seven")),
        ["text replaced by int"] = new(s => { s.SetString("k", "seven"); s.SetInt("k", 7); }, ("k", PreferenceKind.Int, 7, "")),
        ["same value again after a change of kind"] = new(s => { s.SetInt("k", 1); s.SetString("k", ""); s.SetInt("k", 1); s.SetString("t", "a"); s.SetInt("t", 0); s.SetString("t", "a"); },
            ("k", PreferenceKind.Int, 1, ""), ("t", PreferenceKind.Text, 0, "a")),
        ["keys compare by code unit"] = new(s => { s.SetInt("Sound", 1); s.SetInt("sound", 2); s.SetInt("e\u0301", 3); s.SetInt("\u00E9", 4); },
            ("Sound", PreferenceKind.Int, 1, ""), ("sound", PreferenceKind.Int, 2, ""), ("SOUND", null, 0, ""),
            ("e\u0301", PreferenceKind.Int, 3, ""), ("\u00E9", PreferenceKind.Int, 4, "")),
        ["empty key"] = new(s => s.SetInt("", 5), ("", PreferenceKind.Int, 5, "")),
        ["keys that differ after a NUL"] = new(s => { s.SetInt("a\0b", 1); s.SetInt("a\0c", 2); s.SetInt("a", 3); },
            ("a\0b", PreferenceKind.Int, 1, ""), ("a\0c", PreferenceKind.Int, 2, ""), ("a", PreferenceKind.Int, 3, "")),
        ["unicode key and text"] = new(s => s.SetString(Mixed, Mixed + "!"), (Mixed, PreferenceKind.Text, 0, Mixed + "!")),
        ["quotes and SQL in key and text"] = new(s => s.SetString("x'); DROP TABLE prefs; --", "\"'$key"),
            ("x'); DROP TABLE prefs; --", PreferenceKind.Text, 0, "\"'$key")),
        ["64 KiB key and text"] = new(s => { s.SetString(BigKey, BigText); s.SetInt(BigText, 9); },
            (BigKey, PreferenceKind.Text, 0, BigText), (BigText, PreferenceKind.Int, 9, "")),
        // Not Unicode, so it cannot reach UTF-8 unchanged; it must at least read the same now and after a restart.
        ["lone surrogate becomes U+FFFD"] = new(s => s.SetString("k\uD800", "a\uDC00b"), ("k\uFFFD", PreferenceKind.Text, 0, "a\uFFFDb"),
            ("k\uD800", PreferenceKind.Text, 0, "a\uFFFDb")),
    };

    /// <summary>
    /// Adds the full product of names and backings, so neither a new case nor a new Backing value
    /// needs any change here.
    /// </summary>
    public static TheoryData<string, Backing> Cases()
    {
        var data = new TheoryData<string, Backing>();
        foreach (string name in All.Keys)
            foreach (var backing in Enum.GetValues<Backing>())
                data.Add(name, backing);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rule(string name, Backing backing)
    {
        var c = All[name];
        using var folder = new StoreFolder();
        // Not a using declaration, because the variable is assigned again when the file is
        // reopened; the finally block disposes whichever store is current.
        var store = backing == Backing.Memory ? PreferenceStore.InMemory(folder.Log) : folder.Open();
        try
        {
            // Without this check, a file store that had quietly fallen back to memory would still
            // pass the File cases.
            Assert.Equal(backing == Backing.Memory, store.IsInMemory);
            c.Act(store);
            if (backing == Backing.Reopened)
            {
                // The first store is closed before the second opens, so the values below can only
                // come from the file.
                store.Dispose();
                store = folder.Open();
            }

            var entries = store.Entries();
            foreach (var (key, kind, i, text) in c.Expect)
            {
                // An absent key answers false, 0 and "" here. HasKey is thus the only one of the
                // three calls that tells it from a stored zero or an empty text.
                Assert.Equal(kind != null, store.HasKey(key));
                Assert.Equal(i, store.GetInt(key));
                Assert.Equal(text, store.GetString(key));
                if (kind != null && IsWellFormed(key))
                    Assert.Equal(new PreferenceEntry(key, kind.Value, i, text), Assert.Single(entries, e => e.Key == key));
            }
            // Rows whose key holds a lone surrogate restate another row through its stored form.
            Assert.Equal(c.Expect.Count(e => e.Kind != null && IsWellFormed(e.Key)), entries.Count);
            Assert.False(folder.Log.Contains("failed"));
        }
        finally
        {
            store.Dispose();
        }
    }

    /// <summary>
    /// Encoding.UTF8 turns a lone surrogate into U+FFFD, so such a text comes back different from
    /// the round trip, while NUL and paired surrogates come back unchanged.
    /// </summary>
    private static bool IsWellFormed(string text) =>
        string.Equals(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)), text, StringComparison.Ordinal);

    /// <summary>Well-formed text of the given UTF-16 length drawn from all planes, NUL included.</summary>
    private static string MixedText(int length, int seed)
    {
        // The seed makes the text the same on each run, and the different seeds of BigKey and
        // BigText keep those two apart.
        var random = new Random(seed);
        var text = new StringBuilder(length);
        while (text.Length < length)
        {
            // Picks one of four ranges with equal chance, so characters of one, two, three and
            // four UTF-8 bytes all turn up. The upper bounds are exclusive, and 0xD800 to 0xDFFF
            // is left out because ConvertFromUtf32 throws on surrogates.
            int cp = random.Next(4) switch
            {
                0 => random.Next(0, 0x80),
                1 => random.Next(0x80, 0xD800),
                2 => random.Next(0xE000, 0x10000),
                _ => random.Next(0x10000, 0x110000),
            };
            // A code point from 0x10000 up takes two UTF-16 units. With 65,535 of 65,536 places
            // filled it would overshoot by one, so a single 'z' takes the last place and the
            // length comes out exact.
            if (text.Length + (cp >= 0x10000 ? 2 : 1) > length) cp = 'z';
            text.Append(char.ConvertFromUtf32(cp));
        }
        return text.ToString();
    }
}
