/*
 * Tests what the renderer decides to draw and where a camera puts a point on screen. One fixed
 * frustum, built from a view and a projection matrix, is shared by the point, box and draw
 * distance tests; the other two check how bounds change under a transform and how Camera maps
 * world points to the viewport. Expected values follow from simple geometry: with a 90 degree view
 * the half width equals the depth, so 10 units ahead the edges lie at 10.
 */
using System.Numerics;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Platform.Tests.Graphics;

public sealed class CullingTests
{
    // Eye at the origin looking down -Z, 90 degrees vertical, square, clip 1..100.
    private static readonly Matrix4x4 ViewProjection =
        Projection.View(Vector3.Zero, Quaternion.Identity) * Projection.Perspective(90, 1, 1, 100);

    /// <summary>
    /// Must stay below ViewProjection: static fields are set in the order written, and this one
    /// reads the other.
    /// </summary>
    private static readonly Frustum View = Frustum.FromViewProjection(ViewProjection);

    [Theory]
    [InlineData(0, 0, -10, true)]
    [InlineData(0, 0, 10, false)]        // behind
    [InlineData(0, 0, -0.5f, false)]     // before the near plane
    [InlineData(0, 0, -101, false)]      // past the far plane
    [InlineData(9, 0, -10, true)]        // inside the 45 degree edge
    [InlineData(11, 0, -10, false)]
    [InlineData(0, -11, -10, false)]
    public void PointsInsideAndOutside(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, View.Contains(new Vector3(x, y, z)));

    /// <summary>
    /// At 12.5 the box starts at x 11.5, while its far face is at depth 11, where the edge is at
    /// 11, so no corner gets in. At 10.5 it starts at x 9.5, inside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10, 1, true)]
    [InlineData(12.5f, 0, -10, 1, false)]    // just past the right plane
    [InlineData(10.5f, 0, -10, 1, true)]     // straddles the right plane
    [InlineData(0, 0, 1, 2.5f, true)]        // around the eye, reaching past the near plane
    [InlineData(0, 0, 5, 1, false)]
    public void BoxesAreKeptUnlessWhollyOutside(float x, float y, float z, float half, bool visible)
    {
        var b = Bounds.FromCenterSize(new Vector3(x, y, z), new Vector3(half * 2));
        Assert.Equal(visible, View.Intersects(b));
    }

    [Fact]
    public void DrawDistanceCullsByNearestPointOfTheBox()
    {
        // 20 units deep around z -60, so its near face is 50 from the eye, between the two limits
        // tried.
        var big = Bounds.FromCenterSize(new Vector3(0, 0, -60), new Vector3(20));
        Assert.True(Renderer.Visible(big, View, Vector3.Zero, 51));
        Assert.False(Renderer.Visible(big, View, Vector3.Zero, 49));
        Assert.False(Renderer.Visible(Bounds.Empty, View, Vector3.Zero, 1000));
        // Scaled to nothing (a hidden showroom model): in view, but there is nothing to draw. A flat plane still draws.
        var point = new Vector3(0, 0, -20);
        Assert.False(Renderer.Visible(new Bounds(point, point), View, Vector3.Zero, 1000));
        Assert.True(Renderer.Visible(new Bounds(point - new Vector3(5, 0, 5), point + new Vector3(5, 0, 5)), View, Vector3.Zero, 1000));
    }

    [Fact]
    public void TransformedBoundsEncloseTheRotatedBox()
    {
        var unit = Bounds.FromCenterSize(Vector3.Zero, new Vector3(2, 2, 2));
        var m = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(5, 0, 0);
        var t = unit.Transformed(m);
        // A 2 by 2 square turned 45 degrees reaches √2 from its centre; the move comes after the
        // turn, so the centre lands at x 5.
        float r = MathF.Sqrt(2);
        Assert.Equal(new Vector3(5 - r, -1, -r), t.Min, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(5 + r, 1, r), t.Max, new Vec3Tolerance(1e-4f));
        Assert.Equal(0, unit.DistanceTo(Vector3.Zero));
        Assert.Equal(2, unit.DistanceTo(new Vector3(3, 0, 0)), 5);
    }

    [Fact]
    public void CameraProjectsPointsToViewportCoordinates()
    {
        var rt = new global::HitchHaul.Platform.Engine.Runtime(new global::HitchHaul.Platform.Diagnostics.Log());
        Camera cam = null!;
        rt.Build(() =>
        {
            var o = rt.CreateObject("cam");
            o.Transform.Position = new Vector3(0, 0, 10);
            cam = o.AddComponent<Camera>();
        });
        // 0.5 is the middle of the view on both axes, and Z is the distance ahead of the camera.
        var centre = cam.WorldToViewport(Vector3.Zero, 16f / 9f);
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        Assert.Equal(10, centre.Z, 3);
        var up = cam.WorldToViewport(new Vector3(0, 1, 0), 16f / 9f);
        Assert.True(up.Y < 0.5f, "up on screen is towards the top");
        Assert.True(cam.WorldToViewport(new Vector3(0, 0, 20), 1).Z < 0, "behind the camera");
    }
}
