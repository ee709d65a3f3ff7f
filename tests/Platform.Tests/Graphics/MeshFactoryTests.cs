/*
 * Tests the triangle meshes that MeshFactory builds and the checks MeshData makes on its arrays.
 * Make turns a shape name into a sample mesh, so that one set of checks can run over many shapes.
 * The tests cover unit normals, triangle winding, bounds, vertex counts, colours and the merging
 * of placed parts. Winding has to agree with the normals, since faces wound the other way are
 * culled as back faces.
 */
using System.Numerics;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Platform.Tests.Graphics;

public sealed class MeshFactoryTests
{
    /// <summary>
    /// These names feed Make, whose last arm takes any name it does not list, so a new shape needs
    /// an arm there or the height tile is tested in its place.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "plane", "cylinder", "wheel", "cone", "sphere", "terrain" };

    private static MeshData Make(string shape) => shape switch
    {
        "box" => MeshFactory.Box(new Vector3(2, 3, 4), Colour.Red),
        "plane" => MeshFactory.Plane(10, 6, Colour.Green, 4),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2, Colour.Blue, Colour.Grey, 16),
        "wheel" => MeshFactory.Wheel(0.6f, 0.4f, Colour.Black, Colour.White, 20),
        "cone" => MeshFactory.Cone(1, 2, Colour.Yellow, 12),
        "sphere" => MeshFactory.Sphere(1.5f, Colour.Cyan, 8, 16),
        _ => MeshFactory.HeightTile(Hills()),
    };

    /// <summary>
    /// Sample counts differ along X and Z, so swapped axes would show up in the vertex positions.
    /// </summary>
    private static HeightField Hills()
    {
        var f = new HeightField(9, 7, 2f);
        f.Fill((x, z) => MathF.Sin(x * 0.4f) * 2 + z * 0.3f);
        return f;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void NormalsAreUnitAndTrianglesFaceThem(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // A triangle with next to no area has no direction to compare.
            if (face.LengthSquared() < 1e-12f) continue;
            // Counter-clockwise seen from outside, or back-face culling would drop it.
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"{shape}: triangle {t / 3} winds against its normals");
        }
        foreach (var p in m.Positions) Assert.True(m.Bounds.Contains(p));
    }

    /// <summary>
    /// These shapes are centred on the origin: the 2 by 3 by 4 box spans ±1, ±1.5 and ±2. The wheel
    /// and the height tile have their extents checked in their own tests.
    /// </summary>
    [Theory]
    [InlineData("box", -1f, -1.5f, -2f, 1f, 1.5f, 2f)]
    [InlineData("plane", -5f, 0f, -3f, 5f, 0f, 3f)]
    [InlineData("cylinder", -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("cone", -1f, -1f, -1f, 1f, 1f, 1f)]
    [InlineData("sphere", -1.5f, -1.5f, -1.5f, 1.5f, 1.5f, 1.5f)]
    public void BoundsMatchTheShape(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var b = Make(shape).Bounds;
        Assert.Equal(new Vector3(x0, y0, z0), b.Min, new Vec3Tolerance(0.02f));
        Assert.Equal(new Vector3(x1, y1, z1), b.Max, new Vec3Tolerance(0.02f));
    }

    [Fact]
    public void BoxAndPlaneHaveExactCounts()
    {
        // Four vertices for each of six faces, so corners are not shared and each face can have
        // flat normals. The plane has 4 cells a side: 5 × 5 vertices and 4 × 4 × 2 triangles.
        var box = Make("box");
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(12, box.TriangleCount);
        var plane = Make("plane");
        Assert.Equal(25, plane.VertexCount);
        Assert.Equal(32, plane.TriangleCount);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void WheelRollsAboutXWithHubAndTreadColours()
    {
        var w = Make("wheel");
        var b = w.Bounds;
        Assert.Equal(0.6f, b.Max.Y, 3);
        Assert.Equal(0.6f, b.Max.Z, 3);
        // The hub stands a little proud of the tyre's side walls.
        Assert.True(b.Max.X > 0.2f && b.Max.X < 0.26f, $"half width {b.Max.X}");
        Assert.Contains(Colour.Black, w.Colours);
        Assert.Contains(Colour.White, w.Colours);
        var hubOnly = w.Positions.Where((p, i) => w.Colours[i] == Colour.White);
        // Hub-coloured vertices must stay within 55% of the 0.6 radius, that is 0.33.
        Assert.All(hubOnly, p => Assert.True(MathF.Sqrt(p.Y * p.Y + p.Z * p.Z) <= 0.6f * 0.55f + 1e-4f));
    }

    [Fact]
    public void HeightTileVerticesSitOnTheSamples()
    {
        var f = Hills();
        var m = MeshFactory.HeightTile(f);
        Assert.Equal(f.SamplesX * f.SamplesZ, m.VertexCount);
        Assert.Equal((f.SamplesX - 1) * (f.SamplesZ - 1) * 2, m.TriangleCount);
        // Vertices go row by row along X, so sample (2, 1) of this 9-wide field is vertex 1 * 9 +
        // 2 = 11.
        for (int j = 0; j < f.SamplesZ; j++)
            for (int i = 0; i < f.SamplesX; i++)
                Assert.Equal(new Vector3(i * f.CellSize, f[i, j], j * f.CellSize), m.Positions[j * f.SamplesX + i]);
        Assert.Equal(f.SizeX, m.Bounds.Size.X, 4);
        Assert.Equal(f.SizeZ, m.Bounds.Size.Z, 4);
    }

    [Fact]
    public void HeightTileColoursFollowSlopeAndHeight()
    {
        var f = new HeightField(12, 3, 1f);
        // Flat and low on the left, a cliff in the middle, flat and high on the right.
        f.Fill((x, z) => x < 5 ? 0 : x > 6 ? 6 : (x - 5) * 6);
        var p = TerrainPalette.Grassland;
        var m = MeshFactory.HeightTile(f, p);
        // Reads the middle of three rows. Sample 5 is at height 0 beside one at 6, and that slope
        // gives it the steep colour although it is low.
        Assert.Equal(p.Low, m.Colours[1 * 12 + 1]);
        Assert.Equal(p.High, m.Colours[1 * 12 + 10]);
        Assert.Equal(p.Steep, m.Colours[1 * 12 + 5]);
        Assert.Equal(Vector3.UnitY, m.Normals[1 * 12 + 1]);
    }

    [Fact]
    public void MergePlacesPartsAndKeepsMirroredPartsFacingOut()
    {
        var box = MeshFactory.Box(Vector3.One, Colour.White);
        var merged = MeshFactory.Merge(new[]
        {
            (box, Matrix4x4.CreateTranslation(10, 0, 0), Colour.Red),
            (box, Matrix4x4.CreateScale(-1, 1, 1), Colour.White),
        });
        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.Bounds.Max);
        Assert.Equal(Colour.Red, merged.Colours[0]);
        // Scaling by -1 on one axis turns the winding over, so Merge has to swap it back for the
        // second box. One corner's normal is enough here, as box faces are flat.
        for (int t = 0; t < merged.Indices.Length; t += 3)
        {
            int a = merged.Indices[t], b = merged.Indices[t + 1], c = merged.Indices[t + 2];
            var face = Vector3.Cross(merged.Positions[b] - merged.Positions[a], merged.Positions[c] - merged.Positions[a]);
            Assert.True(Vector3.Dot(face, merged.Normals[a]) > 0);
        }
    }

    [Fact]
    public void MeshDataRejectsBadArrays()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var c = new[] { Colour.White, Colour.White, Colour.White };
        // In turn: an index past the last of three vertices, an index count that is not a multiple
        // of three, and fewer normals than positions.
        Assert.Throws<ArgumentException>(() => new MeshData(p, n, c, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new MeshData(p, n, c, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new MeshData(p, n[..2], c, new[] { 0, 1, 2 }));
    }
}
