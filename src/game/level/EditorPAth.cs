using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Level;

/// <summary>
/// A curved route guide: samples the quadratic curve from <see cref="Point1"/> to
/// <see cref="Point3"/>, pulled toward <see cref="Point2"/>, into its line every frame, and shows
/// the curve's construction in the debug view.
/// </summary>
public sealed class EditorPAth : Component
{
    public Transform? Point1;
    public Transform? Point2;
    public Transform? Point3;
    public LineRenderer? PathLine;
    public int vertexCount = 12;

    private static readonly Colour Construction1 = Colour.FromBytes(0, 255, 0);
    private static readonly Colour Construction2 = Colour.FromBytes(0, 255, 255);
    private static readonly Colour Construction3 = Colour.FromBytes(255, 0, 0);

    private Vector3[] _samples = Array.Empty<Vector3>();

    /// <summary>Sampling intervals in use: a count below 1 draws the chord.</summary>
    public int Intervals => Math.Max(1, vertexCount);

    protected override void Frame()
    {
        if (PathLine == null || Absent(Point1) || Absent(Point2) || Absent(Point3)) return;
        Vector3 a = Point1!.Position, b = Point2!.Position, c = Point3!.Position;
        int n = Intervals;
        if (_samples.Length != n + 1) _samples = new Vector3[n + 1];
        for (int k = 0; k <= n; k++)
        {
            float r = k / (float)n;
            _samples[k] = Vector3.Lerp(Vector3.Lerp(a, b, r), Vector3.Lerp(b, c, r), r);
        }
        PathLine.SetPoints(_samples);

        var debug = DebugLines.For(Runtime);
        if (!debug.Visible) return;
        debug.Line(a, b, Construction1);
        debug.Line(b, c, Construction2);
        for (int k = 0; k < n; k++)
        {
            float x = (k + 0.5f) / n;
            debug.Line(Vector3.Lerp(a, b, x), Vector3.Lerp(b, c, x), Construction3);
        }
    }

    private static bool Absent(Transform? t) => t == null || t.Object.IsDestroyed;
}
