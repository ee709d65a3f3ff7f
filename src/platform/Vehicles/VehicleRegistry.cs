using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// The run's vehicles: which one the player drives, the mobile control mode (kept across scene
/// loads) and the axes the on-screen dashboard writes.
/// </summary>
public sealed class VehicleRegistry
{
    public const int ControlButtons = 0;
    public const int ControlTilt = 1;
    public const int ControlSteeringWheel = 2;
    public const int ControlJoystick = 3;

    private readonly List<VehicleController> _vehicles = new();
    private readonly List<TrailerController> _trailers = new();
    private VehicleController? _active;
    private int _controlMode;

    /// <summary>The run's registry, made on first use.</summary>
    public static VehicleRegistry Of(Runtime runtime)
    {
        if (!runtime.Services.TryGet(out VehicleRegistry registry))
        {
            registry = new VehicleRegistry();
            runtime.Services.Set(registry);
        }
        return registry;
    }

    public IReadOnlyList<VehicleController> Vehicles => _vehicles;

    /// <summary>The active trailers, coupled or not.</summary>
    public IReadOnlyList<TrailerController> Trailers => _trailers;

    /// <summary>The vehicle the player's controls drive: the player vehicle that became active last.</summary>
    public VehicleController? ActiveVehicle
    {
        get => _active;
        set
        {
            if (_active == value) return;
            _active = value;
            ActiveVehicleChanged?.Invoke(value);
        }
    }

    public event Action<VehicleController?>? ActiveVehicleChanged;

    /// <summary>0 buttons, 1 tilt, 2 steering wheel, 3 joystick; other values are ignored.</summary>
    public int ControlMode
    {
        get => _controlMode;
        set
        {
            if (value is < ControlButtons or > ControlJoystick || value == _controlMode) return;
            _controlMode = value;
            ControlModeChanged?.Invoke(value);
        }
    }

    public event Action<int>? ControlModeChanged;

    // ---- dashboard axes ------------------------------------------------------------------------

    public float DashboardThrottle { get; private set; }
    public float DashboardBrake { get; private set; }
    public float DashboardSteer { get; private set; }
    public bool DashboardHandbrake { get; set; }

    /// <summary>
    /// The on-screen controls' axes: throttle and brake 0..1 (the brake reverses once stopped, like
    /// the S key), steer -1..1 (positive right). They hold until written again.
    /// </summary>
    public void SetDashboardInput(float throttle, float brake, float steer)
    {
        DashboardThrottle = Clamp01(throttle);
        DashboardBrake = Clamp01(brake);
        DashboardSteer = float.IsFinite(steer) ? Math.Clamp(steer, -1f, 1f) : 0f;
    }

    public void ClearDashboardInput()
    {
        DashboardThrottle = DashboardBrake = DashboardSteer = 0;
        DashboardHandbrake = false;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    internal void Register(VehicleController v)
    {
        if (!_vehicles.Contains(v)) _vehicles.Add(v);
        if (v.IsPlayerVehicle) ActiveVehicle = v;
    }

    internal void Register(TrailerController t)
    {
        if (!_trailers.Contains(t)) _trailers.Add(t);
    }

    internal void Unregister(TrailerController t) => _trailers.Remove(t);

    internal void Unregister(VehicleController v)
    {
        _vehicles.Remove(v);
        if (_active != v) return;
        VehicleController? next = null;
        for (int i = _vehicles.Count - 1; i >= 0 && next == null; i--)
            if (_vehicles[i].IsPlayerVehicle) next = _vehicles[i];
        ActiveVehicle = next;
    }
}
