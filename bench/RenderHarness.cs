namespace HitchHaul.Bench;

/// <summary>Frame-time harness for windowed runs; filled in by the renderer's benchmark.</summary>
public static partial class RenderHarness
{
    public static int Run(string[] args)
    {
        foreach (var h in Harnesses)
            if (args.Length == 0 || args[0] == h.Key) h.Value(args);
        return 0;
    }

    private static readonly Dictionary<string, Action<string[]>> Harnesses = new(StringComparer.Ordinal);
}
