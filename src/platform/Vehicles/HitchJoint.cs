using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// A fifth-wheel coupling: a ball socket at the kingpin, a cone between the two bodies' forward
/// axes that stops the articulation short of a jackknife, a cone between their up axes that bounds
/// the pitch over crests, and a twist limit about the forward axes: the plate rocks fore and aft
/// but not sideways, so the trailer cannot lean on its own and truck and trailer roll as one. The
/// two bodies stop colliding with each other while coupled.
/// </summary>
public sealed class HitchJoint
{
    private const float Softness = 1e-6f;

    private readonly PhysicsSystem _physics;
    private BallSocket? _socket;
    private ConeLimit? _yaw;
    private ConeLimit? _tilt;
    private TwistAngle? _roll;
    private Vector3 _seatOnTruck;

    private HitchJoint(PhysicsSystem physics, RigidBody truck, RigidBody trailer, float yawLimit, float tiltLimit, float rollLimit)
    {
        RollLimit = rollLimit;
        _physics = physics;
        Truck = truck;
        Trailer = trailer;
        YawLimit = yawLimit;
        TiltLimit = tiltLimit;
    }

    public RigidBody Truck { get; }
    public RigidBody Trailer { get; }
    public float YawLimit { get; }
    public float TiltLimit { get; }
    public float RollLimit { get; }

    public bool IsAttached { get; private set; }

    /// <summary>Kingpin in the truck's frame.</summary>
    public Vector3 KingpinOnTruck { get; private set; }

    /// <summary>
    /// Couples two bodies at a world point. The articulation limit (degrees, 1..170) counts from
    /// straight, whatever angle the pair stands at when coupled; tilt (pitch and roll together,
    /// degrees) and roll about the forward axes (degrees, 0..30) likewise.
    /// </summary>
    public static HitchJoint Create(RigidBody truckBody, RigidBody trailerBody, Vector3 kingpinWorldPoint,
        float yawLimitDegrees, float tiltLimitDegrees = 20f, float rollLimitDegrees = 1.5f) =>
        Create(truckBody, trailerBody, kingpinWorldPoint, kingpinWorldPoint, yawLimitDegrees, tiltLimitDegrees, rollLimitDegrees);

    /// <summary>
    /// Couples with the kingpin where it stands now and then draws it onto the fifth wheel, at
    /// most <see cref="SeatingRate"/> a second (<see cref="Seat"/>, once a step), so a kingpin
    /// a little off the fifth wheel slides home instead of jumping there.
    /// </summary>
    public static HitchJoint Create(RigidBody truckBody, RigidBody trailerBody, Vector3 kingpinWorldPoint, Vector3 fifthWheelWorldPoint,
        float yawLimitDegrees, float tiltLimitDegrees = 20f, float rollLimitDegrees = 1.5f)
    {
        if (!truckBody.IsInWorld || !trailerBody.IsInWorld)
            throw new InvalidOperationException("both bodies must be in the physics world to couple them");
        if (truckBody == trailerBody) throw new ArgumentException("a body cannot be coupled to itself", nameof(trailerBody));
        float yaw = Math.Clamp(yawLimitDegrees, 1f, 170f);
        float tilt = Math.Clamp(tiltLimitDegrees, 1f, 80f);
        var physics = truckBody.Runtime.GetSystem<PhysicsSystem>()!;
        var joint = new HitchJoint(physics, truckBody, trailerBody, yaw, tilt, Math.Clamp(rollLimitDegrees, 0.1f, 30f));
        joint.Attach(kingpinWorldPoint);
        joint._seatOnTruck = truckBody.InverseTransformPoint(fifthWheelWorldPoint);
        joint.IsSeating = Vector3.DistanceSquared(joint._seatOnTruck, joint.KingpinOnTruck) > 1e-8f;
        return joint;
    }

