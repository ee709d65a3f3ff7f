/*
 * Runs a simulated truck through physics worlds and checks speed, braking, steering, gears, key
 * events, slope holding and wheel state. Every test builds its own world, so nothing carries over
 * between them. Most go through Driving: Drive sets a throttle, steer and brake input that stays
 * in force until changed, For and Until advance the simulation, and the assertions then read the
 * truck. Forward is negative Z, so positive Z lies behind the truck, and a positive steer value
 * turns right. Limits are bands rather than exact values because the results come from a stepped
 * simulation.
 */
using System.Numerics;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Tests.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Platform.Tests.Vehicles;

public class VehicleControllerTests
{
    [Theory]
    [InlineData(35f)]
    [InlineData(65f)]
    public void Full_throttle_reaches_the_maximum_speed_and_never_passes_it(float maxSpeed)
    {
        var d = new Driving(maxSpeed);
        d.Drive(1, 0, 0);
        // Tracks the peak over the whole run, since the final speed alone would hide an overshoot
        // that settled back below the limit.
        float top = 0;
        // The higher limit needs a longer run: 35 km/h gets 8 s, 65 km/h gets 18 s.
        d.For(maxSpeed < 50 ? 8f : 18f, () => top = MathF.Max(top, d.Truck.SpeedKmh));
        Assert.InRange(d.Truck.SpeedKmh, maxSpeed - 1f, maxSpeed);
        Assert.True(top <= maxSpeed + 0.05f, $"peaked at {top} km/h");
        Assert.Equal("6", d.Truck.Gear);
        // Straight ahead, still on its wheels.
        Assert.InRange(MathF.Abs(d.Position.X), 0, 0.5f);
        Assert.InRange(d.Position.Y, -0.3f, 0.1f);
    }

    [Fact]
    public void More_torque_pulls_harder_and_a_higher_limit_is_reached()
    {
        // Builds a fresh truck for each call, so two torques are compared from the same standing
        // start.
        float SpeedAfter(float torque, float max, float seconds)
        {
            var d = new Driving(max);
            d.Truck.EngineTorque = torque;
            d.Drive(1, 0, 0);
            d.For(seconds);
            return d.Truck.SpeedKmh;
        }
        Assert.True(SpeedAfter(34000, 90, 3) > SpeedAfter(20000, 90, 3) + 5f);
        // Given 25 s the truck must end within 1 km/h of its 85 km/h limit, so the limiter and not
        // the torque decides the result.
        Assert.InRange(SpeedAfter(28000, 85, 25), 84f, 85f);
    }

    [Fact]
    public void Braking_from_50_kmh_stops_within_a_realistic_distance()
    {
        var d = new Driving(80);
        d.Drive(1, 0, 0);
        d.Until(() => d.Truck.SpeedKmh >= 50, 10);
        var from = d.Position;
        d.Drive(0, 0, 1);
        d.Until(() => d.Truck.SpeedKmh < 0.1f, 8);
        // Straight-line displacement from the point where the brake went on. From 50 km/h (13.9
        // m/s), the 10 to 25 m band below allows average decelerations of roughly 9.6 down to 3.9
        // m/s².
        float distance = (d.Position - from).Length();
        // About 0.6 to 0.8 g on dry road: 12 to 17 m; a truck's own figures run to 25 m.
        Assert.InRange(distance, 10f, 25f);
        var stopped = d.Position;
        // Releasing the brake as well checks that a stopped truck stays put with no input: at most
        // 2 cm of drift in 3 s.
        d.Drive(0, 0, 0);
        d.For(3);
        Assert.InRange((d.Position - stopped).Length(), 0, 0.02f);
    }

    [Fact]
    public void With_the_engine_stopped_nothing_drives_and_starting_it_drives_again()
    {
        var d = new Driving();
        // This is a toggle, not a setter: the engine is running at the start, so one call stops it
        // and the second call further down starts it again.
        d.Truck.ToggleEngine();
        Assert.False(d.Truck.EngineRunning);
        Assert.Equal("N", d.Truck.Gear);
        // Drops the height, so that the truck settling on its suspension does not count as having
        // moved.
        static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
        var start = Flat(d.Position);
        d.Drive(1, 0, 0);
        d.For(3);
        Assert.InRange((Flat(d.Position) - start).Length(), 0, 0.05f);
        Assert.InRange(d.Truck.SpeedKmh, 0, 0.1f);
        // Reverse is tried too, because a negative input could reach the wheels by another route
        // than forward throttle.
        d.Drive(-1, 0, 0);
        d.For(2);
        Assert.InRange((Flat(d.Position) - start).Length(), 0, 0.05f);
        Assert.Equal(0f, d.Truck.Throttle);

        d.Truck.ToggleEngine();
        d.Drive(1, 0, 0);
        d.For(3);
        Assert.True(d.Truck.SpeedKmh > 10f);
    }

