using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Platform.Rendering;

/// <summary>Light from far away (sun or moon) shining along its object's forward (-Z).</summary>
public sealed class DirectionalLight : Component
{
    public Colour Colour { get; set; } = Colour.FromBytes(255, 244, 226);
    public float Intensity { get; set; } = 1f;
    public bool CastShadows { get; set; } = true;

    /// <summary>Unit direction the light travels.</summary>
    public Vector3 Direction
    {
        get
        {
            var d = Transform.Forward;
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
        }
    }

    protected internal override void Activated() => RenderWorld.Add(RenderWorld.For(Runtime).Lights, this);
    protected internal override void Deactivated() => RenderWorld.Remove(RenderWorld.For(Runtime).Lights, this);
}
