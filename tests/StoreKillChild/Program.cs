using System.Globalization;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Storage;
using HitchHaul.StoreKillChild;

// Writes to a preference store in a loop for the durability tests, which kill it at random moments.
// Arguments: data folder, first value, number of values (0: until killed), key prefix.
// Iteration i sets "<prefix>n<i mod 16>" to i, then "<prefix>s<i mod 16>" to a text starting "i:",
// then "last" (shared by every prefix) to i, and only then prints "i" on its own line: a printed value is a completed one.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: StoreKillChild DATA_DIR FIRST [COUNT] [PREFIX]");
    return 64;
}
string dataDir = args[0];
int first = int.Parse(args[1], CultureInfo.InvariantCulture);
int count = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
string prefix = args.Length > 3 ? args[3] : "";

using var log = new Log();
log.LineWritten += line => Console.Error.WriteLine(line);
using var store = PreferenceStore.Open(dataDir, log);
if (store.IsInMemory)
{
    Console.Error.WriteLine("store fell back to memory");
    return 2;
}

using var stdout = Console.OpenStandardOutput();
var line = new byte[16];
long end = count > 0 ? (long)first + count : long.MaxValue;
for (long n = first; n < end; n++)
{
    int i = (int)n;
    string slot = (i % 16).ToString(CultureInfo.InvariantCulture);
    store.SetInt(prefix + "n" + slot, i);
    store.SetString(prefix + "s" + slot, StoreKillText.For(i));
    store.SetInt("last", i);
    // One write call per line, so a kill never leaves a partial number that looks complete.
    int len = System.Text.Encoding.ASCII.GetBytes(i.ToString(CultureInfo.InvariantCulture) + "\n", line);
    stdout.Write(line, 0, len);
}
return 0;