    [Fact]
    public void Reversing_straight_enters_a_box_8_m_behind()
    {
        var d = new Driving();
        // The centre is 8 m of gap, plus 3.5 m from the truck's origin to its rear, plus 2 m for
        // half the box's depth of 4. The near face is therefore at Z = 11.5.
        var box = d.World.Box("Bay", new Vector3(0, 1.5f, 8f + 3.5f + 2f), new Vector3(3.5f, 3, 4), trigger: true);
        // The recorder sits on the trigger box, so its first line names whatever entered the box.
        var rec = box.AddComponent<EventRecorder>();
        d.Drive(-1, 0, 0);
        d.Until(() => rec.Lines.Count > 0, 12);
        Assert.Equal("enter Truck", rec.Lines[0]);
        Assert.Equal("R", d.Truck.Gear);
        Assert.True(d.Truck.ForwardSpeed < 0);
        // SpeedKmh stays positive in reverse; only ForwardSpeed carries the sign.
        Assert.InRange(d.Truck.SpeedKmh, 0, d.Truck.MaxReverseSpeed);
        Assert.InRange(MathF.Abs(d.Position.X), 0, 0.3f);
        Assert.InRange(MathF.Abs(d.Heading), 0, 1f);
    }

    [Fact]
    public void The_S_key_brakes_while_moving_forward_and_reverses_once_stopped()
    {
        var d = new Driving();
        var input = d.World.Runtime.Input;
        input.SetVirtualKey(Key.W, true);
        d.For(3);
        input.SetVirtualKey(Key.W, false);
        input.SetVirtualKey(Key.S, true);
        // Read before any step runs with S held, so it is the speed at the start of braking.
        // Losing 3 km/h in the next 0.5 s means slowing by at least about 1.7 m/s² on average.
        float before = d.Truck.SpeedKmh;
        d.For(0.5f);
        Assert.True(d.Truck.SpeedKmh < before - 3f, "S should brake");
        Assert.True(d.Truck.ForwardSpeed > 0);
        // S stays held throughout: the same key must first bring the truck to rest and then move
        // it backwards, without being released in between.
        d.Until(() => d.Truck.ForwardSpeed < -0.5f, 10);
        Assert.Equal("R", d.Truck.Gear);
        input.SetVirtualKey(Key.S, false);
        input.SetVirtualKey(Key.W, true);
        d.Until(() => d.Truck.ForwardSpeed > 0.5f, 10);
        Assert.NotEqual("R", d.Truck.Gear);
    }

    [Fact]
    public void Steering_keys_turn_the_truck_and_the_lock_shrinks_with_speed()
    {
        var d = new Driving(90);
        var input = d.World.Runtime.Input;
        input.SetVirtualKey(Key.D, true);
        // One second at standstill gives the steering time to swing to nearly its full lock of 35.
        d.For(1);
        float slowLock = d.Truck.SteerAngle;
        Assert.InRange(slowLock, 34f, 35f);
        // The wheel is released for a second before the run-up, so the truck does not accelerate
        // with the earlier steering still applied.
        input.SetVirtualKey(Key.D, false);
        d.For(1);
        d.Drive(1, 0, 0);
        d.Until(() => d.Truck.SpeedKmh > 80, 30);
        d.Drive(1, 1, 0);
        d.For(1.5f);
        // Full steer input is held here as well, yet above 80 km/h the angle must stay at or below
        // 8, against at least 34 at rest.
        Assert.InRange(d.Truck.SteerAngle, 1f, 8f);
        Assert.True(d.Heading > 3f, $"turned right: heading {d.Heading}");
        // Up.Y is the cosine of the tilt, so 0.98 allows a lean of about 11 degrees in the turn.
        Assert.True(d.Truck.Transform.Up.Y > 0.98f);
    }

    [Fact]
    public void Engine_horn_and_light_keys_raise_their_events()
    {
        var d = new Driving();
        var input = d.World.Runtime.Input;
        var seen = new List<string>();
        d.Truck.EngineToggled += on => seen.Add(on ? "engine on" : "engine off");
        d.Truck.Horn += down => seen.Add(down ? "horn down" : "horn up");
        d.Truck.HeadlightsToggled += () => seen.Add("lights");
        // Steps once with the key down and once with it up, so each press and release is seen by
        // the simulation and a second tap of the same key counts as a new press.
        void Tap(Key k)
        {
            input.SetVirtualKey(k, true);
            d.World.Step();
            input.SetVirtualKey(k, false);
            d.World.Step();
        }
        Tap(Key.E);
        Tap(Key.E);
        Tap(Key.H);
        Tap(Key.L);
        // The order matters: E first stops the running engine, the horn reports press and release
        // separately, and the lights report once per tap.
        Assert.Equal(new[] { "engine off", "engine on", "horn down", "horn up", "lights" }, seen);
    }

