using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// The wheels of one body and their solver. Rays are cast once per physics step; suspension and tyre
/// impulses are worked out at the start of every substep from the body's motion against the ground
/// plane each ray found, so springs, grip and joints (the hitch) stay in step with each other.
/// Side force grows with the slip angle (cornering stiffness, falling off per newton with load) up to
/// a friction circle that drive and brakes share; brakes are friction impulses to a stop, so the
/// vehicle holds still at rest and slides past its grip. Tandem axles share their load.
/// </summary>
internal sealed class WheelSet
{
    private const int Iterations = 4;
    private const float AirDensity = 1.2f;
    private const float AnchorBias = 0.1f;

    /// <summary>Load sensitivity: share of grip and cornering stiffness per newton lost per unit of load over the rating.</summary>
    private const float LoadSensitivity = 0.25f;

    /// <summary>Rolling speed below which the slip angle is taken against this floor, m/s.</summary>
    private const float LowSpeed = 1.5f;

    /// <summary>Slip (lateral over rolling speed) at the peak side force, the span over which it falls off, and the loss when sliding.</summary>
    private const float PeakSlip = 0.16f;
    private const float SlideSpan = 0.35f;
    private const float SlideLoss = 0.15f;

    /// <summary>Longitudinal stiffness as a multiple of load per unit slip ratio, for the slip read-out.</summary>
    private const float LongitudinalStiffness = 12f;

    private readonly RigidBody _body;
    private readonly Wheel[] _wheels;
    private readonly WheelCommand[] _cmd;
    private readonly WheelContact[] _contact;
    private readonly int[] _groupKey;
    private readonly float[] _shared;
    private float _lastH = 0.005f;

    public WheelSet(RigidBody body, Wheel[] wheels)
    {
        _body = body;
        _wheels = wheels;
        _cmd = new WheelCommand[wheels.Length];
        _contact = new WheelContact[wheels.Length];
        _groupKey = new int[wheels.Length];
        _shared = new float[wheels.Length];
        var bt = body.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        foreach (var w in wheels)
        {
            w.LocalAttach = Vector3.Transform(w.Transform.Position - bt.Position, inv);
            w.Travel = w.SuspensionLength;
        }
        for (int i = 0; i < wheels.Length; i++)
            _groupKey[i] = wheels[i].LoadGroup == 0 ? 0 : wheels[i].LoadGroup * 2 + (wheels[i].LocalAttach.X < 0 ? 0 : 1);
    }

    /// <summary>A tandem's axles on one side share their load, as a walking beam or a load-equalising linkage does.</summary>
    private void ShareGroupLoads()
    {
        int n = _wheels.Length;
        for (int i = 0; i < n; i++)
        {
            _shared[i] = _contact[i].Load;
            if (_groupKey[i] == 0 || _contact[i].Load <= 0) continue;
            float sum = 0;
            int count = 0;
            for (int j = 0; j < n; j++)
            {
                if (_groupKey[j] != _groupKey[i] || _contact[j].Load <= 0) continue;
                sum += _contact[j].Load;
                count++;
            }
            _shared[i] = sum / count;
        }
        for (int i = 0; i < n; i++) _contact[i].Load = _shared[i];
    }

    public IReadOnlyList<Wheel> Wheels => _wheels;

    /// <summary>The same wheels for loops in the step (no enumerator to allocate).</summary>
    public Wheel[] WheelArray => _wheels;

    /// <summary>Frontal drag area (drag coefficient times area), m².</summary>
    public float DragArea { get; set; } = 6f;

    /// <summary>Rolling resistance coefficient.</summary>
    public float RollingResistance { get; set; } = 0.008f;

    public int GroundedCount { get; private set; }

    public ref WheelCommand Command(int i) => ref _cmd[i];

    public int Count => _wheels.Length;

    // ---- once per step -----------------------------------------------------------------------

    public void CastRays(PhysicsSystem physics)
    {
        var rot = _body.Rotation;
        var pos = _body.Position;
        var down = Vector3.Transform(-Vector3.UnitY, rot);
        int grounded = 0;
        for (int i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            ref var c = ref _contact[i];
            var a = pos + Vector3.Transform(w.LocalAttach, rot);
            float reach = w.SuspensionLength + w.Radius;
            if (!_cmd[i].Lifted && physics.Raycast(a, down, reach, out var hit, _body) && Vector3.Dot(hit.Normal, down) < -0.2f)
            {
                c.Grounded = true;
                c.Point = hit.Point;
                c.Normal = hit.Normal;
                c.Collider = hit.Collider;
                var gb = hit.Body;
                c.Ground = gb != null && gb.Kind == RigidBodyKind.Dynamic && gb.IsInWorld ? gb : null;
                grounded++;
            }
            else
            {
                c.Grounded = false;
                c.Collider = null;
                c.Ground = null;
            }
            w.IsGrounded = c.Grounded;
            w.HitCollider = c.Collider;
            w.HitPoint = c.Grounded ? c.Point : a + down * reach;
            w.HitNormal = c.Grounded ? c.Normal : -down;
        }
        GroundedCount = grounded;
    }

