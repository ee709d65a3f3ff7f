/*
 * Generates primitive, wheel and terrain meshes, and merges finished meshes into one. Each public
 * method fills its own MeshBuilder, adding vertices with their normals before the triangles that
 * index them, and returns the built MeshData. Cylinders, wheels and cones share the tube and disc
 * helpers, which append to the caller's builder and take a Frame to choose the Y or X axis. Index
 * order here need not match the facing, because the builder turns each triangle towards its
 * normals; Merge relies on the builder's Append instead.
 */
using System.Numerics;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Platform.Graphics;

/// <summary>Shapes made in code, centred on their origin unless said otherwise.</summary>
public static class MeshFactory
{
    public static MeshData Box(Vector3 size, Colour colour)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // Each face gets four vertices of its own, so normals are not shared across an
                // edge and the edges shade hard. With size (2, 4, 6), axis 0 and sign +1, c is (1,
                // 0, 0), du is (0, 2, 0) and dv is (0, 0, 3), giving corners at x = 1, y = ±2, z =
                // ±3.
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * h;
                var du = u * h;
                var dv = v * h;
                b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, colour);
            }
        }
        return b.Build("box");
    }

    public static MeshData Plane(float sizeX, float sizeZ, Colour colour, int subdivisions = 1)
    {
        if (subdivisions < 1) throw new ArgumentOutOfRangeException(nameof(subdivisions));
        var b = new MeshBuilder();
        int n = subdivisions;
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                b.Vertex(new Vector3((i / (float)n - 0.5f) * sizeX, 0, (j / (float)n - 0.5f) * sizeZ), Vector3.UnitY, colour);
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // A row holds n + 1 vertices, one more than its cells. With n = 2, the cell at i =
                // 0, j = 1 has a = 3 and yields triangles (3, 6, 4) and (4, 6, 7).
                int a = j * (n + 1) + i;
                b.Triangle(a, a + n + 1, a + 1);
                b.Triangle(a + 1, a + n + 1, a + n + 2);
            }
        return b.Build("plane");
    }

    /// <summary>A cylinder along Y, with flat caps.</summary>
    public static MeshData Cylinder(float radius, float height, Colour side, Colour? caps = null, int segments = 24)
    {
        var b = new MeshBuilder();
        AddTube(b, radius, height, side, segments, Frame.Y);
        AddDisc(b, 0, radius, height * 0.5f, caps ?? side, segments, Frame.Y, +1);
        AddDisc(b, 0, radius, -height * 0.5f, caps ?? side, segments, Frame.Y, -1);
        return b.Build("cylinder");
    }

    /// <summary>
    /// A wheel rolling about X: tread and side walls in the tyre colour, a hub disc in the hub colour,
    /// slightly proud of the side walls so it reads at a distance.
    /// </summary>
    public static MeshData Wheel(float radius, float width, Colour tread, Colour hub, int segments = 24, float hubFraction = 0.55f)
    {
        var b = new MeshBuilder();
        // The clamp keeps the hub between 5% and 95% of the radius, so both the hub disc and the
        // side wall ring keep some area.
        float hubR = radius * Math.Clamp(hubFraction, 0.05f, 0.95f);
        float half = width * 0.5f;
        float proud = width * 0.06f;
        AddTube(b, radius, width, tread, segments, Frame.X);
        for (int s = -1; s <= 1; s += 2)
        {
            AddDisc(b, hubR, radius, half * s, tread, segments, Frame.X, s);
            // This short tube closes the step between side wall and hub disc, running from half to
            // half + proud. At width 0.3 that is 0.15 to 0.168, centred on 0.159, so the finished
            // wheel is 12% wider than the width asked for.
            AddTube(b, hubR, proud, hub, segments, Frame.X, (half + proud * 0.5f) * s);
            AddDisc(b, 0, hubR, (half + proud) * s, hub, segments, Frame.X, s);
        }
        return b.Build("wheel");
    }

    /// <summary>A cone along Y: base at -height/2, apex at +height/2.</summary>
    public static MeshData Cone(float radius, float height, Colour colour, int segments = 24)
    {
        var b = new MeshBuilder();
        float h2 = height * 0.5f;
        for (int k = 0; k < segments; k++)
        {
            float a0 = Angle(k, segments), a1 = Angle(k + 1, segments), am = (a0 + a1) * 0.5f;
            int i0 = b.Vertex(new Vector3(radius * MathF.Cos(a0), -h2, radius * MathF.Sin(a0)), ConeNormal(a0, radius, height), colour);
            int i1 = b.Vertex(new Vector3(radius * MathF.Cos(a1), -h2, radius * MathF.Sin(a1)), ConeNormal(a1, radius, height), colour);
            // The tip has no single normal, so each segment gets its own apex vertex with the
            // normal of its middle angle. The base vertices use the normals of their own angles,
            // which neighbouring segments share, so the side shades smoothly around.
            int ia = b.Vertex(new Vector3(0, h2, 0), ConeNormal(am, radius, height), colour);
            b.Triangle(i0, i1, ia);
        }
        AddDisc(b, 0, radius, -h2, colour, segments, Frame.Y, -1);
        return b.Build("cone");
    }

    public static MeshData Sphere(float radius, Colour colour, int rings = 12, int segments = 24)
    {
        if (rings < 2 || segments < 3) throw new ArgumentOutOfRangeException(nameof(rings));
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            // phi runs from the top pole at 0 to the bottom pole at PI. Each ring, poles included,
            // has segments + 1 vertices, which keeps the index arithmetic below uniform.
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = Angle(s, segments);
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius, n, colour);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s;
                // At a pole a whole ring falls on one point, so one triangle of each cell there
                // would have no area and is left out. The default 12 rings and 24 segments give 2
                // * 24 * 11 = 528 triangles.
                if (r > 0) b.Triangle(a, a + 1, a + row);
                if (r < rings - 1) b.Triangle(a + 1, a + row + 1, a + row);
            }
        return b.Build("sphere");
    }

    /// <summary>
    /// The drawable surface of a height field: one vertex per sample at (i * cell, height, j * cell),
    /// smooth normals, colour by height and slope.
    /// </summary>
    public static MeshData HeightTile(HeightField field, TerrainPalette? palette = null)
    {
        palette ??= TerrainPalette.Grassland;
        var b = new MeshBuilder();
        var (min, max) = field.Range();
        float span = max - min;
        int nx = field.SamplesX, nz = field.SamplesZ;
        float cell = field.CellSize;
        for (int j = 0; j < nz; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                float h = field[i, j];
                // Neighbours are clamped to the field, so the slope is taken across two cells
                // inside and across one at a border. The division uses the actual distance: with
                // cell 2 and inner neighbours at heights 1 and 5, dx = 4 / 4 = 1.
                int il = Math.Max(i - 1, 0), ir = Math.Min(i + 1, nx - 1);
                int jd = Math.Max(j - 1, 0), ju = Math.Min(j + 1, nz - 1);
                float dx = (field[ir, j] - field[il, j]) / ((ir - il) * cell);
                float dz = (field[i, ju] - field[i, jd]) / ((ju - jd) * cell);
                var n = Vector3.Normalize(new Vector3(-dx, 1, -dz));
                // A flat field has no span to divide by, so it takes the low colour throughout.
                float ht = span > 1e-6f ? (h - min) / span : 0f;
                var c = Colour.Lerp(palette.Low, palette.High, ht);
                float slope = 1f - n.Y;
                // The slope measure is 0 on level ground and nears 1 on a cliff; a 45 degree
                // incline gives about 0.29. The floor on the divisor prevents division by zero
                // when both steepness limits are equal, turning the blend into a near step.
                float rock = Math.Clamp((slope - palette.SteepStart) / Math.Max(palette.SteepEnd - palette.SteepStart, 1e-4f), 0, 1);
                c = Colour.Lerp(c, palette.Steep, rock);
                b.Vertex(new Vector3(i * cell, h, j * cell), n, c);
            }
        }
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i;
                b.Triangle(a, a + nx, a + 1);
                b.Triangle(a + 1, a + nx, a + nx + 1);
            }
        return b.Build("terrain");
    }

    /// <summary>One mesh from several, each placed by a matrix and tinted (for static batches and props).</summary>
    public static MeshData Merge(IReadOnlyList<(MeshData mesh, Matrix4x4 world, Colour tint)> parts, string name = "merged")
    {
        // Matrices and tints are baked into the vertices, so later changes to a source mesh do not
        // reach the result. Every source must still hold its arrays, as reading a released mesh
        // throws.
        var b = new MeshBuilder();
        foreach (var (mesh, world, tint) in parts) b.Append(mesh, world, tint);
        return b.Build(name);
    }

    // ---- shared pieces --------------------------------------------------------------------

    private enum Frame { X, Y }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Angle(int k, int segments) => MathF.Tau * k / segments;

    /// <summary>
    /// The side runs inward by r while it rises by h, so the perpendicular has h outward and r
    /// upward. For r = 3 and h = 4 that is 0.8 outward and 0.6 up.
    /// </summary>
    private static Vector3 ConeNormal(float a, float r, float h) =>
        Vector3.Normalize(new Vector3(MathF.Cos(a) * h, r, MathF.Sin(a) * h));

    /// <summary>Point at angle a on a ring of radius r, offset along the frame's axis.</summary>
    private static Vector3 Ring(Frame f, float r, float a, float along) => f == Frame.Y
        ? new Vector3(r * MathF.Cos(a), along, r * MathF.Sin(a))
        : new Vector3(along, r * MathF.Cos(a), r * MathF.Sin(a));

    private static Vector3 AxisOf(Frame f) => f == Frame.Y ? Vector3.UnitY : Vector3.UnitX;

    private static void AddTube(MeshBuilder b, float radius, float length, Colour colour, int segments, Frame f, float centre = 0)
    {
        // The builder may already hold other pieces, so indices count from here.
        int start = b.VertexCount;
        float h2 = length * 0.5f;
        // The loop includes k = segments, which repeats the first pair of vertices at a full turn.
        // The last strip can then use i + 2 and i + 3 without wrapping round.
        for (int k = 0; k <= segments; k++)
        {
            float a = Angle(k, segments);
            var n = Ring(f, 1, a, 0);
            b.Vertex(Ring(f, radius, a, centre - h2), n, colour);
            b.Vertex(Ring(f, radius, a, centre + h2), n, colour);
        }
        for (int k = 0; k < segments; k++)
        {
            int i = start + k * 2;
            b.Triangle(i, i + 2, i + 1);
            b.Triangle(i + 1, i + 2, i + 3);
        }
    }

    /// <summary>A flat disc or annulus (inner radius &gt; 0) facing along ±axis.</summary>
    private static void AddDisc(MeshBuilder b, float inner, float outer, float along, Colour colour, int segments, Frame f, int facing)
    {
        // Facing only sets the normal, and through it the winding. It does not move the disc, so
        // callers put the sign into along themselves.
        var n = AxisOf(f) * facing;
        int start = b.VertexCount;
        if (inner <= 0)
        {
            // The centre takes index start, so the rim begins at start + 1 and the triangles fan
            // out from it.
            int centre = b.Vertex(AxisOf(f) * along, n, colour);
            for (int k = 0; k <= segments; k++) b.Vertex(Ring(f, outer, Angle(k, segments), along), n, colour);
            for (int k = 0; k < segments; k++) b.Triangle(centre, start + 1 + k, start + 2 + k);
            return;
        }
        for (int k = 0; k <= segments; k++)
        {
            float a = Angle(k, segments);
            b.Vertex(Ring(f, inner, a, along), n, colour);
            b.Vertex(Ring(f, outer, a, along), n, colour);
        }
        for (int k = 0; k < segments; k++)
        {
            // Inner vertices sit at even offsets from start and outer ones at odd, so i to i + 3
            // are the four corners of one ring segment.
            int i = start + k * 2;
            b.Triangle(i, i + 1, i + 2);
            b.Triangle(i + 2, i + 1, i + 3);
        }
    }
}
