/*
 * Turns held buttons, tilt, the steering wheel or the joystick into throttle, brake and steer on
 * the shared VehicleRegistry, and copies the active vehicle's state back into labels. Build lays
 * out the widget tree, Created hooks up the engine and camera buttons, and Activated follows the
 * registry's control mode through ShowMode. From then on Frame runs Refresh and then
 * UpdateReadout, and a DashboardButton also calls Refresh as soon as its held state changes.
 * Deactivated and Destroyed both go through Release, which unsubscribes from the registry and
 * clears the dashboard input there.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// The on-screen driving controls of the active player vehicle. Each frame it writes the
/// registry's dashboard axes from the widget set of the current control mode (0 pedal and arrow
/// buttons, 1 tilt with pedal buttons, 2 steering wheel with pedal buttons, 3 joystick), and zero
/// when nothing is held, so the keyboard and gamepad, which the vehicle adds on top, keep working.
/// It also shows speed and gear and has engine start/stop and camera-view buttons.
/// </summary>
public sealed class Dashboard : Component
{
    // Set by Build (or by a scene that lays the dashboard out itself).
    public DashboardButton? Accelerate;
    public DashboardButton? Brake;
    public DashboardButton? SteerLeft;
    public DashboardButton? SteerRight;
    public DashboardButton? Handbrake;
    /// <summary>
    /// This and CameraButton must be set before Created runs, because that is where their click
    /// handlers are attached; a button assigned later gets none.
    /// </summary>
    public DashboardButton? EngineButton;
    public DashboardButton? CameraButton;

    /// <summary>Widget groups shown by control mode.</summary>
    public SceneObject? PedalGroup;
    /// <summary>
    /// Any group may be null in a scene's own layout; switching modes then skips it.
    /// </summary>
    public SceneObject? ArrowGroup;
    public SceneObject? TiltGroup;
    public SceneObject? WheelGroup;
    public SceneObject? JoystickGroup;

    /// <summary>
    /// A missing or inactive control steers 0 in its mode instead of failing.
    /// </summary>
    public TiltControl? Tilt;
    public SteeringWheelControl? Wheel;
    public JoystickControl? Joystick;

    public Text? SpeedText;
    public Text? GearText;
    public Text? EngineCaption;
    public Text? CameraCaption;

    /// <summary>The camera whose view the camera button changes; when null, the first in the scene.</summary>
    public VehicleCamera? Camera;

    /// <summary>
    /// Both colours are read only when the shown engine state changes, so a new value appears at
    /// the next such change, not at once.
    /// </summary>
    public UiColor EngineOnColour = new(52, 150, 74);
    public UiColor EngineOffColour = new(170, 52, 44);

    /// <summary>
    /// Filled by NotifyFirstActive and exposed read-only as ActivatedButtons; entries are never
    /// taken out here.
    /// </summary>
    private readonly List<SceneObject> _activated = new();
    private VehicleRegistry? _registry;
    /// <summary>
    /// The delegates are kept so that the very instances that were subscribed can be removed again;
    /// a second lambda with the same body would not compare equal and the handler would stay
    /// attached.
    /// </summary>
    private Action<int>? _onMode;
    private Action<DashboardButton>? _onEngine;
    private Action<DashboardButton>? _onCamera;
    /// <summary>
    /// The last values written to the labels, compared each frame so that text is built and
    /// assigned only on a change. The start value -1 differs from the 0 shown without a vehicle, so
    /// the first speed reading gets written.
    /// </summary>
    private int _shownSpeed = -1;
    private string _shownGear = "";
    /// <summary>
    /// 1 for running, 0 for stopped, -1 for no active vehicle.
    /// </summary>
    private int _shownEngine = -1;
    private string _shownView = "";
    /// <summary>
    /// Cached result of the scene search in ViewCamera, used only while Camera is null.
    /// </summary>
    private VehicleCamera? _foundCamera;

    /// <summary>The control mode whose widgets are shown (-1 before the dashboard is active).</summary>
    public int Mode { get; private set; } = -1;

    /// <summary>
    /// Raised with a dashboard button's object when that button first becomes active (each button
    /// once). Buttons that were already active when a handler subscribes are in
    /// <see cref="ActivatedButtons"/>.
    /// </summary>
    public event Action<SceneObject>? ButtonFirstActive;

    /// <summary>Every button that has become active so far, in the order it did.</summary>
    public IReadOnlyList<SceneObject> ActivatedButtons => _activated;

    /// <summary>
    /// Called from DashboardButton.Created. The button joins the list before the event goes out, so
    /// a handler that reads ActivatedButtons already finds it there.
    /// </summary>
    internal void NotifyFirstActive(DashboardButton button)
    {
        _activated.Add(button.Object);
        ButtonFirstActive?.Invoke(button.Object);
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void Created()
    {
        _registry = VehicleRegistry.Of(Runtime);
        // The vehicle and the camera are looked up at the time of the click, so the buttons follow
        // a change of active vehicle, and do nothing when there is none.
        _onEngine ??= _ => _registry?.ActiveVehicle?.ToggleEngine();
        _onCamera ??= _ => ViewCamera()?.NextView();
        if (EngineButton != null) EngineButton.Clicked += _onEngine;
        if (CameraButton != null) CameraButton.Clicked += _onCamera;
    }

    protected internal override void Activated()
    {
        _registry ??= VehicleRegistry.Of(Runtime);
        _onMode ??= ShowMode;
        _registry.ControlModeChanged += _onMode;
        // Applies the current mode at once, since the event only reports later changes.
        ShowMode(_registry.ControlMode);
    }

    protected internal override void Deactivated() => Release();

    /// <summary>
    /// Release may already have run from Deactivated; removing a handler that is no longer there
    /// has no effect, so the second call does no harm.
    /// </summary>
    protected internal override void Destroyed()
    {
        Release();
        if (EngineButton != null) EngineButton.Clicked -= _onEngine;
        if (CameraButton != null) CameraButton.Clicked -= _onCamera;
    }

    // The registry outlives the scene: leave no pedal stuck down behind us.
    private void Release()
    {
        if (_registry == null) return;
        if (_onMode != null) _registry.ControlModeChanged -= _onMode;
        // Comes after the event is unhooked, so a later mode change can no longer reach ShowMode
        // and write through Refresh.
        _registry.ClearDashboardInput();
    }

    /// <summary>
    /// Buttons push their own changes through Refresh, but writing every frame as well keeps the
    /// tilt, wheel and joystick values current.
    /// </summary>
    protected internal override void Frame()
    {
        Refresh();
        UpdateReadout();
    }

    // ---- modes and axes ------------------------------------------------------------------------

    private void ShowMode(int mode)
    {
        // Reactivating in an unchanged mode stops here, leaving groups and controls as they were;
        // the next Frame writes the axes that Release cleared.
        if (Mode == mode) return;
        // Set before the groups are switched: hiding a group releases its held buttons, and each
        // release calls Refresh, which must already read the new mode.
        Mode = mode;
        SetActive(ArrowGroup, mode == VehicleRegistry.ControlButtons);
        SetActive(TiltGroup, mode == VehicleRegistry.ControlTilt);
        SetActive(WheelGroup, mode == VehicleRegistry.ControlSteeringWheel);
        SetActive(JoystickGroup, mode == VehicleRegistry.ControlJoystick);
        // Pedals serve every mode but the joystick, whose vertical axis gives both throttle and
        // brake.
        SetActive(PedalGroup, mode != VehicleRegistry.ControlJoystick);
        // Resetting the controls before the closing Refresh keeps a deflection left from earlier
        // use from steering the vehicle in the new mode.
        Tilt?.ResetTilt();
        Wheel?.Centre();
        Joystick?.Centre();
        Refresh();
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        // Compares the object's own flag first, so groups that Build already put in the right
        // state are not switched again.
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }

    /// <summary>
    /// A button that is hidden or disabled counts as released even if its held flag is still set.
    /// </summary>
    private static float Held(DashboardButton? b) => b != null && b.IsHeld && b.IsActiveAndEnabled ? 1f : 0f;

    /// <summary>Writes the dashboard axes from what is held now.</summary>
    public void Refresh()
    {
        // The active check matters during shutdown: a button deactivated along with the dashboard
        // calls back here, and without the check it could write axes again after Release cleared
        // them.
        if (_registry == null || !IsActiveAndEnabled) return;
        float throttle = Held(Accelerate), brake = Held(Brake), steer;
        switch (Mode)
        {
            case VehicleRegistry.ControlTilt:
                steer = Tilt != null && Tilt.IsActiveAndEnabled ? Tilt.Sample() : 0f;
                break;
            case VehicleRegistry.ControlSteeringWheel:
                steer = Wheel != null && Wheel.IsActiveAndEnabled ? Wheel.Steer : 0f;
                break;
            case VehicleRegistry.ControlJoystick:
                if (Joystick != null && Joystick.IsActiveAndEnabled)
                {
                    // The stick's Y is split by sign: 0.6 gives throttle 0.6 and brake max(0,
                    // -0.6) = 0, while -0.4 gives throttle 0 and brake 0.4. Taking the maximum
                    // lets a held pedal button win over a smaller deflection, should a layout show
                    // both.
                    throttle = MathF.Max(throttle, Joystick.Y);
                    brake = MathF.Max(brake, -Joystick.Y);
                    steer = Joystick.X;
                }
                else steer = 0f;
                break;
            default:
                // Right is +1 and left is -1; holding both cancels to 0.
                steer = Held(SteerRight) - Held(SteerLeft);
                break;
        }
        _registry.SetDashboardInput(throttle, brake, steer);
        _registry.DashboardHandbrake = Held(Handbrake) > 0;
    }

    private void UpdateReadout()
    {
        var v = _registry?.ActiveVehicle;
        // Rounds to whole km/h, with halves going to the even number: 42.5 shows 42 and 43.5 shows
        // 44.
        int speed = v == null ? 0 : (int)MathF.Round(v.SpeedKmh);
        if (SpeedText != null && speed != _shownSpeed)
        {
            _shownSpeed = speed;
            SpeedText.Content = NumberText.Of(speed);
        }
        string gear = v?.Gear ?? "N";
        if (GearText != null && !string.Equals(gear, _shownGear, StringComparison.Ordinal))
        {
            _shownGear = gear;
            GearText.Content = gear;
        }
        // No vehicle is a state of its own here, but is drawn like a stopped engine once a vehicle
        // goes away.
        int engine = v == null ? -1 : v.EngineRunning ? 1 : 0;
        if (engine != _shownEngine)
        {
            _shownEngine = engine;
            if (EngineCaption != null) EngineCaption.Content = engine == 1 ? "ENGINE ON" : "ENGINE OFF";
            // The colour goes on the Image beside the button component, which is also the button's
            // background.
            if (EngineButton?.Object.GetComponent<Image>() is { } img) img.Color = engine == 1 ? EngineOnColour : EngineOffColour;
        }
        string view = ViewCamera()?.ViewName ?? "";
        if (CameraCaption != null && !string.Equals(view, _shownView, StringComparison.Ordinal))
        {
            _shownView = view;
            // Without a camera or a view name the caption falls back to the plain word that Build
            // gave it.
            CameraCaption.Content = view.Length > 0 ? "CAM: " + view.ToUpperInvariant() : "CAMERA";
        }
    }

    private VehicleCamera? ViewCamera()
    {
        if (Camera != null) return Camera;
        // The found camera is kept until it is destroyed. While none exists the search repeats on
        // each call, which UpdateReadout makes every frame.
        if (_foundCamera == null || _foundCamera.IsDestroyed) _foundCamera = Runtime.FindFirst<VehicleCamera>();
        return _foundCamera;
    }

    // ---- construction --------------------------------------------------------------------------

    // Layout in the 1920x1080 reference, against the parent's edges.
    private static readonly Vector2 BottomLeft = new(0, 1), BottomRight = new(1, 1), Bottom = new(0.5f, 1), Right = new(1, 0.5f);
    /// <summary>
    /// Widths and the offsets in Build belong together: the pedal's right edge is 60 from the
    /// screen edge and it is 170 wide, so it ends at 230, and the brake starts at 250. The brake
    /// ends at 420 and the handbrake starts at 440, leaving gaps of 20.
    /// </summary>
    private static readonly Vector2 PedalSize = new(170, 250), BrakeSize = new(170, 190), HandbrakeSize = new(150, 120);
    private static readonly Vector2 ArrowSize = new(190, 190);
    private static readonly Vector2 SideButtonSize = new(230, 84);
    /// <summary>
    /// Shared centre of wheel and joystick, 260 from the left and 250 up. The wheel's radius of 200
    /// leaves margins of 60 and 50, so a larger WheelDiameter needs this moved too.
    /// </summary>
    private static readonly Vector2 LeftControlCentre = new(260, -250);
    private const float WheelDiameter = 400, JoystickDiameter = 330, KnobDiameter = 140;
    private const float TiltTrackWidth = 760;

    private static readonly UiColor Gas = new(58, 160, 78), BrakeRed = new(196, 56, 46), Amber = new(222, 150, 40);
    private static readonly UiColor Glass = new(20, 26, 36, 170), Slate = new(48, 64, 86, 230), Ink = new(16, 20, 28, 235);
    private static readonly UiColor Rim = new(34, 36, 42), Grip = new(70, 74, 84), Marker = new(242, 163, 58);

    /// <summary>Builds the dashboard filling <paramref name="parent"/> (a widget under a canvas).</summary>
    public static Dashboard Build(Runtime rt, SceneObject parent)
    {
        // Assigned inside the callback and returned after it, hence the null-forgiving start
        // value.
        Dashboard dash = null!;
        rt.Build(() =>
        {
            var root = rt.CreateObject("Dashboard", parent);
            root.AddComponent<UiRect>().Stretch();
            // Added before any button, because AddButton stores it as each button's Owner and the
            // engine button takes its colour from it.
            dash = root.AddComponent<Dashboard>();
            int mode = VehicleRegistry.Of(rt).ControlMode;

            // Groups of other modes are made inactive before the build ends, so their buttons
            // first become active only when their mode is chosen.
            var pedals = Group(rt, "Pedals", root);
            dash.PedalGroup = pedals;
            dash.Accelerate = AddButton(rt, dash, "Accelerate", pedals, BottomRight, new Vector2(-60, -50), PedalSize, Gas, "GAS", new Vector2(1, 1));
            dash.Brake = AddButton(rt, dash, "Brake", pedals, BottomRight, new Vector2(-250, -50), BrakeSize, BrakeRed, "BRAKE", new Vector2(1, 1));
            pedals.SetActive(mode != VehicleRegistry.ControlJoystick);

            dash.Handbrake = AddButton(rt, dash, "Handbrake", root, BottomRight, new Vector2(-440, -50), HandbrakeSize, Amber, "HAND BRAKE", new Vector2(1, 1), 30);
            dash.EngineButton = AddButton(rt, dash, "EngineStartStop", root, Right, new Vector2(-60, -40), SideButtonSize, dash.EngineOnColour, "ENGINE ON", new Vector2(1, 1), 32);
            // Finds the label that AddButton created as the button's child.
            dash.EngineCaption = dash.EngineButton.Object.GetComponentInChildren<Text>();
            dash.CameraButton = AddButton(rt, dash, "CameraView", root, Right, new Vector2(-60, 40), SideButtonSize, Slate, "CAMERA", new Vector2(1, 0), 30);
            dash.CameraCaption = dash.CameraButton.Object.GetComponentInChildren<Text>();

            var arrows = Group(rt, "Arrows", root);
            dash.ArrowGroup = arrows;
            dash.SteerLeft = AddButton(rt, dash, "SteerLeft", arrows, BottomLeft, new Vector2(60, -50), ArrowSize, Glass, "<", new Vector2(0, 1), 96);
            dash.SteerRight = AddButton(rt, dash, "SteerRight", arrows, BottomLeft, new Vector2(280, -50), ArrowSize, Glass, ">", new Vector2(0, 1), 96);
            arrows.SetActive(mode == VehicleRegistry.ControlButtons);

            dash.TiltGroup = BuildTilt(rt, dash, root);
            dash.TiltGroup.SetActive(mode == VehicleRegistry.ControlTilt);
            dash.WheelGroup = BuildWheel(rt, dash, root);
            dash.WheelGroup.SetActive(mode == VehicleRegistry.ControlSteeringWheel);
            dash.JoystickGroup = BuildJoystick(rt, dash, root);
            dash.JoystickGroup.SetActive(mode == VehicleRegistry.ControlJoystick);

            BuildReadout(rt, dash, root);
        });
        return dash;
    }

    /// <summary>
    /// The stretched rectangle covers the whole parent, so children anchor to the dashboard's edges
    /// while one SetActive shows or hides the set.
    /// </summary>
    private static SceneObject Group(Runtime rt, string name, SceneObject parent)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>
    /// catchesPointer becomes the image's RaycastTarget and is turned off for purely visual boxes,
    /// such as the tilt track and the speed readout.
    /// </summary>
    private static SceneObject Box(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size,
        UiColor colour, float corner, Vector2? pivot = null, bool catchesPointer = true)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, pos, size, pivot);
        var img = o.AddComponent<Image>();
        img.Color = colour;
        img.CornerRadius = corner;
        img.RaycastTarget = catchesPointer;
        return o;
    }

    private static Text Label(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size,
        string content, float fontSize, UiColor colour, bool bold = true)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, pos, size);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = colour;
        t.Bold = bold;
        return t;
    }

    private static DashboardButton AddButton(Runtime rt, Dashboard dash, string name, SceneObject parent, Vector2 anchor,
        Vector2 pos, Vector2 size, UiColor colour, string caption, Vector2 pivot, float fontSize = 40)
    {
        // The corner radius follows the shorter side: a 170 by 250 pedal gets 170 * 0.22 = 37.4.
        var o = Box(rt, name, parent, anchor, pos, size, colour, MathF.Min(size.X, size.Y) * 0.22f, pivot);
        o.AddComponent<Button>();
        Label(rt, name + "Caption", o, new Vector2(0.5f), Vector2.Zero, size, caption, fontSize, UiColor.White);
        // Needs the Button added above, which its Created looks up on the same object. Owner has
        // to be set before Created runs, or the first activation goes unreported.
        var b = o.AddComponent<DashboardButton>();
        b.Owner = dash;
        return b;
    }

    private static SceneObject BuildTilt(Runtime rt, Dashboard dash, SceneObject root)
    {
        var g = Group(rt, "Tilt", root);
        var track = Box(rt, "TiltTrack", g, Bottom, new Vector2(0, -250), new Vector2(TiltTrackWidth, 26), Glass, 13, catchesPointer: false);
        var tilt = g.AddComponent<TiltControl>();
        // DeadZone is taken as a fraction of half the track, 380 wide. A value of 0.1 would give
        // 38 to each side, so a band 76 wide.
        float dead = TiltTrackWidth * 0.5f * tilt.DeadZone;
        Box(rt, "TiltDeadZone", track, new Vector2(0.5f), Vector2.Zero, new Vector2(dead * 2, 26), new UiColor(255, 255, 255, 60), 6, catchesPointer: false);
        var marker = Box(rt, "TiltMarker", track, new Vector2(0.5f), Vector2.Zero, new Vector2(34, 54), Marker, 10, catchesPointer: false);
        Label(rt, "TiltHint", track, new Vector2(0.5f), new Vector2(0, -48), new Vector2(TiltTrackWidth, 40),
            "TILT: MOVE THE POINTER SIDEWAYS", 26, new UiColor(255, 255, 255, 200));
        tilt.Marker = marker;
        // Same half width as the drawn track and the dead-zone band, so the three stay in step
        // when TiltTrackWidth changes.
        tilt.TrackHalfWidth = TiltTrackWidth * 0.5f;
        dash.Tilt = tilt;
        return g;
    }

    private static SceneObject BuildWheel(Runtime rt, Dashboard dash, SceneObject root)
    {
        var g = Group(rt, "SteeringWheel", root);
        var wheelObj = rt.CreateObject("Wheel", g);
        wheelObj.AddComponent<UiRect>().Place(BottomLeft, LeftControlCentre, new Vector2(WheelDiameter), new Vector2(0.5f));
        var rim = wheelObj.AddComponent<Image>();
        rim.Color = Rim;
        rim.CornerRadius = WheelDiameter / 2;
        var wheel = wheelObj.AddComponent<SteeringWheelControl>();
        var centre = new Vector2(0.5f);
        // 400 * 0.74 = 296, which leaves a visible rim of (400 - 296) / 2 = 52.
        float inner = WheelDiameter * 0.74f;
        Box(rt, "WheelInner", wheelObj, centre, Vector2.Zero, new Vector2(inner), new UiColor(90, 110, 140, 90), inner / 2);
        // Three spokes: left, right and down, as on a truck's wheel.
        Box(rt, "SpokeAcross", wheelObj, centre, Vector2.Zero, new Vector2(inner, 34), Grip, 12);
        // 148 long and centred 74 below the hub, so it runs from the middle to the inner edge of
        // the rim.
        Box(rt, "SpokeDown", wheelObj, centre, new Vector2(0, inner / 4), new Vector2(34, inner / 2), Grip, 12);
        Box(rt, "Hub", wheelObj, centre, Vector2.Zero, new Vector2(110), Ink, 55);
        // 52 high and centred 26 below the top edge, so the mark exactly fills the rim's
        // thickness.
        Box(rt, "WheelTop", wheelObj, new Vector2(0.5f, 0), new Vector2(0, WheelDiameter * 0.065f), new Vector2(34, WheelDiameter * 0.13f), Marker, 8);
        dash.Wheel = wheel;
        return g;
    }

    private static SceneObject BuildJoystick(Runtime rt, Dashboard dash, SceneObject root)
    {
        var g = Group(rt, "Joystick", root);
        var baseObj = rt.CreateObject("Stick", g);
        baseObj.AddComponent<UiRect>().Place(BottomLeft, LeftControlCentre, new Vector2(JoystickDiameter), new Vector2(0.5f));
        var plate = baseObj.AddComponent<Image>();
        plate.Color = Glass;
        plate.CornerRadius = JoystickDiameter / 2;
        var stick = baseObj.AddComponent<JoystickControl>();
        var centre = new Vector2(0.5f);
        Box(rt, "StickCross", baseObj, centre, Vector2.Zero, new Vector2(JoystickDiameter * 0.8f, 6), new UiColor(255, 255, 255, 50), 3);
        Box(rt, "StickCrossV", baseObj, centre, Vector2.Zero, new Vector2(6, JoystickDiameter * 0.8f), new UiColor(255, 255, 255, 50), 3);
        // Created after the cross lines so that it draws over them, as widgets draw in hierarchy
        // order.
        stick.Knob = Box(rt, "Knob", baseObj, centre, Vector2.Zero, new Vector2(KnobDiameter), Marker, KnobDiameter / 2);
        dash.Joystick = stick;
        return g;
    }

    private static void BuildReadout(Runtime rt, Dashboard dash, SceneObject root)
    {
        var panel = Box(rt, "SpeedReadout", root, Bottom, new Vector2(0, -40), new Vector2(330, 140), Ink, 26, new Vector2(0.5f, 1), catchesPointer: false);
        // The starting "0", and the "N" of the gear label, are what UpdateReadout shows without an
        // active vehicle.
        dash.SpeedText = Label(rt, "SpeedText", panel, new Vector2(0.5f), new Vector2(-50, -14), new Vector2(190, 90), "0", 80, UiColor.White);
        Label(rt, "SpeedUnit", panel, new Vector2(0.5f), new Vector2(-50, 44), new Vector2(190, 30), "km/h", 26, new UiColor(200, 206, 216), bold: false);
        var gearBox = Box(rt, "GearBox", panel, new Vector2(0.5f), new Vector2(100, 0), new Vector2(100, 100), new UiColor(242, 163, 58), 18, catchesPointer: false);
        dash.GearText = Label(rt, "GearText", gearBox, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100), "N", 66, Ink);
    }
}