    // ---- every substep -----------------------------------------------------------------------

    public void Solve(float h)
    {
        if (!_body.IsInWorld || _body.IsSleeping) return;
        var rot = _body.Rotation;
        var pos = _body.Position;
        var com = _body.WorldCenterOfMass;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwdBody = Vector3.Transform(-Vector3.UnitZ, rot);
        var down = -up;
        var v = _body.Velocity;
        var w = _body.AngularVelocity;
        float invMass = _body.InverseMass;
        var invI = _body.InverseInertiaWorld;
        var v0 = v;
        var w0 = w;

        // Suspension first: loads for the friction limits.
        for (int i = 0; i < _wheels.Length; i++)
        {
            var wheel = _wheels[i];
            ref var c = ref _contact[i];
            c.Load = 0;
            if (!c.Grounded) continue;
            var a = pos + Vector3.Transform(wheel.LocalAttach, rot);
            float denom = Vector3.Dot(down, c.Normal);
            if (denom > -0.2f) continue;
            float t = Vector3.Dot(c.Point - a, c.Normal) / denom;
            float x = wheel.SuspensionLength + wheel.Radius - t;
            if (x <= 0) { wheel.Travel = wheel.SuspensionLength; continue; }
            c.ContactPoint = a + down * t;
            c.R = c.ContactPoint - com;
            var vp = v + Vector3.Cross(w, c.R) - GroundVelocity(ref c);
            float rate = Vector3.Dot(vp, down);
            float force = wheel.Spring * x + wheel.Damper * rate;
            if (x > wheel.SuspensionLength)
            {
                // Bump stop: much stiffer once the travel is used up.
                float over = x - wheel.SuspensionLength;
                force += wheel.Spring * 10f * over + wheel.Damper * 3f * MathF.Max(0, rate);
            }
            // Pushes along the ground normal: a pitched body must not shove itself along the road.
            c.Load = MathF.Max(0, force) * MathF.Max(0.2f, -denom);
            wheel.Travel = MathF.Max(0, t - wheel.Radius);
        }
        ShareGroupLoads();
        for (int i = 0; i < _wheels.Length; i++)
        {
            ref var c = ref _contact[i];
            if (c.Load <= 0) continue;
            var j = c.Normal * (c.Load * h);
            Apply(ref v, ref w, invMass, invI, c.R, j);
            c.Ground?.ApplyImpulseAtPosition(-j, c.ContactPoint, wake: true);
        }

        // Tyre frames, limits and stiffnesses.
        for (int i = 0; i < _wheels.Length; i++)
        {
            var wheel = _wheels[i];
            ref var c = ref _contact[i];
            ref var cmd = ref _cmd[i];
            if (c.Load <= 0) { c.Active = false; c.Anchored = false; continue; }
            c.Active = true;
            var heading = Quaternion.CreateFromAxisAngle(up, -cmd.SteerAngle * MathUtil.Deg2Rad);
            var f = Vector3.Transform(fwdBody, heading);
            f -= c.Normal * Vector3.Dot(f, c.Normal);
            if (f.LengthSquared() < 1e-8f) { c.Active = false; continue; }
            c.Forward = Vector3.Normalize(f);
            c.Side = Vector3.Normalize(Vector3.Cross(c.Forward, c.Normal));
            c.MassForward = EffectiveMass(invMass, invI, c.R, c.Forward);
            float massSide = EffectiveMass(invMass, invI, c.R, c.Side);
            c.InvMassSide = massSide > 0 ? 1f / massSide : 0f;
            var vp = v + Vector3.Cross(w, c.R) - GroundVelocity(ref c);
            float vLong0 = Vector3.Dot(vp, c.Forward), vLat0 = Vector3.Dot(vp, c.Side);
            c.SlipAngle = MathF.Atan2(vLat0, MathF.Max(0.5f, MathF.Abs(vLong0))) * MathUtil.Rad2Deg;

            // A heavier load gives less grip and stiffness per newton, so the loaded side of a
            // corner gains less than the other side loses.
            float loadFactor = wheel.RatedLoad > 0 ? Math.Clamp(1f - LoadSensitivity * (c.Load / wheel.RatedLoad - 1f), 0.6f, 1.15f) : 1f;
            float refSpeed = MathF.Max(MathF.Abs(vLong0), LowSpeed);
            // Past the peak slip angle the tyre slides and its friction falls to the sliding value.
            float slide = Math.Clamp((MathF.Abs(vLat0) / refSpeed - PeakSlip) / SlideSpan, 0f, 1f);
            float mu = wheel.Grip * cmd.GripScale * loadFactor * (1f - SlideLoss * slide);
            c.Limit = mu * c.Load * h;
            c.Drive = cmd.DriveForce * h;
            c.BrakeLimit = (cmd.BrakeForce + RollingResistance * c.Load) * h;
            c.AntiLock = cmd.AntiLock;
            c.AccForward = 0;
            c.AccSide = 0;
            c.AccBrake = 0;
            c.Saturated = false;
            // Side force grows with the slip angle: a soft constraint of lateral speed over rolling
            // speed, held to a floor so it stays finite near a standstill.
            float cornering = wheel.CorneringStiffness * c.Load * loadFactor;
            c.Compliance = cornering > 0 ? refSpeed / (cornering * h) : 0f;
            // A held wheel keeps to the spot where it stopped, so solver drift cannot creep it away.
            c.TargetLong = c.TargetSide = 0;
            if (cmd.Hold && c.Ground == null)
            {
                if (!c.Anchored || Vector3.DistanceSquared(c.Anchor, c.ContactPoint) > 0.04f)
                {
                    c.Anchored = true;
                    c.Anchor = c.ContactPoint;
                }
                var drift = c.ContactPoint - c.Anchor;
                c.TargetLong = -Vector3.Dot(drift, c.Forward) * AnchorBias / h;
                c.TargetSide = -Vector3.Dot(drift, c.Side) * AnchorBias / h;
                c.Compliance = 0;
            }
            else c.Anchored = false;
        }

        for (int it = 0; it < Iterations; it++)
        {
            for (int i = 0; i < _wheels.Length; i++)
            {
                ref var c = ref _contact[i];
                if (!c.Active) continue;
                var vp = v + Vector3.Cross(w, c.R) - GroundVelocity(ref c);
                float vLong = Vector3.Dot(vp, c.Forward);
                float vLat = Vector3.Dot(vp, c.Side);

                float newBrake = Math.Clamp(c.AccBrake - (vLong - c.TargetLong) * c.MassForward, -c.BrakeLimit, c.BrakeLimit);
                float wantForward = c.Drive + newBrake;
                float wantSide = c.AccSide - (vLat - c.TargetSide + c.Compliance * c.AccSide) / (c.InvMassSide + c.Compliance);
                float len = MathF.Sqrt(wantForward * wantForward + wantSide * wantSide);
                bool saturated = len > c.Limit;
                if (saturated && c.AntiLock)
                {
                    // The side force keeps its share; the brake takes what grip is left.
                    wantSide = Math.Clamp(wantSide, -c.Limit, c.Limit);
                    float room = MathF.Sqrt(MathF.Max(0f, c.Limit * c.Limit - wantSide * wantSide));
                    wantForward = Math.Clamp(wantForward, -room, room);
                    newBrake = wantForward - c.Drive;
                    saturated = false;
                }
                else if (saturated)
                {
                    // The friction circle: drive, brake and side force share the grip.
                    float scale = c.Limit / len;
                    wantForward *= scale;
                    wantSide *= scale;
                }
                c.Saturated = saturated;
                if (saturated) c.Anchored = false;
                float dF = wantForward - c.AccForward;
                float dS = wantSide - c.AccSide;
                c.AccForward = wantForward;
                c.AccSide = wantSide;
                c.AccBrake = newBrake;
                c.Demand = c.Drive + newBrake;
                Apply(ref v, ref w, invMass, invI, c.R, c.Forward * dF + c.Side * dS);
            }
        }
        _lastH = h;

        // Air drag through the centre of mass.
        float speed = v.Length();
        if (speed > 0.01f && DragArea > 0 && invMass > 0)
        {
            float drag = 0.5f * AirDensity * DragArea * speed * speed * h;
            drag = MathF.Min(drag, speed / invMass);
            v -= v / speed * (drag * invMass);
        }

        for (int i = 0; i < _wheels.Length; i++)
        {
            ref var c = ref _contact[i];
            if (c.Ground == null || !c.Active) continue;
            c.Ground.ApplyImpulseAtPosition(-(c.Forward * c.AccForward + c.Side * c.AccSide), c.ContactPoint, wake: true);
        }

        // Written straight into the body's data: the tyres must not keep a resting vehicle awake.
        if (v != v0 || w != w0) _body.SetVelocitiesQuietly(v, w);
    }

