/*
 * Turns scenario text into an ordered list of steps, checking each line's verb and argument count
 * against one table. TryParse stops at the first bad line and hands back no partial script.
 * Argument values stay as text: "wait abc" parses, since only the count is checked.
 */
namespace HitchHaul.Platform.Scripting;

/// <summary>A parsed scenario script: one step a line, '#' starts a comment.</summary>
public sealed class ScenarioScript
{
    /// <summary>
    /// Verbs match case-sensitively. Zero or more is the exact count of space-separated arguments;
    /// the negative values are the special forms that TryParse's switch handles.
    /// </summary>
    private static readonly Dictionary<string, int> Arity = new(StringComparer.Ordinal)
    {
        ["wait"] = 1, ["wait-scene"] = 1, ["wait-log"] = -1, ["wait-active"] = 1, ["wait-visible"] = 1,
        ["click"] = 1, ["press"] = 1, ["release"] = 1, ["drive"] = 3, ["autopilot"] = 1,
        ["expect-scene"] = 1, ["expect-pref"] = -2, ["expect-pref-absent"] = 1, ["expect-static"] = 2,
        ["expect-active"] = 2, ["expect-scale"] = 2, ["expect-log"] = -1, ["expect-timescale"] = 1,
        ["screenshot"] = 1, ["quit"] = 0,
    };

    public ScenarioScript(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    public IReadOnlyList<ScriptStep> Steps { get; }

    public static IEnumerable<string> Verbs => Arity.Keys;

    /// <summary>Parses a script; a bad line gives an error naming the line.</summary>
    public static bool TryParse(string text, out ScenarioScript script, out string error)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // The cut comes before any splitting, so a '#' inside a text argument ends it too:
            // "wait-log lap #2" keeps only "lap".
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            int sp = line.IndexOf(' ', StringComparison.Ordinal);
            string verb = sp < 0 ? line : line[..sp];
            string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            // Runs of spaces collapse in args but survive inside rest, so text steps need rest to
            // keep their exact spacing.
            var args = rest.Length == 0 ? Array.Empty<string>() : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!Arity.TryGetValue(verb, out int n))
            {
                // Callers must test the result before using script, which is null here despite its
                // non-nullable type.
                script = null!;
                error = $"script {i + 1}: unknown step \"{verb}\"";
                return false;
            }
            // -1: the rest of the line is one text; -2: a key, then the rest of the line.
            bool ok = n switch
            {
                -1 => rest.Length > 0,
                -2 => args.Length >= 2,
                _ => args.Length == n,
            };
            if (!ok)
            {
                script = null!;
                error = $"script {i + 1}: \"{verb}\" takes {(n < 0 ? "a text" : n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " argument(s)")}";
                return false;
            }
            // Skipped blank and comment lines still count, so the stored number matches the source
            // text.
            steps.Add(new ScriptStep(i + 1, verb, args, rest));
        }
        script = new ScenarioScript(steps);
        error = "";
        return true;
    }
}