    [Fact]
    public void Parked_on_a_slope_the_truck_holds_and_it_climbs_a_ramp()
    {
        var w = new PhysicsWorld();
        DrivingFixtures.Slope(w.Runtime, 8f);
        var truck = DrivingFixtures.Truck(w.Runtime, new Vector3(0, 0.3f, 0));
        // A sleeping body would hold still without any help from the brakes or tyres, so sleep is
        // switched off and the setting applied before the measurement.
        truck.Body!.CanSleep = false;
        truck.Body.ApplySettings();
        // These steps let the truck settle on its suspension; only movement in the 250 steps after
        // them counts, with 1 cm allowed.
        w.Step(50);
        var at = truck.Transform.Position;
        w.Step(250);
        Assert.InRange((truck.Transform.Position - at).Length(), 0, 0.01f);

        var w2 = new PhysicsWorld();
        DrivingFixtures.FlatGround(w2.Runtime);
        DrivingFixtures.Ramp(w2.Runtime, new Vector3(0, 0, -15), 12f, length: 30f);
        var climber = DrivingFixtures.Truck(w2.Runtime, Vector3.Zero);
        w2.Runtime.Input.Drive.Set(1, 0, 0);
        // Stops as soon as the truck passes Z = -35, or after 400 steps if it does not get there.
        for (int i = 0; i < 400 && climber.Transform.Position.Z > -35; i++) w2.Step();
        Assert.True(climber.Transform.Position.Y > 4f, $"at {climber.Transform.Position}");
        Assert.True(climber.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void The_registry_follows_the_player_vehicle_and_the_dashboard_drives_it()
    {
        var d = new Driving();
        var reg = VehicleRegistry.Of(d.World.Runtime);
        Assert.Same(d.Truck, reg.ActiveVehicle);

        reg.ControlMode = 2;
        // 7 and -1 must be ignored rather than clamped, which leaves the mode at 2.
        reg.ControlMode = 7;
        reg.ControlMode = -1;
        Assert.Equal(2, reg.ControlMode);

        // The argument order differs from Drive: throttle, brake, then steer. The later call with
        // only the brake set stops the truck and then reverses it, as the S key does.
        reg.SetDashboardInput(1, 0, 0.5f);
        d.For(2);
        Assert.True(d.Truck.ForwardSpeed > 3f);
        Assert.True(d.Truck.SteerAngle > 2f);
        reg.SetDashboardInput(0, 1, 0);
        d.Until(() => d.Truck.ForwardSpeed < -0.5f, 10);
        reg.ClearDashboardInput();

        // Deactivating the truck's object must clear the active vehicle, and reactivating it must
        // restore the same instance.
        d.Truck.Object.SetActive(false);
        Assert.Null(reg.ActiveVehicle);
        d.Truck.Object.SetActive(true);
        Assert.Same(d.Truck, reg.ActiveVehicle);
    }

    [Fact]
    public void A_vehicle_that_is_not_the_players_ignores_the_controls_and_takes_its_own_inputs()
    {
        var w = new PhysicsWorld();
        DrivingFixtures.FlatGround(w.Runtime);
        var ai = VehicleFactory.BuildTruck(w.Runtime, DrivingFixtures.Truck8t with { Name = "Other" }, new Vector3(10, 0, 0), Quaternion.Identity);
        ai.IsPlayerVehicle = false;
        // Cycling the object makes it activate again with the player flag already cleared, before
        // the real player truck is created.
        ai.Object.SetActive(false);
        ai.Object.SetActive(true);
        var player = DrivingFixtures.Truck(w.Runtime, Vector3.Zero);
        Assert.Same(player, VehicleRegistry.Of(w.Runtime).ActiveVehicle);
        w.Runtime.Input.Drive.Set(1, 0, 0);
        // The two inputs have opposite signs, so a truck listening to the wrong source would move
        // the wrong way.
        ai.SetInputs(-1, 0, 0);
        w.Step(100);
        Assert.True(player.ForwardSpeed > 3f);
        Assert.True(ai.ForwardSpeed < -1f);
    }

    [Fact]
    public void Wheels_report_load_grip_and_place_their_visuals()
    {
        var d = new Driving();
        d.For(4);
        var wheels = d.Truck.Wheels;
        Assert.Equal(6, wheels.Count);
        float total = wheels.Sum(w => w.Load);
        // The wheels together must carry the truck's weight: 8000 kg × 9.81 is 78,480 N, give or
        // take 2 percent. The 4 s wait lets the suspension stop bouncing first.
        Assert.InRange(total, 8000 * 9.81f * 0.98f, 8000 * 9.81f * 1.02f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.All(wheels, w => Assert.Equal("Ground", w.HitCollider!.Object.Name));
        // Runs a frame with no elapsed time, so the visuals are placed from the current suspension
        // state before they are read.
        d.World.Runtime.Frame(0);
        Assert.All(wheels, w => Assert.InRange(w.Visual!.LocalPosition.Y, -w.SuspensionLength, -0.01f));

        d.Drive(1, 0, 0);
        d.For(1.5f);
        // Applies to undriven wheels too, which turn only because the truck is rolling.
        Assert.All(wheels, w => Assert.True(w.AngularVelocity > 1f));
        Assert.Contains(wheels, w => w.Driven);
    }
}
