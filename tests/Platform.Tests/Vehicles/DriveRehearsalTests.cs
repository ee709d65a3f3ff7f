using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Tests.Support;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Platform.Tests.Vehicles;

[Collection(CurrentRuntimeCollection.Name)]
public class DriveRehearsalTests
{
    [Fact]
    public void The_rehearsal_drives_its_rig_through_the_gate_into_the_wall_and_leaves_the_game_runtime_current()
    {
        var game = new Runtime(new Log());
        var report = DriveRehearsal.Run();
        Assert.Same(game, Runtime.Current);
        // A drive, not a world that stood still: over the slab and the bumps, through the trigger
        // volume (truck and trailer each enter it), into the wall, still coupled.
        Assert.InRange(report.Driven, 15f, 60f);
        Assert.InRange(report.TriggerEnters, 2, 4);
        Assert.InRange(report.Collisions, 1, 4);
        Assert.True(report.StillHitched);
    }

    [Fact]
    public async Task Starting_twice_gives_the_one_run_of_the_process()
    {
        var first = DriveRehearsal.Start();
        Assert.Same(first, DriveRehearsal.Start());
        var report = await first.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(report.Steps > 0, "the background run failed");
    }
}
