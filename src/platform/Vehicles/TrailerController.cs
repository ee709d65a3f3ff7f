using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// A semi-trailer: its own rigid body on raycast wheels, coupled to a truck by a
/// <see cref="HitchJoint"/>. Coupled, it brakes with the truck and its landing legs are up;
/// uncoupled, it stands on its legs with its brakes on.
/// </summary>
public sealed class TrailerController : Component
{
    /// <summary>The kingpin in the trailer body's frame.</summary>
    public Vector3 Kingpin = new(0, 1.3f, -5.4f);

    /// <summary>Largest articulation from straight, degrees.</summary>
    public float YawLimit = 75f;

    /// <summary>Largest pitch and roll relative to the truck, degrees.</summary>
    public float TiltLimit = 20f;

    /// <summary>Brake force of the trailer's axles at its own empty weight, N; shared by load, so it grows with the cargo.</summary>
    public float BrakeForce = 80000f;

    public float DragArea = 2f;

    /// <summary>The truck to couple to when this trailer becomes active, if <see cref="HitchOnActivate"/>.</summary>
    public VehicleController? Tractor;

    /// <summary>Couples to <see cref="Tractor"/> as soon as the trailer is active, placed on its fifth wheel.</summary>
    public bool HitchOnActivate;

    /// <summary>
    /// Where a truck's fifth wheel must be to couple, measured from the kingpin in the trailer's
    /// frame: sideways, up or down, and how far it may have run on past the kingpin (metres; the
    /// jaws close when the kingpin reaches them, so never short of it); and how far the two
    /// headings may differ (degrees).
    /// </summary>
    public Vector3 CouplingReach = new(0.3f, 0.25f, 0.3f);
    public float CouplingHeading = 20f;

    private const float JawSlack = 0.01f;

    /// <summary>Support wheels that stand the trailer up while it is not coupled.</summary>
    public Wheel[] LandingLegs = Array.Empty<Wheel>();

    private RigidBody? _body;
    private WheelSet? _set;
    private PhysicsSystem? _physics;
    private Action<float>? _onSubStep;
    private Action? _onStepDone;
    private bool _hitchPending;
    private VehicleRegistry? _registry;
    private const float Gravity = 9.81f;

    public RigidBody? Body => _body;

    public IReadOnlyList<Wheel> Wheels => _set?.Wheels ?? Array.Empty<Wheel>();

    public HitchJoint? Hitch { get; private set; }

    public bool IsHitched => Hitch is { IsAttached: true };

    /// <summary>The truck this trailer is coupled to, if any.</summary>
    public VehicleController? HitchedTo { get; private set; }

    /// <summary>Signed articulation in degrees (0 when not coupled).</summary>
    public float Articulation => IsHitched ? Hitch!.Articulation : 0f;

    public event Action<TrailerController>? Hitched;
    public event Action<TrailerController>? Unhitched;

    protected internal override void Activated()
    {
        _body = Object.GetComponent<RigidBody>();
        if (_body == null)
        {
            Runtime.Log.Write($"trailer \"{Object.Name}\" has no rigid body");
            return;
        }
        _physics = PhysicsSystem.Of(Runtime);
        var wheels = new List<Wheel>();
        foreach (var w in Object.GetComponentsInChildren<Wheel>())
            if (w.Object.GetComponentInParent<RigidBody>() == _body) wheels.Add(w);
        _set = new WheelSet(_body, wheels.ToArray()) { DragArea = DragArea };
        _onSubStep ??= h => _set?.Solve(h);
        _onStepDone ??= () => _set?.Publish(Clock.FixedStep);
        _physics.SubStep += _onSubStep;
        _physics.StepCompleted += _onStepDone;
        _registry = VehicleRegistry.Of(Runtime);
        _registry.Register(this);
        if (HitchOnActivate && Tractor != null)
        {
            _hitchPending = true;
            TryPendingHitch();
        }
    }

    protected internal override void Deactivated() => Detach();

    protected internal override void Destroyed() => Detach();

    private void Detach()
    {
        Unhitch();
        if (_physics != null)
        {
            if (_onSubStep != null) _physics.SubStep -= _onSubStep;
            if (_onStepDone != null) _physics.StepCompleted -= _onStepDone;
        }
        _registry?.Unregister(this);
        _physics = null;
        _set = null;
        _hitchPending = false;
    }

    private void TryPendingHitch()
    {
        if (!_hitchPending || Tractor == null || _body == null || !_body.IsInWorld) return;
        var tb = Tractor.Body;
        if (tb == null || !tb.IsInWorld) return;
        _hitchPending = false;
        HitchTo(Tractor);
    }

