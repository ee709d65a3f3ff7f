namespace HitchHaul.EndToEnd.Tests;

/// <summary>Every script in tests/scripts runs headless through the real game; "*.fail-N.txt" must fail at line N.</summary>
public class ScriptTests
{
    public static IEnumerable<object[]> Scripts() =>
        Directory.GetFiles(GameProcess.ScriptsDir, "*.txt").OrderBy(p => p, StringComparer.Ordinal).Select(p => new object[] { Path.GetFileName(p) });

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_runs_as_expected(string name)
    {
        var path = Path.Combine(GameProcess.ScriptsDir, name);
        var data = GameProcess.NewDataDir();
        var args = new List<string> { "--headless", "--script", path, "--data-dir", data, "--seconds", "600" };
        // A script may name extra options on its first line: "#! --ad-fill 0".
        var first = File.ReadLines(path).FirstOrDefault() ?? "";
        if (first.StartsWith("#!", StringComparison.Ordinal))
            args.AddRange(first[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var r = GameProcess.Run(TimeSpan.FromMinutes(3), args.ToArray());
        var m = System.Text.RegularExpressions.Regex.Match(name, @"\.fail-(\d+)\.txt$");
        if (m.Success)
        {
            Assert.Equal(3, r.ExitCode);
            Assert.StartsWith($"script {m.Groups[1].Value}: expected", r.Stderr.Trim());
        }
        else
        {
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        }
    }
}
