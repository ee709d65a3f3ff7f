using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Platform.Tests.Physics;

/// <summary>Ground, ramps, slopes, an 8 t three-axle truck and a trailer for driving tests.</summary>
internal static class DrivingFixtures
{
    /// <summary>A flat slab whose top is at y = 0.</summary>
    public static SceneObject FlatGround(Runtime rt, float size = 600f, string tag = "Untagged")
    {
        SceneObject ground = null!;
        rt.Build(() =>
        {
            ground = rt.CreateObject("Ground");
            ground.Tag = tag;
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(size, 2, size);
        });
        return ground;
    }

    /// <summary>A ramp rising along -Z from its foot at <paramref name="foot"/>.</summary>
    public static SceneObject Ramp(Runtime rt, Vector3 foot, float degrees, float length = 20f, float width = 8f)
    {
        SceneObject ramp = null!;
        rt.Build(() =>
        {
            ramp = rt.CreateObject("Ramp");
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
            // The slab's top face runs from the foot up along the rotated -Z axis.
            var alongTop = Vector3.Transform(new Vector3(0, 0, -length / 2), rot);
            var down = Vector3.Transform(new Vector3(0, -0.5f, 0), rot);
            ramp.Transform.SetPositionAndRotation(foot + alongTop + down, rot);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(width, 1, length);
        });
        return ramp;
    }

    /// <summary>A wide slab tilted about X, through the origin.</summary>
    public static SceneObject Slope(Runtime rt, float degrees, float size = 200f)
    {
        SceneObject slope = null!;
        rt.Build(() =>
        {
            slope = rt.CreateObject("Slope");
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
            slope.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, -1, 0), rot), rot);
            slope.AddComponent<BoxCollider>().Size = new Vector3(size, 2, size);
        });
        return slope;
    }

    public static TruckDesign Truck8t => new() { Name = "Truck", Tag = "PlayerTractor", Mass = 8000f };

    public static TrailerDesign Trailer9t => new() { Name = "Trailer", Mass = 9000f };

    public static VehicleController Truck(Runtime rt, Vector3 at, float yawDegrees = 0, TruckDesign? spec = null) =>
        VehicleFactory.BuildTruck(rt, spec ?? Truck8t, at, Yaw(yawDegrees));

    public static TrailerController Trailer(Runtime rt, Vector3 at, float yawDegrees = 0, TrailerDesign? spec = null) =>
        VehicleFactory.BuildTrailer(rt, spec ?? Trailer9t, at, Yaw(yawDegrees));

    /// <summary>A truck with a trailer coupled behind it, both at rest.</summary>
    public static (VehicleController truck, TrailerController trailer) HitchedPair(Runtime rt, Vector3 at, float yawDegrees = 0,
        TruckDesign? truckSpec = null, TrailerDesign? trailerSpec = null)
    {
        var truck = Truck(rt, at, yawDegrees, truckSpec);
        var trailer = Trailer(rt, at + Vector3.Transform(new Vector3(0, 0, 8), Yaw(yawDegrees)), yawDegrees, trailerSpec);
        trailer.HitchTo(truck);
        return (truck, trailer);
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    /// <summary>Heading of a body in degrees: 0 along -Z, positive turning right.</summary>
    public static float Heading(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, -f.Z) * MathUtil.Rad2Deg;
    }
}
