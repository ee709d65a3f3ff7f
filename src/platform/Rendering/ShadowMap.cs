using System.Numerics;
using HitchHaul.Platform.Graphics;
using Raylib_cs;

namespace HitchHaul.Platform.Rendering;

/// <summary>A depth-only render target the directional light draws into.</summary>
internal sealed class ShadowMap : IDisposable
{
    public ShadowMap(int size)
    {
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        Target = new RenderTexture2D
        {
            Id = fbo,
            // Raylib sizes the viewport from the colour texture, which this target does not have.
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1},
        };
    }

    public int Size { get; }
    public bool Complete { get; }
    public RenderTexture2D Target { get; }
    public uint DepthTexture => Target.Depth.Id;

    public void Dispose() => Rlgl.UnloadFramebuffer(Target.Id);

    /// <summary>
    /// The light's view and projection for the shadow map: a square as wide as the shadow distance,
    /// centred a little ahead of the eye; with the world size of one texel and the depth bias.
    /// </summary>
    internal static (Matrix4x4 view, Matrix4x4 projection, float texel, float bias) LightFrame(Vector3 dir, Vector3 eye, Vector3 forward, float shadowDistance, int size)
    {
        float radius = shadowDistance * 0.5f;
        var centre = eye + forward * radius * 0.8f;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;

        // Move the centre in whole texels of the light's view so shadows do not crawl as the camera moves.
        float texel = 2 * radius / size;
        var basis = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c = Vector3.Transform(centre, basis);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        Matrix4x4.Invert(basis, out var unbasis);
        centre = Vector3.Transform(c, unbasis);

        float back = radius + 120f;
        float far = back + radius;
        var view = Matrix4x4.CreateLookAt(centre - dir * back, centre, up);
        var projection = Projection.Orthographic(2 * radius, 2 * radius, 0.5f, far);
        return (view, projection, texel, texel * 1.5f / (far - 0.5f));
    }
}
