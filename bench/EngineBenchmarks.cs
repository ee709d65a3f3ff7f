/*
 * Measures what one frame of the engine costs when the game does next to nothing. Setup fills one
 * runtime with idle components and another with sleeping routines, and each benchmark then
 * advances only its own runtime by a 60 Hz frame.
 */
using BenchmarkDotNet.Attributes;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Bench;

/// <summary>Cost of the frame loop itself: many idle components, many waiting routines.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private Runtime _objects = null!;
    private Runtime _routines = null!;

    private sealed class Idle : Component
    {
        public int Ticks;
        protected internal override void Frame() => Ticks++;
        protected internal override void LateFrame() => Ticks++;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// A wait of 1e9 s, over 30 years, never ends here, so a frame pays only for keeping the
        /// routine waiting.
        /// </summary>
        public IEnumerator<Wait> Sleep()
        {
            while (true) yield return Wait.Seconds(1e9);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _objects = new Runtime(new Log());
        _objects.Build(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = _objects.CreateObject("o");
                o.AddComponent<Idle>();
                o.AddComponent<Idle>();
                o.AddComponent<Idle>();
            }
        });
        _routines = new Runtime(new Log());
        Waiter w = null!;
        _routines.Build(() => w = _routines.CreateObject("w").AddComponent<Waiter>());
        // The routine is found by its name as a string, so renaming Sleep must change this too.
        for (int i = 0; i < 10000; i++) w.StartRoutine("Sleep");
        // Ten unmeasured frames get first-frame work done beforehand.
        for (int i = 0; i < 10; i++) { _objects.Frame(1 / 60.0); _routines.Frame(1 / 60.0); }
    }

    [Benchmark(Description = "frame: 1,000 objects x 3 components")]
    public void FrameWithObjects() => _objects.Frame(1 / 60.0);

    [Benchmark(Description = "frame: 10,000 waiting routines")]
    public void FrameWithRoutines() => _routines.Frame(1 / 60.0);
}
