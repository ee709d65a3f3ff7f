using System.Globalization;
using HitchHaul.Game.Level;
using Xunit.Abstractions;

namespace HitchHaul.Game.Tests.Soak;

/// <summary>
/// A level driven by the autopilot allocates nothing on the main thread once it follows the
/// route: the garbage collector never has to pause a steady drive. Allocation counts do not depend
/// on the machine's speed, so this is exact.
/// </summary>
public class SteadyAllocationTests(ITestOutputHelper output)
{
    // Past the hand-over to the route: the map and panels have shown and the truck is up to speed.
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 300;

    [Theory]
    [InlineData(2, true)]
    [InlineData(2, false)]
    public void Steady_driving_frames_allocate_nothing(int level, bool city)
    {
        using var game = new HeadlessGame();
        Autopilot.Engaged = true;
        game.StartLevel(level, city);
        game.RunUntil(() => game.Pilot is { State: Autopilot.Phase.Driving }, 120, "the autopilot takes the route");
        game.Frames(WarmUpFrames);
        var pilot = game.Pilot!;

        long total = 0;
        int allocatingFrames = 0;
        var first = new List<string>();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frames(1);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(pilot.State == Autopilot.Phase.Driving, $"the drive ended after {i} measured frames: not a steady stretch");
            if (used == 0) continue;
            total += used;
            if (allocatingFrames++ < 10) first.Add(string.Create(CultureInfo.InvariantCulture, $"frame {i}: {used} B"));
        }
        output.WriteLine($"{(city ? "city" : "off-road")} {level}: {total} B over {MeasuredFrames} frames");
        Assert.True(total == 0, $"{total} B allocated in {allocatingFrames} of {MeasuredFrames} steady frames; first: {string.Join(", ", first)}");
    }
}
