/*
 * Checks where the vehicle camera goes and what it looks at in each view, and how the chase view
 * copes with walls, turns and reversing. Rig builds a Driving session plus a camera component that
 * moves a separate camera object; tests drive the truck, step the world, and read that object's
 * transform. Most results are compared through dot products or angles, so small smoothing
 * differences do not matter. The truck starts facing -Z, so positive Z is behind it.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Tests.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Platform.Tests.Vehicles;

/// <summary>
/// IsFixedCam is static and shared by the whole process. xUnit does not run tests of one collection
/// in parallel with each other, so they cannot overwrite the flag mid-test.
/// </summary>
[Collection(HitchHaul.Platform.Tests.Support.CameraFlagCollection.Name)]
public class VehicleCameraTests
{
    /// <summary>
    /// The component sits on the rig object and moves its Target, so assertions must read camObj
    /// and not the rig. The two steps at the end let the camera run before a test looks at it.
    /// </summary>
    private static (Driving d, VehicleCamera cam, SceneObject camObj) Rig(bool withTrailer = false)
    {
        var d = new Driving(withTrailer: withTrailer);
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
        // Set before the rig is built, so the check below proves that a new camera clears a stale
        // value.
        VehicleCamera.IsFixedCam = true; // left over from an earlier scene
        var (_, freshCam, _) = Rig();
        Assert.False(VehicleCamera.IsFixedCam);
        Assert.Equal(VehicleCamera.ChaseView, freshCam.View);
        var seen = new List<string>();
        var flags = new List<bool>();
        freshCam.ViewChanged += (i, name) =>
        {
            seen.Add(i + " " + name);
            // Read inside the event, so the flag must already match the new view when listeners
            // are called.
            flags.Add(VehicleCamera.IsFixedCam);
        };
        var input = freshCam.Runtime.Input;
        // Seven presses over six views: the sixth wraps round to Chase and the seventh shows that
        // cycling goes on from there.
        for (int i = 0; i < 7; i++)
        {
            // Press and release each get a full frame, so every pass presents a fresh key press
            // instead of one long hold.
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

        // Moves on from Chase to first person; a single step must be enough to put the camera at
        // the cab eye.
        cam.NextView();
        d.World.Step(1);
        Assert.InRange(Vector3.Distance(camObj.Transform.Position, truck.TransformPoint(cam.CabEye)), 0, 0.01f);
        Assert.Equal(70f, cam.FieldOfView);

        cam.SetView(VehicleCamera.FixedView);
        d.World.Step(1);
        // The position must stay exactly equal while the truck drives off for 1.2 s; only the aim
        // may change, towards a point 2 m above the truck's origin.
        var still = camObj.Transform.Position;
        d.Drive(1, 0, 0);
        d.World.Step(60);
        Assert.Equal(still, camObj.Transform.Position);
        Assert.True(Vector3.Dot(camObj.Transform.Forward, Vector3.Normalize(truck.Position + Vector3.UnitY * 2 - still)) > 0.99f);

        cam.SetView(VehicleCamera.TopView);
        d.World.Step(40);
        Assert.True(camObj.Transform.Position.Y > 30f);
        // Below -0.95 means within about 18 degrees of straight down.
        Assert.True(camObj.Transform.Forward.Y < -0.95f);

        cam.SetView(VehicleCamera.CinematicView);
        d.Drive(0, 0, 1);
        d.World.Step(100);
        // Offsets are taken relative to the truck, so its own movement does not pass for orbiting,
        // and the height is dropped before the angle is measured.
        var a = camObj.Transform.Position - truck.Position;
        d.World.Step(100);
        var b = camObj.Transform.Position - truck.Position;
        Assert.True(MathUtil.Angle(new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z)) > 10f, "orbits");
    }

    [Fact]
    public void The_chase_camera_stays_in_front_of_a_wall_and_above_the_ground()
    {
        var (d, cam, camObj) = Rig();
        // The wall is 1 m thick around Z = 10, so its near face is at 9.5, while the offset set
        // next asks for a camera 14 m back and only 0.2 m up. Both the wall and the ground limit
        // therefore come into play.
        d.World.Box("Wall", new Vector3(0, 5, 10), new Vector3(20, 10, 1));
        cam.ChaseOffset = new Vector3(0, 0.2f, 14f);
        d.World.Step(60);
        Assert.True(camObj.Transform.Position.Z < 9.5f, $"camera at {camObj.Transform.Position}");
        Assert.True(camObj.Transform.Position.Y >= cam.GroundClearance - 0.01f);
    }

    /// <summary>Degrees between the camera's forward and the direction to a point, seen from above.</summary>
    private static float OffAxis(Transform cam, Vector3 point)
    {
        var f = cam.Forward;
        var to = point - cam.Position;
        return MathUtil.Angle(new Vector3(f.X, 0, f.Z), new Vector3(to.X, 0, to.Z));
    }

    /// <summary>
    /// Mirrors the kingpin's Z through the trailer's origin: a kingpin at local Z -5 would give an
    /// end point at +5.
    /// </summary>
    private static Vector3 TrailerEnd(TrailerController t) => t.Transform.TransformPoint(new Vector3(0, 0, -t.Kingpin.Z));

    [Fact]
    public void Through_a_tight_turn_the_chase_camera_keeps_truck_and_trailer_end_well_inside_the_view()
    {
        var (d, cam, camObj) = Rig(withTrailer: true);
        cam.ChaseOffset = new Vector3(0, 7.5f, 23f);
        cam.LookHeight = 3f;
        d.Drive(0.6f, 0, 0);
        // Gathers speed in a straight line first, so the angles tracked below cover only the turn.
        d.For(3f);
        float worstTruck = 0, worstEnd = 0;
        d.Drive(0.3f, 1f, 0);
        d.For(12f, () =>
        {
            var c = camObj.Transform;
            worstTruck = MathF.Max(worstTruck, OffAxis(c, d.Truck.Transform.Position));
            worstEnd = MathF.Max(worstEnd, OffAxis(c, TrailerEnd(d.Trailer!)));
        });
        // Guards the two angle checks: without a real turn they would pass trivially.
        Assert.True(MathF.Abs(MathUtil.Wrap180(d.Heading)) > 60f, $"turned {d.Heading:0}");
        // A 60 degree lens at 16:9 sees about 46 degrees either side; a camera that follows the
        // truck alone lets the trailer's end swing out to near 30 degrees in this turn.
        Assert.True(worstTruck < 30f, $"truck {worstTruck:0.0} degrees off the view's axis");
        Assert.True(worstEnd < 25f, $"trailer end {worstEnd:0.0} degrees off the view's axis");
    }

    [Fact]
    public void Reversing_the_chase_camera_rises_and_looks_back_to_the_trailer_end()
    {
        var (d, cam, camObj) = Rig(withTrailer: true);
        cam.ChaseOffset = new Vector3(0, 7.5f, 23f);
        cam.LookHeight = 3f;
        d.For(1f);
        // Height is taken relative to the truck, as the baseline for the 2 m rise expected in
        // reverse.
        float forwardHeight = camObj.Transform.Position.Y - d.Truck.Transform.Position.Y;
        d.Drive(-1, 0, 0);
        // Waits for real backward motion before allowing 2 s for the camera to swing over.
        d.Until(() => d.Truck.ForwardSpeed < -1f, 10f);
        d.For(2f);
        var c = camObj.Transform;
        Assert.True(c.Position.Y - d.Truck.Transform.Position.Y > forwardHeight + 2f, "rises");
        var end = TrailerEnd(d.Trailer!);
        Assert.True(OffAxis(c, end) < 12f, $"trailer end {OffAxis(c, end):0.0} degrees off the view's axis");
        // The end is in front of the camera and below its eye, so the ground behind it shows too.
        Assert.True(Vector3.Dot(end - c.Position, c.Forward) > 0);
        Assert.True(c.Forward.Y < -0.2f);
    }

    [Fact]
    public void The_chase_camera_pulls_in_before_a_wall_beside_the_road_and_eases_back_out()
    {
        var (d, cam, camObj) = Rig();
        // A corner of a building behind and to the left: the straight line from truck to camera misses it by less than the probe.
        d.World.Box("Corner", new Vector3(-0.9f, 5, 8), new Vector3(1f, 10, 1f));
        d.World.Step(40);
        float pulled = Vector3.Distance(camObj.Transform.Position, d.Truck.Transform.Position);
        Assert.True(pulled < 8.5f, $"camera {pulled:0.0} m from the truck");
        d.Drive(1, 0, 0);
        // Driving off leaves the corner behind, so the camera must return to within 1 m of its
        // full offset length.
        d.For(4f);
        float clear = Vector3.Distance(camObj.Transform.Position, d.Truck.Transform.Position);
        Assert.True(clear > cam.ChaseOffset.Length() - 1f, $"back out to {clear:0.0} m");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_top_view_keeps_north_up_or_turns_with_the_truck(bool northUp)
    {
        var (d, cam, camObj) = Rig();
        cam.TopNorthUp = northUp;
        cam.SetView(VehicleCamera.TopView);
        d.Drive(0.5f, 1f, 0);
        d.For(5f);
        var screenUp = camObj.Transform.Up;
        var truckAhead = d.Truck.Transform.Forward;
        // Needed to tell the two cases apart: at a 30 degree turn the truck's forward and north
        // have a dot product of 0.87, well short of the 0.99 demanded below.
        Assert.True(MathF.Abs(d.Heading) > 30f, "the truck turned");
        if (northUp) Assert.True(Vector3.Dot(screenUp, -Vector3.UnitZ) > 0.99f, $"up {screenUp}");
        else Assert.True(Vector3.Dot(screenUp, Vector3.Normalize(new Vector3(truckAhead.X, 0, truckAhead.Z))) > 0.99f, $"up {screenUp}");
        Assert.True(camObj.Transform.Forward.Y < -0.99f);
    }
}
