/*
 * Runs the assembled game headless and drives real trucks into a level's stop, to show that the
 * parking gauge works with real physics and not just with a truck set in place. Both tests
 * teleport the truck onto the route's last stretch, let it settle, then steer it through the drive
 * input one physics step at a time. The first has the cargo marked as loaded and counts the steps
 * to completion. The second arrives without cargo and marks it as loaded only once the truck is
 * standing in the stop.
 */
using System.Numerics;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Game.Level;
using HitchHaul.Game.Tests.Soak;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level;

/// <summary>
/// The parking gauge on the level scene as built, with every truck of the roster in both modes:
/// the truck is driven into its level's stop along the route's last stretch and braked hard to a
/// standstill there, as a player does when the gauge appears.
/// </summary>
public class ParkingInPlaySceneTests
{
    /// <summary>
    /// Every truck index is paired with both modes, and the catalogue is read when the tests are
    /// listed, so a truck added there is covered without a change here.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from truck in Enumerable.Range(0, VehicleCatalog.Trucks.Count)
        from city in new[] { true, false }
        select new object[] { truck, city };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Braked_to_a_standstill_in_the_stop_the_gauge_completes_on_the_199th_step_and_never_drains(int truck, bool city)
    {
        using var game = new HeadlessGame();
        // Each truck gets a level of its own, for example truck 2 plays level 3, so the roster
        // also covers several stops. There must be a level for each truck.
        int level = 1 + truck;
        game.StartLevel(level, city, truck);
        Step(game, 10);
        var ui = game.Rt.FindFirst<PlayUI>()!;
        // Straight to the last stretch, as if hitched and loaded.
        ui.CargoLoaded = true;
        var info = game.Rt.FindFirst<LevelInfo>()!;
        var vehicle = VehicleRegistry.Of(game.Rt).ActiveVehicle!;
        var body = vehicle.Body!;

        // On the route's last stretch, 14 m short of the stop's centre, facing it.
        var route = info.Spec!.Route;
        var end = route[^1];
        // Route points hold world X and Z as X and Y. The last two must exist and differ, since
        // normalizing a zero vector gives NaN.
        var dir = Vector2.Normalize(end - route[^2]);
        var start = end - dir * 14f;
        // Heading 0 faces -Z and 90 faces +X: a direction of (0, -1) gives atan2(0, 1) = 0, and
        // (1, 0) gives 90.
        float heading = MathF.Atan2(dir.X, -dir.Y) * 180f / MathF.PI;
        body.Teleport(new Vector3(start.X, info.GroundAt(start.X, start.Y) + 0.3f, start.Y), LevelPose.HeadingRotation(heading));
        // The truck was placed 0.3 m above the ground, so it needs time to drop and settle before
        // it is driven.
        Step(game, 50);

        var drive = game.Rt.Input.Drive;
        var gauge = ui.ParkingFillImage!;
        long firstInside = -1, completedAt = -1;
        float last = 0;
        bool braking = false;
        // The limit turns a truck that never parks into a failed assertion with the gauge's value,
        // not an endless loop.
        for (int i = 0; i < 1500 && completedAt < 0; i++)
        {
            var at = new Vector2(body.Position.X, body.Position.Z);
            // Braking latches on: once the gauge has appeared the truck is never driven again,
            // even if the gauge should hide.
            if (!braking && ui.ParkingImage!.ActiveSelf) braking = true;
            if (braking) drive.Set(0, 0, 1);
            else
            {
                var fwd = Vector2.Normalize(new Vector2(body.Forward.X, body.Forward.Z));
                var to = Vector2.Normalize(end - at);
                // Positive when the stop's centre lies to the right. With the gain of 3 below,
                // steering reaches full lock at a cross of 1/3, about 19 degrees off.
                float cross = fwd.X * to.Y - fwd.Y * to.X;
                drive.Set(vehicle.ForwardSpeed < 3f ? 0.6f : 0f, Math.Clamp(cross * 3f, -1f, 1f), 0);
            }
            // Read before stepping, so it names the step about to run. Both ends of the count use
            // it, which is why 1 is added below: 300 to 498 is 199 steps.
            long step = game.Rt.Clock.PhysicsStepCount;
            Step(game, 1);
            float fill = gauge.FillAmount;
            if (firstInside < 0 && fill > 0) firstInside = step;
            // Completion is tested first because it hides the gauge, which would fail the checks
            // in the other branch.
            if (firstInside >= 0 && game.Rt.Clock.TimeScale < 0.5f) completedAt = step;
            else if (firstInside >= 0)
            {
                Assert.True(ui.ParkingImage!.ActiveSelf, $"gauge hidden at fill {fill} while the truck stands in the stop");
                Assert.True(fill > last, $"gauge went from {last} to {fill}");
                last = fill;
            }
        }

        Assert.True(completedAt > 0, $"not completed; gauge at {gauge.FillAmount}");
        Assert.Equal(199, completedAt - firstInside + 1);
        Assert.True(MathF.Abs(vehicle.ForwardSpeed) < 0.2f, $"still rolling at {vehicle.ForwardSpeed} m/s");
        var log = game.Log.Snapshot();
        Assert.Single(log, l => l == "blala");
        Assert.DoesNotContain(log, l => l.StartsWith("parking: left the stop", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_truck_at_the_stop_before_its_cargo_is_loaded_completes_nothing_until_it_is(bool city)
    {
        using var game = new HeadlessGame();
        game.StartLevel(1, city, 0);
        Step(game, 10);
        var ui = game.Rt.FindFirst<PlayUI>()!;
        var info = game.Rt.FindFirst<LevelInfo>()!;
        var vehicle = VehicleRegistry.Of(game.Rt).ActiveVehicle!;
        var body = vehicle.Body!;
        var end = info.Spec!.Route[^1];
        var dir = Vector2.Normalize(end - info.Spec.Route[^2]);
        var start = end - dir * 10f;
        body.Teleport(new Vector3(start.X, info.GroundAt(start.X, start.Y) + 0.3f, start.Y),
            LevelPose.HeadingRotation(MathF.Atan2(dir.X, -dir.Y) * 180f / MathF.PI));
        Step(game, 50);

        // Solo, no cargo: drive onto the stop's centre and stand there.
        var drive = game.Rt.Input.Drive;
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector2(body.Position.X, body.Position.Z);
            // Distance left along the stretch, ignoring any sideways error. It turns negative past
            // the centre, so the brake stays on after an overshoot.
            bool there = Vector2.Dot(end - at, dir) < 0.5f;
            drive.Set(!there && vehicle.ForwardSpeed < 2.5f ? 0.5f : 0f, 0, there ? 1f : 0f);
            Step(game, 1);
        }
        Assert.Equal(0f, ui.ParkingFillImage!.FillAmount);
        Assert.False(ui.ParkingImage!.ActiveSelf);
        Assert.Equal(1f, game.Rt.Clock.TimeScale);
        Assert.DoesNotContain(game.Log.Snapshot(), l => l.StartsWith("level complete", StringComparison.Ordinal));

        // Loaded while standing there: the stop counts from now.
        ui.CargoLoaded = true;
        // The truck entered long ago and does not move, so counting must start without a new
        // entry. 205 steps leave 6 to spare over the 199 needed.
        Step(game, 205);
        Assert.True(game.Rt.Clock.TimeScale < 0.5f, $"not completed; gauge at {ui.ParkingFillImage.FillAmount}");
        Assert.Contains(game.Log.Snapshot(), l => l.StartsWith("parking: gauge full after 199 physics steps", StringComparison.Ordinal));
    }

    /// <summary>Frames of exactly one physics step each.</summary>
    private static void Step(HeadlessGame game, int n)
    {
        for (int i = 0; i < n; i++)
        {
            // No keys change here, but each frame still opens and commits its input. The drive
            // values set by the caller stay in force over all n steps.
            game.Rt.Input.BeginFrame();
            game.Rt.Input.Commit();
            game.Rt.Frame(Clock.FixedStep);
        }
    }
}
