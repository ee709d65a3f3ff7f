using System.Globalization;
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// Drives a truck: raycast wheels under its rigid body, an engine that gives
/// <see cref="EngineTorque"/> at the driven wheels up to <see cref="MaxSpeed"/>, an automatic
/// gearbox with reverse, service brake, handbrake and speed-sensitive steering. The active player
/// vehicle reads the keyboard, gamepad and dashboard; scripts replace them through the run's drive
/// input. Needs a <see cref="RigidBody"/> on its object and <see cref="Wheel"/>s below it.
/// </summary>
public sealed partial class VehicleController : Component
{
    /// <summary>Drive torque at the driven wheels in first gear, all wheels together, N·m.</summary>
    public float EngineTorque = 28000f;

    /// <summary>Top speed forward, km/h.</summary>
    public float MaxSpeed = 60f;

    /// <summary>Top speed in reverse, km/h.</summary>
    public float MaxReverseSpeed = 15f;

    /// <summary>Total service brake force, N.</summary>
    public float BrakeForce = 70000f;

    /// <summary>Total handbrake force on the handbrake wheels, N.</summary>
    public float HandbrakeForce = 50000f;

    /// <summary>Steering lock at a standstill and at <see cref="SteerFadeSpeed"/> (km/h) and above, degrees.</summary>
    public float MaxSteerAngle = 35f;
    public float HighSpeedSteerAngle = 7f;
    public float SteerFadeSpeed = 80f;

    /// <summary>
    /// Cornering the steering lock allows at speed, m/s²: well under the half a g at which a
    /// laden trailer starts to lift its inner wheels.
    /// </summary>
    public float MaxLateralAcceleration = 2.8f;

    /// <summary>
    /// Roll stability: above this lateral acceleration (m/s²) the throttle is cut, and the
    /// brakes come on over the next <see cref="RollControlSpan"/>.
    /// </summary>
    public float RollControlAcceleration = 3.4f;
    public float RollControlSpan = 1.2f;

    /// <summary>How fast the front wheels turn away from centre, degrees per second; back toward centre they turn at <see cref="SteerReturnRate"/>.</summary>
    public float SteerRate = 70f;
    public float SteerReturnRate = 140f;

    /// <summary>Share of <see cref="SteerRate"/> in reverse, where a trailer answers every degree.</summary>
    public float ReverseSteerShare = 0.45f;

    /// <summary>Drag coefficient times frontal area, m².</summary>
    public float DragArea = 6f;

    /// <summary>Share of first-gear torque in each forward gear.</summary>
    public float[] GearFactors = { 1f, 0.76f, 0.6f, 0.49f, 0.41f, 0.35f };

    /// <summary>Share of <see cref="MaxSpeed"/> at which each gear shifts up.</summary>
    public float[] ShiftUpAt = { 0.12f, 0.26f, 0.42f, 0.6f, 0.8f };

    public float IdleRpm = 650f;
    public float MaxRpm = 2100f;

    /// <summary>The fifth wheel, in the body's frame, where a trailer's kingpin sits.</summary>
    public Vector3 HitchPoint = new(0, 1.3f, 2.6f);

    /// <summary>Whether the player's controls drive this vehicle (it becomes the active player vehicle).</summary>
    public bool IsPlayerVehicle = true;

    /// <summary>Whether the engine runs when the vehicle first becomes active.</summary>
    public bool StartEngineRunning = true;

    private const float StopSpeed = 0.5f;
    private const float Gravity = 9.81f;

    private RigidBody? _body;
    private WheelSet? _set;
    private PhysicsSystem? _physics;
    private VehicleRegistry? _registry;
    private Action<float>? _onSubStep;
    private Action? _onStepDone;
    private bool _engineRunning;
    private bool _engineSet;
    private int _gear = 1;
    private float _steer;
    private float _manualThrottle, _manualBrake, _manualSteer;
    private bool _manualHandbrake;
    private bool _hornDown;
    private bool _holding = true;
    private float _wheelbase = 4f;
    private float _rearZ;

    // ---- state --------------------------------------------------------------------------------

    public RigidBody? Body => _body;

    public IReadOnlyList<Wheel> Wheels => _set?.Wheels ?? Array.Empty<Wheel>();

    public bool EngineRunning => _engineSet ? _engineRunning : StartEngineRunning;

