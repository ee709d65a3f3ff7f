using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// A perspective eye looking down its object's -Z. Cameras with a <see cref="RenderTarget"/> draw into
/// a texture (for a map widget) before the screen cameras, which draw in ascending <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Colour ClearColour { get; set; } = Colour.FromBytes(49, 77, 121);
    public int Depth { get; set; }
    public bool IsMain { get; set; }

    /// <summary>Draws the scene's sky behind everything; otherwise clears to <see cref="ClearColour"/>.</summary>
    public bool DrawSky { get; set; } = true;

    /// <summary>Scene fog applies in this camera's view.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>Draw into a texture of this size instead of the screen.</summary>
    public RenderTargetSize? RenderTarget { get; set; }

    /// <summary>The texture drawn into, once the renderer has made it (bottom-up rows, as GL keeps them).</summary>
    internal Raylib_cs.RenderTexture2D? TargetTexture { get; set; }

    /// <summary>
    /// What a render-to-texture camera drew last, for showing in a widget (none before its first
    /// draw, and none in headless runs).
    /// </summary>
    public Raylib_cs.Texture2D? RenderedTexture => TargetTexture?.Texture;

    public Matrix4x4 ViewMatrix => Projection.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => Projection.Perspective(FieldOfView, aspect, NearClip, FarClip);

    /// <summary>World point to viewport coordinates (0..1 from the top left) and depth; depth &lt; 0 is behind.</summary>
    public Vector3 WorldToViewport(Vector3 world, float aspect)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(aspect));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0.5f, 0.5f, -1);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, 0.5f - clip.Y / clip.W * 0.5f, clip.W);
    }

    protected internal override void Activated() => RenderWorld.Add(RenderWorld.For(Runtime).Cameras, this);
    protected internal override void Deactivated() => RenderWorld.Remove(RenderWorld.For(Runtime).Cameras, this);
}
