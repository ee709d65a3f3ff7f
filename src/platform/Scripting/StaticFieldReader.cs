/*
 * Finds a static field or property by a dotted path and returns its value as culture-independent
 * text. Read searches the assemblies in the order given, takes the first type that has the member,
 * and passes the value to ToText.
 */
using System.Globalization;
using System.Reflection;

namespace HitchHaul.Platform.Scripting;

/// <summary>Reads class-level fields ("Class.Field") of the given assemblies as invariant text.</summary>
public sealed class StaticFieldReader
{
    private readonly Assembly[] _assemblies;

    public StaticFieldReader(params Assembly[] assemblies) => _assemblies = assemblies;

    public (bool found, string value) Read(string path)
    {
        // Splitting at the last dot keeps namespaces in the type part: "A.B.Count" gives type
        // "A.B" and member "Count". A path with no dot, or only a leading one, is not found.
        int dot = path.LastIndexOf('.');
        if (dot <= 0) return (false, "");
        string typeName = path[..dot], member = path[(dot + 1)..];
        foreach (var asm in _assemblies)
            foreach (var t in asm.GetTypes())
            {
                // A type that matches by name but lacks the member does not end the search; a
                // later type of the same name may have it.
                if (!string.Equals(t.Name, typeName, StringComparison.Ordinal)
                    && !string.Equals(t.FullName, typeName, StringComparison.Ordinal)) continue;
                const BindingFlags f = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
                var field = t.GetField(member, f);
                if (field != null) return (true, ToText(field.GetValue(null)));
                var prop = t.GetProperty(member, f);
                if (prop != null) return (true, ToText(prop.GetValue(null)));
            }
        return (false, "");
    }

    /// <summary>
    /// Bools are lowered by hand because .NET would print "True", which an ordinal comparison with
    /// "true" rejects.
    /// </summary>
    public static string ToText(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float x => x.ToString("0.######", CultureInfo.InvariantCulture),
        double x => x.ToString("0.######", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
