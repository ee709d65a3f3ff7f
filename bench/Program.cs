using BenchmarkDotNet.Running;

namespace HitchHaul.Bench;

public static class Program
{
    /// <summary>"render" runs the windowed frame-time harness; anything else goes to BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return RenderHarness.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
