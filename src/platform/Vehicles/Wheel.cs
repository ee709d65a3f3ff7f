using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// A raycast wheel. The object sits at the top of the suspension travel, as a descendant of the
/// vehicle's body; the ray runs down the body's up axis for <see cref="SuspensionLength"/> plus
/// <see cref="Radius"/>. The vehicle or trailer that owns the body drives it; the wheel itself
/// holds settings and the last measured state.
/// </summary>
public sealed class Wheel : Component
{
    public float Radius = 0.5f;

    /// <summary>Travel from the attach point to the wheel centre with the spring fully extended, in metres.</summary>
    public float SuspensionLength = 0.35f;

    /// <summary>Spring rate in N/m and damper rate in N·s/m.</summary>
    public float Spring = 150000f;
    public float Damper = 12000f;

    public bool Steerable;
    public bool Driven;

    /// <summary>Has a service brake.</summary>
    public bool Braked = true;

    /// <summary>Held by the handbrake (and by the parking hold of a loose trailer).</summary>
    public bool Handbrake;

    /// <summary>Friction coefficient of the tyre on a normal road.</summary>
    public float Grip = 1f;

    /// <summary>Cornering stiffness as a multiple of the tyre's load, per radian of slip angle.</summary>
    public float CorneringStiffness = 8f;

    /// <summary>Load the tyre is rated for, N: above it grip and stiffness grow less than in proportion (0 = no falloff).</summary>
    public float RatedLoad;

    /// <summary>Axles that share one load (a tandem on a walking beam): wheels on the same side with the same non-zero group split their load evenly.</summary>
    public int LoadGroup;

    /// <summary>The drawn wheel (optional): moved along the travel, steered and spun.</summary>
    public Transform? Visual;

    // ---- state after the last physics step -----------------------------------------------------

    public bool IsGrounded { get; internal set; }

    /// <summary>How far the spring is compressed from full extension, in metres.</summary>
    public float Compression { get; internal set; }

    /// <summary>Normal load on the tyre, in newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>Steering angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Angle between where the tyre points and where it moves, in degrees.</summary>
    public float SlipAngle { get; internal set; }

    /// <summary>Sideways sliding speed left after grip, in m/s.</summary>
    public float LateralSlip { get; internal set; }

    /// <summary>Slip ratio of the tyre: positive when drive spins it faster than the road, negative under braking, -1 locked.</summary>
    public float LongitudinalSlip { get; internal set; }

    /// <summary>Wheel spin in radians per second (forward positive) and the accumulated spin angle in degrees.</summary>
    public float AngularVelocity { get; internal set; }
    public float SpinAngle { get; internal set; }

    public Vector3 HitPoint { get; internal set; }
    public Vector3 HitNormal { get; internal set; }
    public Collider? HitCollider { get; internal set; }

    /// <summary>Attach point in the body object's frame, taken when the vehicle starts.</summary>
    internal Vector3 LocalAttach;

    /// <summary>Distance from the attach point to the wheel centre now.</summary>
    internal float Travel;
}