    private static Vector3 GroundVelocity(ref WheelContact c) =>
        c.Ground != null ? c.Ground.GetPointVelocity(c.ContactPoint) : Vector3.Zero;

    private static void Apply(ref Vector3 v, ref Vector3 w, float invMass, in Matrix4x4 invI, Vector3 r, Vector3 j)
    {
        v += j * invMass;
        w += Vector3.TransformNormal(Vector3.Cross(r, j), invI);
    }

    private static float EffectiveMass(float invMass, in Matrix4x4 invI, Vector3 r, Vector3 dir)
    {
        var rn = Vector3.Cross(r, dir);
        float k = invMass + Vector3.Dot(rn, Vector3.TransformNormal(rn, invI));
        return k > 1e-12f ? 1f / k : 0f;
    }

    // ---- read-outs ---------------------------------------------------------------------------

    /// <summary>Writes the wheels' measured state after a step.</summary>
    public void Publish(float dt)
    {
        var rot = _body.Rotation;
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        for (int i = 0; i < _wheels.Length; i++)
        {
            var wheel = _wheels[i];
            ref var c = ref _contact[i];
            ref var cmd = ref _cmd[i];
            wheel.SteerAngle = cmd.SteerAngle;
            wheel.Load = c.Active ? c.Load : 0;
            wheel.Compression = wheel.IsGrounded ? MathF.Max(0, wheel.SuspensionLength - wheel.Travel) : 0;
            if (!wheel.IsGrounded) wheel.Travel = wheel.SuspensionLength;
            float vLong;
            if (c.Active)
            {
                var vp = _body.GetPointVelocity(c.ContactPoint) - (c.Ground?.GetPointVelocity(c.ContactPoint) ?? Vector3.Zero);
                vLong = Vector3.Dot(vp, c.Forward);
                wheel.LateralSlip = Vector3.Dot(vp, c.Side);
                wheel.SlipAngle = c.SlipAngle;
                wheel.LongitudinalSlip = SlipRatio(ref c);
            }
            else
            {
                vLong = Vector3.Dot(_body.Velocity, fwd);
                wheel.LateralSlip = 0;
                wheel.SlipAngle = 0;
                wheel.LongitudinalSlip = 0;
            }
            float surface = vLong + wheel.LongitudinalSlip * MathF.Max(3f, MathF.Abs(vLong));
            if (wheel.LongitudinalSlip < -0.5f) surface = 0; // locked
            wheel.AngularVelocity = surface / MathF.Max(0.05f, wheel.Radius);
            wheel.SpinAngle = MathUtil.Wrap360(wheel.SpinAngle + wheel.AngularVelocity * dt * MathUtil.Rad2Deg);
        }
    }

