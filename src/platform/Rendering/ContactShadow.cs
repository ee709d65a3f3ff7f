using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// A soft dark footprint on the ground (materials with a surface) under its object, a vehicle,
/// drawn where the quality level has no shadow map, so vehicles do not float.
/// </summary>
public sealed class ContactShadow : Component
{
    /// <summary>Half width (X) and half length (Z) of the footprint in the object's frame.</summary>
    public Vector2 HalfSize = new(1.3f, 3f);

    /// <summary>Footprint centre in the object's frame (its Y is ignored).</summary>
    public Vector3 Centre;

    /// <summary>How far above the object's origin (at the wheels' contact) ground may rise and still darken, as on a slope.</summary>
    public float Reach = 0.8f;

    protected internal override void Activated() => RenderWorld.Add(RenderWorld.For(Runtime).ContactShadows, this);
    protected internal override void Deactivated() => RenderWorld.Remove(RenderWorld.For(Runtime).ContactShadows, this);
}
