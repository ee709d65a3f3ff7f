using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// A polyline drawn as a flat ribbon that faces the camera. Points are in world space, or in the
/// object's space when <see cref="UseWorldSpace"/> is false (so the line moves with its object).
/// </summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Points { get; } = new();
    public float Width { get; set; } = 0.2f;
    public Colour Colour { get; set; } = Colour.White;
    public bool Loop { get; set; }
    public bool UseWorldSpace { get; set; } = true;

    public int PointCount => Points.Count;

    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        Points.Clear();
        foreach (var p in points) Points.Add(p);
    }

    public void SetPoint(int index, Vector3 p) => Points[index] = p;

    /// <summary>The i-th point in world space.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? Points[i] : Transform.TransformPoint(Points[i]);

    protected internal override void Activated() => RenderWorld.Add(RenderWorld.For(Runtime).Lines, this);
    protected internal override void Deactivated() => RenderWorld.Remove(RenderWorld.For(Runtime).Lines, this);
}
