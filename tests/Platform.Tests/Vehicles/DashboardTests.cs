/*
 * Checks that the on-screen dashboard turns pointer input into throttle, brake, steer and
 * handbrake values, and that its widgets follow the control mode. Dash wraps a UiRig with a
 * dashboard on its canvas; tests send pointer frames through it and read the axes back from the
 * VehicleRegistry, which the dashboard writes to. WithTruck adds ground, a truck and a camera for
 * tests of the engine button, the camera button and the readouts. The last test covers the camera
 * rig, which must pass on lens settings within the same frame.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Tests.Physics;
using HitchHaul.Platform.Tests.UI;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Platform.Tests.Vehicles;

public class DashboardTests
{
    /// <summary>A 1920x1080 window with the dashboard on its canvas, built in the given control mode.</summary>
    private sealed class Dash
    {
        /// <summary>
        /// The mode is set before the dashboard is built, so it comes up in that mode. The listener
        /// joins after the build, so Raised misses the buttons that were active from the start.
        /// With settle off no frame has run yet, which one tilt test needs.
        /// </summary>
        public Dash(int mode = VehicleRegistry.ControlButtons, bool settle = true)
        {
            Rig = new UiRig();
            Registry = VehicleRegistry.Of(Rig.Runtime);
            Registry.ControlMode = mode;
            Dashboard = Dashboard.Build(Rig.Runtime, Rig.CanvasObject);
            Dashboard.ButtonFirstActive += o => Raised.Add(o.Name);
            if (settle) Idle();
        }

        public UiRig Rig { get; }
        public VehicleRegistry Registry { get; }
        public Dashboard Dashboard { get; }
        public List<string> Raised { get; } = new();
        /// <summary>
        /// Starts at the middle of the window's width, where tilt steering is zero, and at a height
        /// clear of the controls the tests use.
        /// </summary>
        public Vector2 Pointer { get; private set; } = new(960, 300);

        /// <summary>
        /// Fails with the widget's name if it is hidden, so a test does not go on to press an empty
        /// spot.
        /// </summary>
        public Vector2 CentreOf(string name)
        {
            Assert.True(Rig.Ui.TryGetScreenCenter(name, out var c), $"\"{name}\" is not on screen");
            return c;
        }

        public void Frame(Vector2 at, bool down)
        {
            Pointer = at;
            Rig.Frame(at, down);
        }

        /// <summary>
        /// Repeats the last pointer position with the button up, so time passes without the pointer
        /// moving. Pointer itself is changed only by Frame.
        /// </summary>
        public void Idle(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Rig.Frame(Pointer, false);
        }

        /// <summary>
        /// Read as one tuple, so a comparison also catches an axis that should have stayed at zero.
        /// </summary>
        public (float throttle, float brake, float steer, bool handbrake) Axes =>
            (Registry.DashboardThrottle, Registry.DashboardBrake, Registry.DashboardSteer, Registry.DashboardHandbrake);

        /// <summary>
        /// False both for a name that is not found and for an object hidden by itself or a parent.
        /// </summary>
        public bool Shown(string name) => Rig.Runtime.FindByName(name) is { ActiveInHierarchy: true };
    }

    [Theory]
    [InlineData("Accelerate", 1f, 0f, 0f, false)]
    [InlineData("Brake", 0f, 1f, 0f, false)]
    [InlineData("SteerLeft", 0f, 0f, -1f, false)]
    [InlineData("SteerRight", 0f, 0f, 1f, false)]
    [InlineData("Handbrake", 0f, 0f, 0f, true)]
    public void A_held_button_writes_its_axis_and_releasing_it_writes_zero(string button, float throttle, float brake, float steer, bool handbrake)
    {
        var d = new Dash();
        Assert.Equal((0f, 0f, 0f, false), d.Axes);
        var at = d.CentreOf(button);
        d.Frame(at, false);
        d.Frame(at, true);
        Assert.Equal((throttle, brake, steer, handbrake), d.Axes);
        d.Idle(3); // still held: the press keeps its axis frame after frame
        d.Frame(at, true);
        Assert.Equal((throttle, brake, steer, handbrake), d.Axes);
        d.Frame(at, false);
        Assert.Equal((0f, 0f, 0f, false), d.Axes);
    }

    [Fact]
    public void A_press_that_slides_off_its_button_still_counts_until_the_pointer_goes_up()
    {
        var d = new Dash();
        var gas = d.CentreOf("Accelerate");
        // Pressed without a hover frame first. The next frame is far off the pedal with the button
        // still down, and the throttle must stay at 1 until the release.
        d.Frame(gas, true);
        d.Frame(new Vector2(960, 300), true);
        Assert.Equal(1f, d.Registry.DashboardThrottle);
        d.Frame(new Vector2(960, 300), false);
        Assert.Equal(0f, d.Registry.DashboardThrottle);
    }

    /// <summary>
    /// Offsets are easier to read as a share of the half width, 960: 1010 is 0.05 to the right and
    /// 1900 is 0.98.
    /// </summary>
    [Theory]
    [InlineData(960f, 0f)]       // middle
    [InlineData(1010f, 0f)]      // inside the dead zone
    [InlineData(910f, 0f)]
    [InlineData(1919f, 1f)]      // right edge
    [InlineData(1900f, 1f)]      // past the full-tilt point
    [InlineData(0f, -1f)]        // left edge
    public void Tilt_follows_the_pointer_across_the_window_with_a_dead_zone(float x, float steer)
    {
        var d = new Dash(VehicleRegistry.ControlTilt);
        // Tilt counts once the pointer has moved. The Dash starts at 960, so without this step the
        // 960 row would send no movement.
        d.Frame(new Vector2(700, 300), false); // the pointer moves in from elsewhere first
        d.Frame(new Vector2(x, 300), false);
        Assert.Equal(steer, d.Registry.DashboardSteer, 3);
    }

    [Fact]
    public void Tilt_rises_evenly_past_the_dead_zone_and_holds_while_the_pointer_is_on_a_widget()
    {
        // Halfway between the dead zone's edge and the full-tilt point is half tilt.
        float dead = 0.12f, full = 0.9f;
        // Halfway is n = 0.51, so x = 1.51 / 2 * 1920 = 1449.6. Past the dead zone that is (0.51 -
        // 0.12) / (0.9 - 0.12) = 0.5.
        float n = (dead + full) / 2f;
        Assert.Equal(0.5f, TiltControl.FromPointer((n + 1f) / 2f * 1920f, 1920f, dead, full), 3);
        Assert.Equal(-0.5f, TiltControl.FromPointer((1f - n) / 2f * 1920f, 1920f, dead, full), 3);
        // A pointer that is not a number and a window without width both give level steering, so
        // no NaN reaches the axis.
        Assert.Equal(0f, TiltControl.FromPointer(float.NaN, 1920f, dead, full));
        Assert.Equal(0f, TiltControl.FromPointer(100f, 0f, dead, full));

        // The pointer has not moved since the window opened (it reads as the left edge): no tilt.
        var d = new Dash(VehicleRegistry.ControlTilt, settle: false);
        // The frame is driven by hand because Dash.Frame would set a pointer, and this case needs
        // one that has not been set.
        var input = d.Rig.Runtime.Input;
        input.BeginFrame();
        input.Commit();
        d.Rig.Runtime.Frame(1.0 / 60.0);
        Assert.Equal(Vector2.Zero, input.PointerPosition);
        Assert.Equal(0f, d.Registry.DashboardSteer);
        d.Frame(new Vector2(1500, 300), false);
        float before = d.Registry.DashboardSteer;
        Assert.True(before > 0.3f, $"steer {before}");
        // Moving onto the pedal must not swing the steering, so the value from before is kept
        // while the throttle works as usual.
        var gas = d.CentreOf("Accelerate"); // far right, where tilt alone would be full
        d.Frame(gas, false);
        d.Frame(gas, true);
        Assert.Equal(before, d.Registry.DashboardSteer, 4);
        Assert.Equal(1f, d.Registry.DashboardThrottle);
    }

    [Fact]
    public void Tilt_goes_back_to_level_while_a_layer_on_top_holds_the_input_and_counts_again_once_the_pointer_moves()
    {
        var d = new Dash(VehicleRegistry.ControlTilt);
        d.Frame(new Vector2(700, 300), false);
        d.Frame(new Vector2(1800, 300), false);
        Assert.True(d.Registry.DashboardSteer > 0.5f);
        var input = d.Rig.Runtime.Input;
        // Capture comes after Commit and before the runtime's frame, so the pointer is known but
        // withheld from the dashboard in that frame.
        input.BeginFrame();
        input.SetDevicePointer(new Vector2(1800, 300), false);
        input.Commit();
        input.Capture(); // as a full-screen ad does
        d.Rig.Runtime.Frame(1.0 / 60.0);
        Assert.Equal(0f, d.Registry.DashboardSteer);
        // The capture is over, but the pointer is where it was, so steering stays level. The move
        // to 1700 in the next step brings it back.
        d.Frame(new Vector2(1800, 300), false);
        Assert.Equal(0f, d.Registry.DashboardSteer);
        d.Frame(new Vector2(1700, 300), false);
        Assert.True(d.Registry.DashboardSteer > 0.5f);
    }

    [Fact]
    public void The_steering_wheel_turns_with_a_drag_round_its_centre_stops_at_its_lock_and_springs_back()
    {
        var d = new Dash(VehicleRegistry.ControlSteeringWheel);
        var c = d.CentreOf("Wheel");
        // Distance from the wheel's centre at which the pointer circles. The angle depends on
        // direction, so the radius only has to stay on the wheel for the grab.
        float r = 150;
        var wheel = d.Dashboard.Wheel!;
        d.Frame(c + new Vector2(0, -r), false);
        d.Frame(c + new Vector2(0, -r), true); // grab the top
        // Grabbing does not steer by itself: the turn is measured from where the wheel was taken
        // hold of.
        Assert.Equal(0f, d.Registry.DashboardSteer);
        d.Frame(c + new Vector2(r, 0), true);  // a quarter turn clockwise
        Assert.Equal(90f, wheel.Angle, 2);
        Assert.Equal(90f / wheel.MaxAngle, d.Registry.DashboardSteer, 3);
        // Screen y points down, so a wheel whose x axis has swung to +y has turned clockwise.
        Assert.True(Vector3.Transform(Vector3.UnitX, d.Rig.Runtime.FindByName("Wheel")!.Transform.LocalRotation).Y > 0.99f,
            "the wheel's picture turns clockwise with it");
        d.Frame(c + new Vector2(0, r), true);  // on past the lock
        // The drag has now gone 270 degrees round, and the angle stays at MaxAngle instead of
        // following.
        d.Frame(c + new Vector2(-r, 0), true);
        Assert.Equal(wheel.MaxAngle, wheel.Angle, 2);
        Assert.Equal(1f, d.Registry.DashboardSteer);

        d.Frame(c + new Vector2(-r, 0), false);
        d.Idle();
        float springing = d.Registry.DashboardSteer;
        // One idle frame after the release the axis must have begun to fall but still be above
        // half.
        Assert.InRange(springing, 0.5f, 0.99f); // on its way back, not snapped
        // Forty frames are two thirds of a second, after which the wheel must rest at exactly zero
        // and not merely near it.
        d.Idle(40);
        Assert.Equal(0f, wheel.Angle);
        Assert.Equal(0f, d.Registry.DashboardSteer);

        // The other way round steers left.
        d.Frame(c + new Vector2(0, -r), true);
        // From the top to the left is a quarter turn anticlockwise, hence the negative angle.
        d.Frame(c + new Vector2(-r, 0), true);
        Assert.Equal(-90f / wheel.MaxAngle, d.Registry.DashboardSteer, 3);
    }

    /// <summary>
    /// dx and dy are shares of the stick's radius of 165 pixels: 0.05 is a move of about 8 pixels,
    /// and 3 is 495, far outside the rim.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f)]     // right: steer only
    [InlineData(-1f, 0f, 0f, 0f, -1f)]   // left
    [InlineData(0f, -1f, 1f, 0f, 0f)]    // up (screen y down): throttle
    [InlineData(0f, 1f, 0f, 1f, 0f)]     // down: brake
    [InlineData(0.05f, 0.05f, 0f, 0f, 0f)] // dead zone
    [InlineData(3f, 0f, 0f, 0f, 1f)]     // dragged past the rim: kept at full
    public void The_joystick_gives_steer_sideways_and_throttle_or_brake_up_or_down(float dx, float dy, float throttle, float brake, float steer)
    {
        var d = new Dash(VehicleRegistry.ControlJoystick);
        var c = d.CentreOf("Stick");
        float radius = 165;
        d.Frame(c, false);
        d.Frame(c, true);
        // Pressed at the centre first and then dragged, so the deflection comes from the drag.
        d.Frame(c + new Vector2(dx, dy) * radius, true);
        Assert.Equal(throttle, d.Registry.DashboardThrottle, 3);
        Assert.Equal(brake, d.Registry.DashboardBrake, 3);
        Assert.Equal(steer, d.Registry.DashboardSteer, 3);
        d.Frame(c + new Vector2(dx, dy) * radius, false);
        // The axes drop in the very frame of the release, while the knob's picture is given 30
        // more frames to get back to its centre.
        Assert.Equal((0f, 0f, 0f, false), d.Axes);
        d.Idle(30);
        Assert.Equal(Vector3.Zero, d.Rig.Runtime.FindByName("Knob")!.Transform.LocalPosition);
    }

    [Fact]
    public void Each_control_mode_shows_its_own_widgets_and_a_change_of_mode_switches_them()
    {
        var d = new Dash();
        string[] groups = { "Arrows", "Tilt", "SteeringWheel", "Joystick", "Pedals" };
        // Indexed by control mode, then by the order of groups. The pedals go with every mode but
        // the joystick, which gives throttle and brake itself. A new mode needs a row here.
        bool[][] shown =
        {
            new[] { true, false, false, false, true },
            new[] { false, true, false, false, true },
            new[] { false, false, true, false, true },
            new[] { false, false, false, true, false },
        };
        // Goes back to modes already shown, so a group that fails to hide or to return is caught
        // as well.
        foreach (int mode in new[] { 0, 2, 3, 1, 0, 3 })
        {
            d.Registry.ControlMode = mode;
            d.Idle();
            Assert.Equal(mode, d.Dashboard.Mode);
            for (int g = 0; g < groups.Length; g++)
                Assert.True(shown[mode][g] == d.Shown(groups[g]), $"mode {mode}: {groups[g]}");
            foreach (var always in new[] { "Handbrake", "EngineStartStop", "CameraView", "SpeedReadout" })
                Assert.True(d.Shown(always), $"mode {mode}: {always}");
        }
    }

    [Fact]
    public void A_control_held_when_its_mode_goes_away_lets_go()
    {
        var d = new Dash();
        var right = d.CentreOf("SteerRight");
        d.Frame(right, false);
        d.Frame(right, true);
        Assert.Equal(1f, d.Registry.DashboardSteer);
        d.Registry.ControlMode = VehicleRegistry.ControlSteeringWheel;
        // No frame has run since the mode changed, so the change itself must clear the axis.
        Assert.Equal(0f, d.Registry.DashboardSteer);
        // The pointer is still down where the button was, and that must not bring the steering
        // back.
        d.Frame(right, true);
        Assert.Equal(0f, d.Registry.DashboardSteer);
    }

    [Fact]
    public void Each_button_raises_the_first_active_hook_once_when_it_first_becomes_active()
    {
        // Built in joystick mode: the pedals and arrows are not active yet.
        var d = new Dash(VehicleRegistry.ControlJoystick);
        Assert.Equal(new[] { "Handbrake", "EngineStartStop", "CameraView" }, d.Dashboard.ActivatedButtons.Select(o => o.Name));
        Assert.Empty(d.Raised); // they became active during the build, before anyone listened

        // Setting the mode switches the widgets at once, so the hook is checked without running a
        // frame.
        d.Registry.ControlMode = VehicleRegistry.ControlTilt;
        Assert.Equal(new[] { "Accelerate", "Brake" }, d.Raised);
        d.Registry.ControlMode = VehicleRegistry.ControlButtons;
        Assert.Equal(new[] { "Accelerate", "Brake", "SteerLeft", "SteerRight" }, d.Raised);
        // Hides and shows the same buttons again. The count stays at 4 raised, which with the 3
        // active from the build makes 7 distinct buttons.
        foreach (int mode in new[] { 3, 0, 2, 1, 0 }) d.Registry.ControlMode = mode;
        d.Idle();
        Assert.Equal(4, d.Raised.Count);
        Assert.Equal(7, d.Dashboard.ActivatedButtons.Count);
        Assert.Equal(7, d.Dashboard.ActivatedButtons.Distinct().Count());
    }

    /// <summary>
    /// The dashboard exists before the truck and the camera, so it has to pick them up while
    /// running. The 20 idle frames, a third of a second, let the truck settle before a test reads
    /// it.
    /// </summary>
    private static (Dash d, VehicleController truck, VehicleCamera cam) WithTruck()
    {
        var d = new Dash();
        var rt = d.Rig.Runtime;
        DrivingFixtures.FlatGround(rt);
        var truck = DrivingFixtures.Truck(rt, Vector3.Zero);
        VehicleCamera cam = null!;
        rt.Build(() => cam = rt.CreateObject("Main Camera").AddComponent<VehicleCamera>());
        d.Idle(20);
        return (d, truck, cam);
    }

    [Fact]
    public void The_engine_button_starts_and_stops_the_active_vehicle_and_the_camera_button_changes_view()
    {
        var (d, truck, cam) = WithTruck();
        Assert.True(truck.EngineRunning);
        d.Rig.Click(d.CentreOf("EngineStartStop"));
        Assert.False(truck.EngineRunning);
        // The engine state is read straight after the click, but the captions get one more frame
        // to catch up.
        d.Idle();
        Assert.Equal("ENGINE OFF", d.Dashboard.EngineCaption!.Content);
        d.Rig.Click(d.CentreOf("EngineStartStop"));
        Assert.True(truck.EngineRunning);

        d.Rig.Click(d.CentreOf("CameraView"));
        Assert.Equal(VehicleCamera.FirstPersonView, cam.View);
        d.Idle();
        Assert.Equal("CAM: FIRSTPERSON", d.Dashboard.CameraCaption!.Content);
    }

    [Fact]
    public void The_readout_shows_speed_and_gear_and_the_keys_still_drive_alongside_an_idle_dashboard()
    {
        var (d, truck, _) = WithTruck();
        Assert.Equal("0", d.Dashboard.SpeedText!.Content);
        Assert.Equal("N", d.Dashboard.GearText!.Content);
        var input = d.Rig.Runtime.Input;
        // Two seconds with W held. The input is scripted here because Dash.Frame offers no keys.
        for (int i = 0; i < 120; i++)
        {
            input.BeginFrame();
            input.SetVirtualKey(Key.W, true);
            input.Commit();
            d.Rig.Runtime.Frame(1.0 / 60.0);
        }
        // The key reaches the truck without going through the dashboard's axis, so an idle
        // dashboard leaves it at 0 and must not hold the truck back.
        Assert.Equal(0f, d.Registry.DashboardThrottle);
        Assert.True(truck.SpeedKmh > 5f, $"speed {truck.SpeedKmh}");
        // Uses whole km/h with the invariant culture, so the comparison does not depend on the
        // machine's language.
        Assert.Equal(((int)MathF.Round(truck.SpeedKmh)).ToString(System.Globalization.CultureInfo.InvariantCulture), d.Dashboard.SpeedText.Content);
        Assert.Equal(truck.Gear, d.Dashboard.GearText.Content);
        Assert.NotEqual("N", truck.Gear);
    }

    [Fact]
    public void A_dashboard_that_goes_away_leaves_no_pedal_down()
    {
        var d = new Dash();
        var gas = d.CentreOf("Accelerate");
        d.Frame(gas, false);
        d.Frame(gas, true);
        Assert.Equal(1f, d.Registry.DashboardThrottle);
        // Destroyed with the pointer still down and no frame afterwards, so the removal itself has
        // to reset the axes.
        d.Rig.Runtime.DestroyNow(d.Dashboard.Object);
        Assert.Equal((0f, 0f, 0f, false), d.Axes);
    }

    [Fact]
    public void The_camera_rig_gives_the_lens_the_vehicle_cameras_field_of_view_and_far_clip_in_the_same_frame()
    {
        var (d, truck, _) = WithTruck();
        var rt = d.Rig.Runtime;
        Camera lens = null!;
        VehicleCamera vc = null!;
        rt.Build(() =>
        {
            var o = rt.CreateObject("Eye");
            // The rig first, so its own late step would come before the vehicle camera's.
            o.AddComponent<VehicleCameraRig>();
            // The rig finds its lens and vehicle camera although both are added after it on the
            // same object.
            lens = o.AddComponent<Camera>();
            vc = o.AddComponent<VehicleCamera>();
            // A level that sets the far clip in its own late step.
            o.AddComponent<FarClipSetter>().Camera = vc;
        });
        var setter = rt.FindFirst<FarClipSetter>()!;
        d.Idle();
        Assert.Equal(vc.FieldOfView, lens.FieldOfView);
        // Last grows by 10 in each late step, so a lens that lagged one frame would be 10 short
        // and fail here.
        Assert.Equal(setter.Last, lens.FarClip);

        vc.NextView();
        d.Idle();
        Assert.Equal(vc.ViewFieldOfView[VehicleCamera.FirstPersonView], lens.FieldOfView);
        Assert.Equal(setter.Last, lens.FarClip);

        // First person sits in the cab of where the truck is this frame, not the last.
        var input = rt.Input;
        // Half a second of driving, checked frame by frame: once the truck moves, a camera placed
        // from the previous frame's position would drift out of the tolerance.
        for (int i = 0; i < 30; i++)
        {
            input.BeginFrame();
            input.SetVirtualKey(Key.W, true);
            input.Commit();
            rt.Frame(1.0 / 60.0);
            Assert.True(Vector3.Distance(truck.Transform.TransformPoint(vc.CabEye), lens.Transform.Position) < 1e-3f);
        }
    }

    /// <summary>
    /// Stands in for level code that changes the far clip late in the frame, the hardest moment for
    /// the rig to pass it on in time.
    /// </summary>
    private sealed class FarClipSetter : Component
    {
        public VehicleCamera? Camera;
        public float Last = 100f;

        protected internal override void LateFrame()
        {
            // A new value in each late step is what makes a stale copy visible; a constant would
            // match even one frame late.
            Last += 10f;
            if (Camera != null) Camera.FarClip = Last;
        }
    }
}