    /// <summary>
    /// Slip ratio the force the tyre passed needs, positive spinning, negative braking: in the
    /// linear range from the longitudinal stiffness; past the grip it runs on toward a spin (1) or
    /// a lock (-1) with the share of the demand the road refused.
    /// </summary>
    private float SlipRatio(ref WheelContact c)
    {
        float stiffness = LongitudinalStiffness * c.Load * _lastH;
        float linear = stiffness > 0 ? c.AccForward / stiffness : 0f;
        if (!c.Saturated || c.Limit <= 0) return Math.Clamp(linear, -0.1f, 0.1f);
        float refused = (c.Demand - c.AccForward) / c.Limit;
        return Math.Clamp(linear + refused, -1f, 1f);
    }

    /// <summary>Places the drawn wheels: down the travel, steered, spinning.</summary>
    public void PlaceVisuals()
    {
        foreach (var wheel in _wheels)
        {
            var vis = wheel.Visual;
            if (vis == null) continue;
            vis.LocalPosition = new Vector3(0, -wheel.Travel, 0);
            vis.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -wheel.SteerAngle * MathUtil.Deg2Rad)
                                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -wheel.SpinAngle * MathUtil.Deg2Rad);
        }
    }

    private struct WheelContact
    {
        public bool Grounded, Active, Saturated, Anchored, AntiLock;
        public Vector3 Point, Normal, ContactPoint, R, Forward, Side, Anchor;
        public Collider? Collider;
        public RigidBody? Ground;
        public float Load, MassForward, InvMassSide, Compliance, Limit, Drive, BrakeLimit, AccForward, AccSide, AccBrake, Demand, SlipAngle, TargetLong, TargetSide;
    }
}
