/*
 * Checks the inside of the cab in two ways. One test plays a level in a HeadlessGame, steers to
 * both sides, then moves the camera into the cab and compares the interior, the mirrors and their
 * panels before and after. The other builds a truck model alone, for indexes 0 to 4, and measures
 * it against the RigGeometry design. Model and design differ by ModelOffsetZ along Z, so positions
 * are shifted into a common frame before they are compared.
 */
using System.Numerics;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Game.Level;
using HitchHaul.Game.Tests.Soak;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level;

/// <summary>The driver's view from inside the cab: the eye, the steering wheel and the mirrors, in the assembled level.</summary>
public class CabViewTests
{
    /// <summary>
    /// Holds for a pure turn about Y, where Y is the sine and W the cosine of half the angle: Y = W
    /// = 0.707 gives pi/2. The result is in radians.
    /// </summary>
    private static float TurnAboutY(Quaternion q) => 2 * MathF.Atan2(q.Y, q.W);

    [Fact]
    public void The_wheel_turns_with_the_steering_and_the_mirrors_draw_only_in_the_drivers_view_while_shown()
    {
        using var game = new HeadlessGame();
        game.StartLevel(1, city: true, truck: 2);
        game.Frames(60);
        var truck = game.Rt.FindFirst<VehicleController>()!;
        var camera = game.Rt.FindFirst<VehicleCamera>()!;
        var wheel = truck.Object.FindDescendant("SteeringWheel")!.Transform;
        Assert.Equal(VehicleModels.DriverEye(2), camera.CabEye);

        var turns = new List<(float Steer, float Wheel)>();
        foreach (float steer in new[] { 1f, -1f })
        {
            // Forty frames let the steering build up, and both angles are then read after the same
            // frame so they belong together.
            game.Rt.Input.Drive.Set(0.3f, steer, 0);
            game.Frames(40);
            turns.Add((truck.SteerAngle, TurnAboutY(wheel.LocalRotation) * 180 / MathF.PI));
        }
        foreach (var (steer, turned) in turns)
        {
            // Without this lower bound a truck that ignored the steering would pass, since a wheel
            // at 0 matches 0 at the road wheels.
            Assert.True(MathF.Abs(steer) > 5f, $"the front wheels did not steer: {steer}");
            // Right at the road wheels is clockwise seen from the seat: a turn the other way about the column.
            // A quaternion holds the turn modulo a whole turn.
            float miss = ((-steer * 12f - turned) % 360f + 540f) % 360f - 180f;
            // The formula folds the difference into -180 to 180. For 20 degrees at the road wheels
            // the target is -240; a wheel read as 120 differs by -360, which folds to 0.
            Assert.True(MathF.Abs(miss) < 1f, $"wheel at {turned} degrees for {steer} at the road wheels");
        }

        var panel = game.Rt.FindFirst<MirrorViews>()!;
        var mirrors = truck.Object.GetComponentsInChildren<RearViewMirror>();
        Assert.Equal(2, mirrors.Count);
        Assert.All(mirrors, m => Assert.False(m.Showing));
        Assert.False(panel.Left!.ActiveSelf || panel.Right!.ActiveSelf);

        var interior = truck.Object.FindDescendant("Interior")!;
        Assert.False(interior.ActiveInHierarchy);
        camera.SetView(VehicleCamera.FirstPersonView);
        game.Frames(2);
        Assert.True(interior.ActiveInHierarchy && wheel.Object.ActiveInHierarchy);
        Assert.All(mirrors, m => Assert.True(m.Showing));
        Assert.True(panel.Left.ActiveSelf && panel.Right!.ActiveSelf);
        // A unit direction with Z above 0.9 lies within about 26 degrees of +Z, and the negative X
        // tilts it to the left.
        var left = mirrors.Single(m => m.Object.Name == "MirrorL").View!.Transform.Forward;
        Assert.True(left.Z > 0.9f && left.X < 0, $"the left mirror does not look back and out: {left}");

        game.Rt.FindFirst<PlayUI>()!.OnPlayUiButtons("Mirror");
        game.Frames(2);
        Assert.All(mirrors, m => Assert.False(m.Showing));
        Assert.False(panel.Left.ActiveSelf || panel.Right.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_cab_interior_and_the_drivers_eye_sit_inside_the_physical_cab_and_the_wheels_on_its_axles(int index)
    {
        using var f = new GameFixture();
        var spec = VehicleCatalog.Trucks[index];
        var design = RigGeometry.Truck(spec, index);
        var model = VehicleModels.BuildTruck(f.Rt, index, null);
        float off = RigGeometry.ModelOffsetZ(spec);
        // Moves the design's cab into the model's frame by subtracting the offset, and grows it by
        // 0.01 on every side so that surfaces lying on the cab wall still count as inside.
        var cab = Bounds.FromCenterSize(design.CabCenter - new Vector3(0, 0, off), design.CabSize + new Vector3(0.02f));

        var interior = model.FindDescendant("Interior")!.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        Assert.True(cab.Contains(interior.Min) && cab.Contains(interior.Max), $"interior {interior} leaves the cab {cab}");
        Assert.True(cab.Contains(VehicleModels.DriverEye(index) - new Vector3(0, 0, off)));

        var axles = design.Axles;
        var wheels = model.Transform.Children.Where(c => c.Object.Name.StartsWith("Wheel_", StringComparison.Ordinal)).ToList();
        Assert.Equal(axles.Length * 2, wheels.Count);
        foreach (var w in wheels)
        {
            // Adding the offset takes the wheel the other way, from the model's frame into the
            // design's, where the axles are given.
            var at = w.LocalPosition + new Vector3(0, 0, off);
            // The absolute X lets the left and the right wheel match the same axle entry.
            Assert.Contains(axles, a => MathF.Abs(a.Z - at.Z) < 0.01f && MathF.Abs(a.HalfTrack - MathF.Abs(at.X)) < 0.01f);
            // A hub at the height of the wheel radius puts the bottom of the tyre at height 0.
            Assert.Equal(design.WheelRadius, at.Y, 3);
        }
    }
}
