/*
 * Drives the test track scene through coupling, parking and uncoupling, using only the drive input
 * and a virtual key. The scenes must be registered before the track is loaded, and truck and
 * trailer are then looked up in the running scene. Results are read from the trailer's hitch state
 * and from counted log lines.
 */
using HitchHaul.Game.Content;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level;

public class TestTrackTests
{
    /// <summary>
    /// Counts every match since the start, so tests can show that an event was logged exactly once,
    /// or twice after recoupling.
    /// </summary>
    private static int Count(GameFixture f, string line) => f.Log.Snapshot().Count(l => l.EndsWith(line, StringComparison.Ordinal));

    [Fact]
    public void Backing_under_the_trailer_couples_it_and_driving_through_the_bay_reports_in_and_out_once_each()
    {
        using var f = new GameFixture();
        SceneCatalog.RegisterAll(f.Rt);
        f.Rt.LoadSceneNow(TestTrackScene.Name);
        var truck = VehicleRegistry.Of(f.Rt).ActiveVehicle!;
        var trailer = f.Rt.FindFirst<TrailerController>()!;
        Assert.Equal("PlayerTruck", truck.Object.Name);
        f.Frames(60);
        Assert.False(trailer.IsHitched); // waiting 6 m behind

        f.Rt.Input.Drive.Set(-0.5f, 0, 0);
        f.RunUntil(() => trailer.IsHitched, 20);
        Assert.Same(truck, trailer.HitchedTo);
        Assert.Equal(1, Count(f, "hitch: coupled"));

        f.Rt.Input.Drive.Set(1f, 0, 0);
        f.RunUntil(() => Count(f, "stop: left") > 0, 40);
        Assert.Equal(1, Count(f, "stop: entered"));
        Assert.True(trailer.IsHitched, "the trailer came along");
        // The truck drives towards -Z, so being beyond -91 shows that it went right through and
        // did not back out.
        Assert.True(truck.Transform.Position.Z < -78f - 13f, "left through the far end of the bay");
        Assert.DoesNotContain(f.Log.Snapshot(), l => l.Contains("error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_uncouple_key_lets_the_trailer_go_and_it_can_be_coupled_again()
    {
        using var f = new GameFixture();
        SceneCatalog.RegisterAll(f.Rt);
        f.Rt.LoadSceneNow(TestTrackScene.Name);
        var trailer = f.Rt.FindFirst<TrailerController>()!;
        var hitch = f.Rt.FindFirst<TestTrackHitch>()!;
        f.Rt.Input.Drive.Set(-0.5f, 0, 0);
        f.RunUntil(() => trailer.IsHitched, 20);
        // Brakes to a stop first, so the key is pressed with the pair at rest.
        f.Rt.Input.Drive.Set(0, 0, 1);
        f.Frames(60);

        f.Rt.Input.BeginFrame();
        // The key is set between BeginFrame and Commit so that the next frame sees it as pressed,
        // then released so that it isn't still held while coupling again.
        f.Rt.Input.SetVirtualKey(hitch.UncoupleKey, true);
        f.Rt.Input.Commit();
        f.Rt.Frame(1.0 / 60.0);
        f.Rt.Input.SetVirtualKey(hitch.UncoupleKey, false);
        Assert.False(trailer.IsHitched);
        Assert.Equal(1, Count(f, "hitch: uncoupled"));

        // Pull clear, then back under again.
        f.Rt.Input.Drive.Set(0.5f, 0, 0);
        // Far enough forward that the later coupling comes from backing up and not from the
        // trailer catching again at once.
        f.Frames(150);
        Assert.False(trailer.IsHitched);
        f.Rt.Input.Drive.Set(-0.5f, 0, 0);
        f.RunUntil(() => trailer.IsHitched, 30);
        Assert.Equal(2, Count(f, "hitch: coupled"));
    }
}