    /// <summary>
    /// Whether the truck's fifth wheel is under the kingpin closely enough, and the truck lined up
    /// with the trailer closely enough, to couple; never at an angle past the articulation limit.
    /// </summary>
    public bool CanCouple(VehicleController truck)
    {
        if (_body == null || truck.Body is not { } tb) return false;
        var off = _body.InverseTransformPoint(tb.TransformPoint(truck.HitchPoint)) - Kingpin;
        // Forward is -Z: a fifth wheel backed in past the kingpin lies towards the trailer's rear.
        if (MathF.Abs(off.X) > CouplingReach.X || MathF.Abs(off.Y) > CouplingReach.Y || off.Z < -JawSlack || off.Z > CouplingReach.Z) return false;
        float angle = MathF.Abs(HitchJoint.Measure(tb, _body));
        return angle <= CouplingHeading && angle < YawLimit;
    }

    /// <summary>
    /// Couples to a truck at its fifth wheel. With <paramref name="snap"/> the trailer is first set
    /// straight behind the truck with its kingpin on the fifth wheel, moving with the truck (for
    /// placing a rig); without it the kingpin couples where it is and slides onto the fifth wheel
    /// over the next steps.
    /// </summary>
    public HitchJoint HitchTo(VehicleController truck, bool snap = true)
    {
        var tb = truck.Body ?? throw new InvalidOperationException($"truck \"{truck.Object.Name}\" has no rigid body");
        var me = _body ?? throw new InvalidOperationException($"trailer \"{Object.Name}\" is not active");
        Unhitch();
        var fifthWheel = tb.TransformPoint(truck.HitchPoint);
        if (snap)
        {
            var rot = tb.Rotation;
            var pos = fifthWheel - Vector3.Transform(Kingpin, rot);
            me.Teleport(pos, rot, stop: false);
            me.Velocity = tb.GetPointVelocity(fifthWheel);
            me.AngularVelocity = tb.AngularVelocity;
        }
        Hitch = snap
            ? HitchJoint.Create(tb, me, fifthWheel, YawLimit, TiltLimit)
            : HitchJoint.Create(tb, me, me.TransformPoint(Kingpin), fifthWheel, YawLimit, TiltLimit);
        Hitch.Broken += OnBroken;
        HitchedTo = truck;
        Hitched?.Invoke(this);
        return Hitch;
    }

    public void Unhitch() => Hitch?.Break();

    private void OnBroken(HitchJoint joint)
    {
        joint.Broken -= OnBroken;
        if (Hitch != joint) return;
        Hitch = null;
        HitchedTo = null;
        Unhitched?.Invoke(this);
    }

    protected internal override void Frame() => _set?.PlaceVisuals();

    protected internal override void PhysicsStep()
    {
        TryPendingHitch();
        if (_set == null || _body == null || _physics == null || !_body.IsInWorld) return;
        _set.DragArea = DragArea;
        if (IsHitched) Hitch!.Seat(Clock.FixedStep);
        // Until the kingpin is home the trailer stands on its legs with its brakes on.
        var truck = IsHitched && !Hitch!.IsSeating ? HitchedTo : null;
        float speed = Vector3.Dot(_body.Velocity, _body.Forward);
        // Coupled, it brakes with the truck and its spring brakes come on with the truck's
        // handbrake; loose, it stands parked.
        float brake = 1f;
        bool hold = true;
        if (truck != null)
        {
            bool parked = truck.HandbrakeInput;
            // Its own roll stability: a trailer leaning into a corner harder than the truck asked brakes itself.
            float aLat = MathF.Abs(speed * Vector3.Dot(_body.AngularVelocity, _body.Up));
            float own = Math.Clamp((aLat - truck.RollControlAcceleration) / MathF.Max(0.1f, truck.RollControlSpan), 0f, 0.8f);
            brake = MathF.Max(MathF.Max(truck.BrakeDemand, own), parked ? 1f : 0f);
            hold = truck.IsHolding || (parked && MathF.Abs(speed) < 0.5f);
        }

        int braked = 0;
        float brakedLoad = 0;
        foreach (var w in _set.WheelArray)
            if (w.Braked) { braked++; brakedLoad += w.Load; }
        float weight = _body.Mass * Gravity;
        bool loadKnown = brakedLoad > 0.3f * weight;
        bool rolling = MathF.Abs(speed) > 0.5f;
        for (int i = 0; i < _set.Count; i++)
        {
            var w = _set.WheelArray[i];
            ref var cmd = ref _set.Command(i);
            cmd.GripScale = 1f;
            cmd.SteerAngle = 0;
            cmd.DriveForce = 0;
            cmd.Lifted = truck != null && Array.IndexOf(LandingLegs, w) >= 0;
            float bf = 0;
            if (w.Braked && braked > 0 && brake > 0)
            {
                // By load, so a laden trailer brakes as hard as an empty one.
                bf = brake * (loadKnown ? BrakeForce * w.Load / weight : BrakeForce / braked);
            }
            cmd.BrakeForce = bf;
            cmd.Hold = bf > 0 && hold;
            // Rolling behind the truck, the anti-lock keeps every tyre under its grip.
            cmd.AntiLock = rolling && !hold && truck != null;
        }
        _set.CastRays(_physics);
    }
}
