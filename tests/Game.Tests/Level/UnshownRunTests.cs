using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Game.Replay;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level;

/// <summary>A run that shows no frame skips the picture's work and drives exactly as a shown one.</summary>
public class UnshownRunTests
{
    private sealed record Run(List<ulong> Poses, Vector3 CameraMoved, float TrafficMoved, int MapPictures);

    /// <summary>The real city level driven by the autopilot for a while: every step's pose hash, how far the view and a traffic car went, the map's pictures.</summary>
    private static Run Drive(bool presented)
    {
        using var f = new GameFixture(adLatency: 0.2);
        f.Rt.Presented = presented;
        Autopilot.Engaged = true;
        f.BuildPlayScene(city: true, level: 1);
        var physics = PhysicsSystem.Of(f.Rt);
        var poses = new List<ulong>();
        physics.StepCompleted += () => poses.Add(PoseCheck.Of(physics));
        f.Frames(2);
        var camera = f.Rt.FindFirst<VehicleCamera>()!.Transform;
        var car = f.Rt.FindFirst<WayPoints>()!.Transform;
        Vector3 camera0 = camera.Position, car0 = car.Position;
        var pilot = f.Rt.FindFirst<Autopilot>()!;
        // Hitching, the cargo and the map, then a stretch of the route.
        f.RunUntil(() => pilot.State == Autopilot.Phase.Driving, limitSeconds: 60);
        f.Frames(300);
        Assert.Equal(Autopilot.Phase.Driving, pilot.State);
        Autopilot.Engaged = false;
        return new Run(poses, camera.Position - camera0, Vector3.Distance(car.Position, car0), f.Rt.FindFirst<MapView>()!.Redraws);
    }

    [Fact]
    public void Without_a_picture_the_view_the_traffic_and_the_map_stand_still_and_every_step_is_the_same()
    {
        var shown = Drive(presented: true);
        var unshown = Drive(presented: false);
        Assert.True(shown.CameraMoved.Length() > 1f && shown.TrafficMoved > 1f, $"shown: view moved {shown.CameraMoved}, traffic {shown.TrafficMoved}");
        Assert.Equal(Vector3.Zero, unshown.CameraMoved);
        Assert.Equal(0f, unshown.TrafficMoved);
        Assert.True(shown.MapPictures > 2, $"{shown.MapPictures} map pictures shown");
        Assert.True(unshown.MapPictures <= 1, $"{unshown.MapPictures} map pictures unshown");
        Assert.Equal(shown.Poses.Count, unshown.Poses.Count);
        int first = -1;
        for (int i = 0; i < shown.Poses.Count && first < 0; i++) if (shown.Poses[i] != unshown.Poses[i]) first = i;
        Assert.Equal(-1, first);
    }
}
