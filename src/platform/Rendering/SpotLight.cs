using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// A cone of light from its object along its forward (-Z): a vehicle's headlamps. The renderer
/// lights the ground and buildings (materials with a surface) with the few nearest the camera.
/// </summary>
public sealed class SpotLight : Component
{
    public Colour Colour { get; set; } = Colour.FromBytes(255, 238, 205);
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which the light has fallen to about a tenth.</summary>
    public float Range { get; set; } = 45f;

    /// <summary>Half angles (degrees) of the bright core and of the cone's soft edge.</summary>
    public float InnerAngle { get; set; } = 14f;
    public float OuterAngle { get; set; } = 30f;

    public Vector3 Position => Transform.Position;
    public Vector3 Direction => Transform.Forward;

    protected internal override void Activated() => RenderWorld.Add(RenderWorld.For(Runtime).Spots, this);
    protected internal override void Deactivated() => RenderWorld.Remove(RenderWorld.For(Runtime).Spots, this);
}
