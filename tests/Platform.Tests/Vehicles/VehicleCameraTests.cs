using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Tests.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Platform.Tests.Vehicles;

public class VehicleCameraTests
{
    private static (Driving d, VehicleCamera cam, SceneObject camObj) Rig()
    {
        var d = new Driving();
        SceneObject camObj = null!;
        VehicleCamera cam = null!;
        d.World.Runtime.Build(() =>
        {
            var rig = d.World.Runtime.CreateObject("CameraRig");
            camObj = d.World.Runtime.CreateObject("Camera");
            cam = rig.AddComponent<VehicleCamera>();
            cam.Target = camObj.Transform;
        });
        d.World.Step(2);
        return (d, cam, camObj);
    }

    [Fact]
    public void The_view_key_cycles_all_views_raising_each_one_and_the_fixed_flag_follows_the_table()
    {
        VehicleCamera.IsFixedCam = true; // left over from an earlier scene
        var (_, freshCam, _) = Rig();
        Assert.False(VehicleCamera.IsFixedCam);
        Assert.Equal(VehicleCamera.ChaseView, freshCam.View);
        var seen = new List<string>();
        var flags = new List<bool>();
        freshCam.ViewChanged += (i, name) =>
        {
            seen.Add(i + " " + name);
            flags.Add(VehicleCamera.IsFixedCam);
        };
        var input = freshCam.Runtime.Input;
        for (int i = 0; i < 7; i++)
        {
            input.SetVirtualKey(Key.C, true);
            freshCam.Runtime.Input.BeginFrame();
            input.Commit();
            freshCam.Runtime.Frame(0.02);
            input.SetVirtualKey(Key.C, false);
            input.BeginFrame();
            input.Commit();
            freshCam.Runtime.Frame(0.02);
        }
        Assert.Equal(new[] { "1 FirstPerson", "2 Wheel", "3 Fixed", "4 Cinematic", "5 Top", "0 Chase", "1 FirstPerson" }, seen);
        Assert.Equal(new[] { false, false, true, true, true, false, false }, flags);
        Assert.Equal(VehicleCamera.FirstPersonView, freshCam.View);
    }

    [Fact]
    public void Each_view_puts_the_camera_where_it_belongs_and_sets_its_field_of_view()
    {
        var (d, cam, camObj) = Rig();
        var truck = d.Truck.Transform;
        d.World.Step(30);
        // Chase: behind and above, looking at the truck.
        Assert.True(camObj.Transform.Position.Z > truck.Position.Z + 8f);
        Assert.True(camObj.Transform.Position.Y > 2f);
        Assert.True(Vector3.Dot(camObj.Transform.Forward, Vector3.Normalize(truck.Position - camObj.Transform.Position)) > 0.95f);

        cam.NextView();
        d.World.Step(1);
        Assert.InRange(Vector3.Distance(camObj.Transform.Position, truck.TransformPoint(cam.CabEye)), 0, 0.01f);
        Assert.Equal(70f, cam.FieldOfView);

        cam.SetView(VehicleCamera.FixedView);
        d.World.Step(1);
        var still = camObj.Transform.Position;
        d.Drive(1, 0, 0);
        d.World.Step(60);
        Assert.Equal(still, camObj.Transform.Position);
        Assert.True(Vector3.Dot(camObj.Transform.Forward, Vector3.Normalize(truck.Position + Vector3.UnitY * 2 - still)) > 0.99f);

        cam.SetView(VehicleCamera.TopView);
        d.World.Step(40);
        Assert.True(camObj.Transform.Position.Y > 30f);
        Assert.True(camObj.Transform.Forward.Y < -0.95f);

        cam.SetView(VehicleCamera.CinematicView);
        d.Drive(0, 0, 1);
        d.World.Step(100);
        var a = camObj.Transform.Position - truck.Position;
        d.World.Step(100);
        var b = camObj.Transform.Position - truck.Position;
        Assert.True(MathUtil.Angle(new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z)) > 10f, "orbits");
    }

    [Fact]
    public void The_chase_camera_stays_in_front_of_a_wall_and_above_the_ground()
    {
        var (d, cam, camObj) = Rig();
        d.World.Box("Wall", new Vector3(0, 5, 10), new Vector3(20, 10, 1));
        cam.ChaseOffset = new Vector3(0, 0.2f, 14f);
        d.World.Step(60);
        Assert.True(camObj.Transform.Position.Z < 9.5f, $"camera at {camObj.Transform.Position}");
        Assert.True(camObj.Transform.Position.Y >= cam.GroundClearance - 0.01f);
    }
}