    private void Attach(Vector3 kingpin)
    {
        var world = _physics.World;
        var a = Truck.Native!;
        var b = Trailer.Native!;
        _socket = world.CreateConstraint<BallSocket>(a, b);
        _socket.Initialize(kingpin);
        // Jitter's softness is absolute, not per unit mass: for bodies of tonnes the default is a rubber band.
        _socket.Softness = Softness;

        JVector fa = Truck.Forward, fb = Trailer.Forward;
        _yaw = world.CreateConstraint<ConeLimit>(a, b);
        _yaw.Initialize(fa, fb, AngularLimit.FromDegree(0, YawLimit));
        _yaw.Softness = Softness;

        JVector ua = Truck.Up, ub = Trailer.Up;
        _tilt = world.CreateConstraint<ConeLimit>(a, b);
        _tilt.Initialize(ua, ub, AngularLimit.FromDegree(0, TiltLimit));
        _tilt.Softness = Softness;

        _roll = world.CreateConstraint<TwistAngle>(a, b);
        _roll.Initialize(fa, fb, AngularLimit.FromDegree(-RollLimit, RollLimit));
        _roll.Softness = Softness;

        KingpinOnTruck = Truck.InverseTransformPoint(kingpin);
        _physics.IgnoreCollision(Truck, Trailer);
        _physics.BodyRemoved += OnBodyRemoved;
        IsAttached = true;
        Truck.Wake();
        Trailer.Wake();
    }

    /// <summary>How fast a kingpin is drawn onto the fifth wheel after coupling, m/s.</summary>
    public const float SeatingRate = 0.5f;

    /// <summary>True until the kingpin has been drawn onto the fifth wheel.</summary>
    public bool IsSeating { get; private set; }

    /// <summary>Moves the truck's anchor of the kingpin towards the fifth wheel by one step's share.</summary>
    public void Seat(float dt)
    {
        if (!IsSeating || _socket == null) return;
        var at = KingpinOnTruck;
        var to = _seatOnTruck - at;
        float left = to.Length(), move = SeatingRate * dt;
        if (left <= move)
        {
            at = _seatOnTruck;
            IsSeating = false;
        }
        else at += to * (move / left);
        KingpinOnTruck = at;
        _socket.Anchor1 = Truck.TransformPoint(at);
    }

    /// <summary>How far apart the kingpin's two anchors are now, metres (joint error).</summary>
    public float Separation => _socket == null ? 0f : ((Vector3)_socket.Anchor1 - (Vector3)_socket.Anchor2).Length();

    /// <summary>Trailer heading relative to the truck about the truck's up axis, degrees; positive when the trailer's nose points to the truck's right.</summary>
    public float Articulation => Measure(Truck, Trailer);

    public static float Measure(RigidBody truck, RigidBody trailer)
    {
        var up = truck.Up;
        var f = trailer.Forward;
        f -= up * Vector3.Dot(f, up);
        if (f.LengthSquared() < 1e-8f) return 0;
        return -MathUtil.SignedAngle(truck.Forward, Vector3.Normalize(f), up);
    }

    /// <summary>Uncouples; the bodies collide again.</summary>
    public void Break()
    {
        if (!IsAttached) return;
        IsAttached = false;
        _physics.BodyRemoved -= OnBodyRemoved;
        var world = _physics.World;
        if (!world.IsDisposed)
        {
            if (_socket != null && Truck.IsInWorld && Trailer.IsInWorld)
            {
                world.Remove(_socket);
                world.Remove(_yaw!);
                world.Remove(_tilt!);
                world.Remove(_roll!);
            }
        }
        _socket = null;
        _yaw = _tilt = null;
        _roll = null;
        _physics.IgnoreCollision(Truck, Trailer, false);
        Broken?.Invoke(this);
    }

    public event Action<HitchJoint>? Broken;

    private void OnBodyRemoved(RigidBody rb)
    {
        if (rb != Truck && rb != Trailer) return;
        // The world drops the constraints with the body.
        _socket = null;
        _yaw = _tilt = null;
        _roll = null;
        Break();
    }
}