    /// <summary>Speed along the vehicle's forward axis, m/s (negative backwards).</summary>
    public float ForwardSpeed { get; private set; }

    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;

    /// <summary>-1 reverse, 1..6 forward gears.</summary>
    public int GearIndex => _gear;

    /// <summary>The gear as a dashboard shows it: "R", "N" or "1".."6".</summary>
    public string Gear
    {
        get
        {
            if (!EngineRunning) return "N";
            if (_gear < 0) return "R";
            if (MathF.Abs(ForwardSpeed) < StopSpeed && Throttle <= 0) return "N";
            return _gear.ToString(CultureInfo.InvariantCulture);
        }
    }

    public float EngineRpm { get; private set; }

    /// <summary>The commands in force for the last step: throttle 0..1 (in the gear's direction), brake 0..1, steer -1..1.</summary>
    public float Throttle { get; private set; }
    public float BrakeInput { get; private set; }
    public float SteerInput { get; private set; }
    public bool HandbrakeInput { get; private set; }

    /// <summary>Service brake demand 0..1 in force for the last step: the pedal, the speed governor, roll stability and the standstill hold together; a trailer brakes with it.</summary>
    public float BrakeDemand { get; private set; }

    /// <summary>Lateral acceleration of the last step, m/s², and whether roll stability control acted on it.</summary>
    public float LateralAcceleration { get; private set; }
    public bool RollControlActive { get; private set; }

    /// <summary>True while the vehicle holds itself at a standstill (no throttle).</summary>
    public bool IsHolding { get; private set; }

    /// <summary>Current steering angle of a centre front wheel, degrees, positive right.</summary>
    public float SteerAngle => _steer;

    public event Action<bool>? EngineToggled;

    /// <summary>The horn key went down (true) or up (false).</summary>
    public event Action<bool>? Horn;

    public event Action? HeadlightsToggled;

    // ---- operations ----------------------------------------------------------------------------

    /// <summary>Starts a stopped engine or stops a running one.</summary>
    public void ToggleEngine() => SetEngine(!EngineRunning);

    public void StartEngine() => SetEngine(true);

    public void StopEngine() => SetEngine(false);

