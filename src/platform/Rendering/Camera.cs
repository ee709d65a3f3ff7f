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

    /// <summary>
    /// The picture spans this many times what the field of view shows (about the same centre), so a
    /// widget showing its middle can pan over it for a while without a new picture.
    /// </summary>
    public float Overscan { get; set; } = 1f;

    /// <summary>
    /// A texture camera that draws only when <see cref="RequestRedraw"/> asks (and once when its
    /// texture is made), for a picture that changes seldom.
    /// </summary>
    public bool RedrawOnRequest { get; set; }

    internal bool RedrawPending { get; set; }

    /// <summary>Pictures drawn by the renderer, for tools and tests.</summary>
    public int PicturesDrawn { get; internal set; }

    public void RequestRedraw() => RedrawPending = true;

    /// <summary>Draws out to the whole far clip at every quality level (a map must show all of its ground).</summary>
    public bool FullDrawDistance { get; set; }

    /// <summary>Also draws terrain tiles that the tile switch hid from the driver's view.</summary>
    public bool ShowsHiddenTerrain { get; set; }

    /// <summary>The vertical field of view the picture is drawn with: <see cref="FieldOfView"/> widened by the overscan.</summary>
    public float DrawnFieldOfView
    {
        get
        {
            if (Overscan == 1f) return FieldOfView;
            float half = MathF.Tan(FieldOfView * MathF.PI / 360f) * MathF.Max(Overscan, 0.01f);
            return MathF.Min(MathF.Atan(half) * 360f / MathF.PI, 179f);
        }
    }

    /// <summary>The texture drawn into, once the renderer has made it (bottom-up rows, as GL keeps them).</summary>
    internal Raylib_cs.RenderTexture2D? TargetTexture { get; set; }

    /// <summary>
    /// What a render-to-texture camera drew last, for showing in a widget (none before its first
    /// draw, and none in headless runs).
    /// </summary>
    public Raylib_cs.Texture2D? RenderedTexture => TargetTexture?.Texture;

    public Matrix4x4 ViewMatrix => Projection.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => Projection.Perspective(DrawnFieldOfView, aspect, NearClip, FarClip);

    /// <summary>World point to viewport coordinates (0..1 from the top left) and depth; depth &lt; 0 is behind.</summary>
    public Vector3 WorldToViewport(Vector3 world, float aspect) => WorldToViewport(world, ViewMatrix * ProjectionMatrix(aspect));

    /// <summary>As <see cref="WorldToViewport(Vector3, float)"/> with the view-projection made once for many points.</summary>
    public static Vector3 WorldToViewport(Vector3 world, in Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0.5f, 0.5f, -1);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, 0.5f - clip.Y / clip.W * 0.5f, clip.W);
    }

    protected internal override void Activated() => RenderWorld.Add(RenderWorld.For(Runtime).Cameras, this);
    protected internal override void Deactivated() => RenderWorld.Remove(RenderWorld.For(Runtime).Cameras, this);
}
