using BenchmarkDotNet.Running;

namespace HitchHaul.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && string.Equals(args[0], "render", StringComparison.Ordinal))
        {
            // The frame-time harness takes this verb; it is built separately.
            Console.Error.WriteLine("the render harness is not in this build");
            return 2;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