    private void SetEngine(bool on)
    {
        bool was = EngineRunning;
        _engineSet = true;
        _engineRunning = on;
        if (was != on)
        {
            if (on) _body?.Wake();
            EngineToggled?.Invoke(on);
        }
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void Activated()
    {
        _body = Object.GetComponent<RigidBody>();
        if (_body == null)
        {
            Runtime.Log.Write($"vehicle \"{Object.Name}\" has no rigid body");
            return;
        }
        _physics = PhysicsSystem.Of(Runtime);
        var wheels = new List<Wheel>();
        foreach (var w in Object.GetComponentsInChildren<Wheel>())
            if (w.Object.GetComponentInParent<RigidBody>() == _body) wheels.Add(w);
        _set = new WheelSet(_body, wheels.ToArray()) { DragArea = DragArea };
        float fz = 0, rz = 0;
        int fn = 0, rn = 0;
        foreach (var w in _set.WheelArray)
        {
            if (w.Steerable) { fz += w.LocalAttach.Z; fn++; }
            else { rz += w.LocalAttach.Z; rn++; }
        }
        _rearZ = rn > 0 ? rz / rn : 0;
        _wheelbase = MathF.Max(1f, MathF.Abs((fn > 0 ? fz / fn : 0) - _rearZ));
        _onSubStep ??= h => _set?.Solve(h);
        _onStepDone ??= () => _set?.Publish(Clock.FixedStep);
        _physics.SubStep += _onSubStep;
        _physics.StepCompleted += _onStepDone;
        _registry = VehicleRegistry.Of(Runtime);
        _registry.Register(this);
    }

    protected internal override void Deactivated() => Detach();

    protected internal override void Destroyed() => Detach();

    private void Detach()
    {
        if (_physics != null)
        {
            if (_onSubStep != null) _physics.SubStep -= _onSubStep;
            if (_onStepDone != null) _physics.StepCompleted -= _onStepDone;
        }
        _registry?.Unregister(this);
        _physics = null;
        _set = null;
    }

    protected internal override void Frame()
    {
        _set?.PlaceVisuals();
        if (!IsDrivenByPlayer) return;
        var input = Runtime.Input;
        var keys = InputBindings.Of(Runtime);
        if (keys.WasPressed(input, DriveAction.Engine)) ToggleEngine();
        bool horn = keys.IsDown(input, DriveAction.Horn);
        if (horn != _hornDown)
        {
            _hornDown = horn;
            Horn?.Invoke(horn);
        }
        if (keys.WasPressed(input, DriveAction.Headlights)) HeadlightsToggled?.Invoke();
    }

    protected internal override void PhysicsStep()
    {
        if (_set == null || _body == null || _physics == null || !_body.IsInWorld) return;
        float dt = Clock.FixedStep;
        _set.DragArea = DragArea;

        ReadInputs(out float want, out float brake, out float steer, out bool handbrake);
        var fwd = _body.Forward;
        ForwardSpeed = Vector3.Dot(_body.Velocity, fwd);
        float v = ForwardSpeed;

        // Throttle against the motion brakes first; from a standstill it selects the direction.
        float drive = 0;
        if (want > 0)
        {
            if (_gear < 0 && v < -StopSpeed) brake = MathF.Max(brake, want);
            else
            {
                if (_gear < 1) _gear = 1;
                drive = want;
            }
        }
        else if (want < 0)
        {
            if (_gear > 0 && v > StopSpeed) brake = MathF.Max(brake, -want);
            else
            {
                _gear = -1;
                drive = -want;
            }
        }
        if (_gear > 0) ShiftForward(v);

        if (!EngineRunning) drive = 0;
        float dir = _gear < 0 ? -1f : 1f;
        float topSpeed = (_gear < 0 ? MaxReverseSpeed : MaxSpeed) / 3.6f;
        float along = v * dir;
        // Full torque until just under the top speed, none at it; a governor holds it there downhill.
        float limiter = Math.Clamp((topSpeed - 0.05f - along) / 0.3f, 0f, 1f);
        float gearFactor = _gear < 0 ? GearFactors[0] : GearFactors[Math.Clamp(_gear - 1, 0, GearFactors.Length - 1)];
        float driveForce = drive * limiter * EngineTorque * gearFactor;
        float overspeedBrake = EngineRunning && along > topSpeed - 0.05f ? (along - topSpeed + 0.05f) * _body.Mass * 4f : 0f;

        // Roll stability: the lateral acceleration from speed and yaw rate, measured as a driver feels it.
        float aLat = MathF.Abs(v * Vector3.Dot(_body.AngularVelocity, _body.Up));
        LateralAcceleration = aLat;
        float rollBrake = Math.Clamp((aLat - RollControlAcceleration) / MathF.Max(0.1f, RollControlSpan), 0f, 0.8f);
        float throttleCut = Math.Clamp((aLat - (RollControlAcceleration - 0.4f)) / 0.4f, 0f, 1f);
        RollControlActive = throttleCut > 0;
        driveForce *= 1f - throttleCut;

        // Stopped with no throttle, the truck holds itself until throttle is given again; the
        // handbrake holds it as well, never instead.
        if (want != 0) _holding = false;
        else if (MathF.Abs(v) < StopSpeed * 0.6f) _holding = true;
        bool hold = _holding;
        IsHolding = hold;
        Throttle = drive * limiter * (1f - throttleCut);
        BrakeInput = brake;
        HandbrakeInput = handbrake;
        SteerInput = steer;

        // Steering: lock shrinks with speed, and never asks for more cornering than a laden truck
        // takes without tipping; the wheels turn at a limited rate, slower in reverse, and come
        // back to centre faster than they go out.
        float lockDeg = MathUtil.Lerp(MaxSteerAngle, HighSpeedSteerAngle, Math.Clamp(SpeedKmh / MathF.Max(1f, SteerFadeSpeed), 0f, 1f));
        float speedSq = v * v;
        if (speedSq > 1f && MaxLateralAcceleration > 0)
            lockDeg = MathF.Min(lockDeg, MathF.Atan(_wheelbase * MaxLateralAcceleration / speedSq) * MathUtil.Rad2Deg);
        float target = steer * lockDeg;
        bool outward = MathF.Abs(target) > MathF.Abs(_steer) && target * _steer >= 0;
        float rate = outward ? SteerRate * (_gear < 0 ? ReverseSteerShare : 1f) : SteerReturnRate;
        _steer = MathUtil.MoveTowards(_steer, target, rate * dt);

        int driven = 0, braked = 0, parked = 0;
        float brakedLoad = 0;
        foreach (var w in _set.WheelArray)
        {
            if (w.Driven && w.IsGrounded) driven++;
            if (w.Braked) { braked++; brakedLoad += w.Load; }
            if (w.Handbrake) parked++;
        }

        // Service brakes share the force by each wheel's load (as a load-sensing valve does), so a
        // light axle does not lock; rolling, the anti-lock keeps each tyre under its grip.
        float demand = Math.Clamp(brake + overspeedBrake / MathF.Max(1f, BrakeForce) + rollBrake, 0f, 1f);
        if (hold) demand = 1f;
        BrakeDemand = demand;
        float weight = _body.Mass * Gravity;
        bool loadKnown = brakedLoad > 0.3f * weight;
        bool rolling = MathF.Abs(v) > StopSpeed;

        for (int i = 0; i < _set.Count; i++)
        {
            var w = _set.WheelArray[i];
            ref var cmd = ref _set.Command(i);
            cmd.GripScale = 1f;
            cmd.SteerAngle = w.Steerable ? AckermannAngle(w, _steer, _rearZ) : 0f;
            cmd.DriveForce = w.Driven && w.IsGrounded && driven > 0 ? dir * driveForce / (MathF.Max(0.05f, w.Radius) * driven) : 0f;
            float bf = 0;
            if (w.Braked && braked > 0 && demand > 0)
            {
                bf += demand * (loadKnown ? BrakeForce * w.Load / weight : BrakeForce / braked);
            }
            if (w.Handbrake && handbrake && parked > 0)
            {
                bf += HandbrakeForce / parked;
                if (MathF.Abs(v) > 2f) cmd.GripScale = 0.7f;
            }
            cmd.BrakeForce = bf;
            cmd.Hold = bf > 0 && (hold || (handbrake && w.Handbrake && MathF.Abs(v) < StopSpeed));
            // A wheel the handbrake holds is meant to lock; the service brakes never do.
            cmd.AntiLock = rolling && !hold && !(handbrake && w.Handbrake);
        }

        if (want != 0 || brake > 0 || handbrake || steer != 0) _body.Wake();
        _set.CastRays(_physics);
        UpdateRpm(v, topSpeed);
    }

    /// <summary>Inner wheel turns more than the outer, both about one turning centre on the rear axle line.</summary>
    private static float AckermannAngle(Wheel w, float steerDeg, float rearZ)
    {
        float wheelbase = MathF.Abs(rearZ - w.LocalAttach.Z);
        if (MathF.Abs(steerDeg) < 1e-3f || wheelbase < 0.1f) return steerDeg;
        float s = MathF.Sign(steerDeg);
        float radius = wheelbase / MathF.Tan(MathF.Abs(steerDeg) * MathUtil.Deg2Rad);
        float lateral = radius - s * w.LocalAttach.X;
        if (lateral < 0.1f) return steerDeg;
        return s * MathF.Atan(wheelbase / lateral) * MathUtil.Rad2Deg;
    }

    private void ShiftForward(float v)
    {
        float share = MathF.Max(0, v) / MathF.Max(0.1f, MaxSpeed / 3.6f);
        int top = Math.Min(GearFactors.Length, ShiftUpAt.Length + 1);
        while (_gear < top && share > ShiftUpAt[_gear - 1]) _gear++;
        while (_gear > 1 && share < ShiftUpAt[_gear - 2] * 0.85f) _gear--;
    }

    private void UpdateRpm(float v, float topSpeed)
    {
        if (!EngineRunning) { EngineRpm = 0; return; }
        float share = MathF.Abs(v) / MathF.Max(0.1f, topSpeed);
        float lo = 0, hi = 1;
        if (_gear > 0)
        {
            lo = _gear >= 2 ? ShiftUpAt[_gear - 2] * 0.85f : 0f;
            hi = _gear - 1 < ShiftUpAt.Length ? ShiftUpAt[_gear - 1] : 1f;
        }
        float t = Math.Clamp((share - lo) / MathF.Max(0.01f, hi - lo), 0f, 1f);
        EngineRpm = MathUtil.Lerp(IdleRpm, MaxRpm, MathF.Max(t, Throttle * 0.15f));
    }
}
