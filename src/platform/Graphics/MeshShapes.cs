using System.Numerics;

namespace HitchHaul.Platform.Graphics;

/// <summary>Shapes with more detail than <see cref="MeshFactory"/>'s primitives: bodywork, tyres, rings.</summary>
public static class MeshShapes
{
    /// <summary>
    /// A box with every edge cut at 45 degrees by <paramref name="bevel"/> (clamped to below half the
    /// smallest side), so its outline catches light along the edges instead of reading as a crate.
    /// </summary>
    public static MeshData ChamferBox(Vector3 size, float bevel, Colour colour)
    {
        var h = size * 0.5f;
        float b = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        var inner = h - new Vector3(b);
        var mb = new MeshBuilder();
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int s = -1; s <= 1; s += 2)
            {
                // The flat face, inset by the bevel.
                var n = Unit(axis) * s;
                var c = n * Get(h, axis);
                var du = Unit(u) * Get(inner, u);
                var dv = Unit(v) * Get(inner, v);
                mb.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, colour);
                // The edge strips between this face and the next axis's faces.
                for (int t = -1; t <= 1; t += 2)
                {
                    var en = Vector3.Normalize(Unit(axis) * s + Unit(u) * t);
                    var along = Unit(v) * Get(inner, v);
                    var onA = Unit(axis) * (s * Get(h, axis)) + Unit(u) * (t * Get(inner, u));
                    var onU = Unit(axis) * (s * Get(inner, axis)) + Unit(u) * (t * Get(h, u));
                    mb.Quad(onA - along, onA + along, onU + along, onU - along, en, colour);
                }
            }
        }
        // Corner triangles.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    var n = Vector3.Normalize(s);
                    int a = mb.Vertex(s * new Vector3(h.X, inner.Y, inner.Z), n, colour);
                    int bb = mb.Vertex(s * new Vector3(inner.X, h.Y, inner.Z), n, colour);
                    int c = mb.Vertex(s * new Vector3(inner.X, inner.Y, h.Z), n, colour);
                    mb.Triangle(a, bb, c);
                }
        return mb.Build("chamfer-box");
    }

    /// <summary>
    /// A truck wheel rolling about X: a tyre with staggered tread blocks on its face (they notch the
    /// outline, so rolling shows), side walls, and on the side facing <paramref name="outward"/>
    /// (+1 is +X) a dished rim with a lip and a hub with wheel nuts; the side facing the axle is a plain
    /// wall, as it is never seen. A dual wheel is two tyres side by side with a dark gap.
    /// </summary>
    public static MeshData TreadWheel(float radius, float width, Colour tyre, Colour rim, Colour hub,
        bool dual = false, int blocks = 14, int outward = 1)
    {
        var mb = new MeshBuilder();
        float half = width * 0.5f;
        float rimR = radius * 0.62f, hubR = radius * 0.26f, groove = radius * 0.05f;
        var groove1 = tyre * 0.55f;
        if (dual)
        {
            float gap = width * 0.08f, w = (width - gap) * 0.5f;
            Tyre(mb, radius, groove, -half + w * 0.5f, w, tyre, groove1, blocks, 0);
            Tyre(mb, radius, groove, half - w * 0.5f, w, tyre, groove1, blocks, 1);
            Tube(mb, radius * 0.9f, gap, 0, tyre * 0.4f, blocks);
        }
        else Tyre(mb, radius, groove, 0, width, tyre, groove1, blocks, 0);

        Disc(mb, 0, radius, -half * Math.Sign(outward), tyre * 0.7f, blocks, -Math.Sign(outward));
        {
            int s = Math.Sign(outward);
            float face = half * s;
            float dish = face - s * width * 0.12f;
            // Side wall (to the tread's full height, closing the blocks' ends) down to the rim, the rim's lip and its dished face.
            Disc(mb, rimR, radius, face, tyre * 0.85f, blocks, s);
            Tube(mb, rimR, MathF.Abs(face - dish), (face + dish) * 0.5f, rim * 0.8f, blocks);
            Disc(mb, hubR, rimR, dish, rim, blocks, s);
            // Vent holes in the dish.
            for (int k = 0; k < 6; k++)
            {
                float a = MathF.Tau * (k + 0.5f) / 6f;
                var c = new Vector3(dish + s * 0.002f, MathF.Cos(a) * rimR * 0.68f, MathF.Sin(a) * rimR * 0.68f);
                Patch(mb, c, a, rimR * 0.16f, rimR * 0.22f, s, rim * 0.25f);
            }
            // Hub and nuts, standing out of the dish.
            float hubOut = dish + s * width * 0.1f;
            Tube(mb, hubR, MathF.Abs(hubOut - dish), (hubOut + dish) * 0.5f, hub * 0.85f, 12);
            Disc(mb, 0, hubR, hubOut, hub, 12, s);
            for (int k = 0; k < 6; k++)
            {
                float a = MathF.Tau * k / 6f;
                var c = new Vector3(dish + s * 0.015f, MathF.Cos(a) * hubR * 1.35f, MathF.Sin(a) * hubR * 1.35f);
                Nut(mb, c, radius * 0.045f, hub * 1.1f);
            }
        }
        return mb.Build("tread-wheel");
    }

    /// <summary>A ring (torus) about Y: major radius to the middle of the tube, minor radius of the tube.</summary>
    public static MeshData Ring(float major, float minor, Colour colour, int segments = 24, int sides = 8)
    {
        var mb = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float b = MathF.Tau * j / sides;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                mb.Vertex(dir * major + n * minor, n, colour);
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j;
                mb.Triangle(a, a + row, a + 1);
                mb.Triangle(a + 1, a + row, a + row + 1);
            }
        return mb.Build("ring");
    }

    // ---- pieces ---------------------------------------------------------------------------------

    private static Vector3 Unit(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Get(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 Radial(float r, float a, float x) => new(x, r * MathF.Cos(a), r * MathF.Sin(a));

    /// <summary>A tyre band: a grooved base and raised blocks, staggered between the two halves.</summary>
    private static void Tyre(MeshBuilder mb, float radius, float depth, float centre, float width, Colour tread, Colour groove,
        int blocks, int phase)
    {
        float inner = radius - depth;
        Tube(mb, inner, width, centre, groove, blocks * 2);
        for (int side = 0; side < 2; side++)
        {
            float x0 = centre - width * 0.5f + side * width * 0.5f + width * 0.03f;
            float x1 = x0 + width * 0.44f;
            for (int k = 0; k < blocks; k++)
            {
                float a0 = MathF.Tau * (k + 0.5f * ((side + phase) & 1)) / blocks;
                float a1 = a0 + MathF.Tau / blocks * 0.6f;
                Block(mb, inner, radius, a0, a1, x0, x1, tread);
            }
        }
    }

    /// <summary>A tread block: its face and its leading and trailing walls; the side wall closes its ends.</summary>
    private static void Block(MeshBuilder mb, float r0, float r1, float a0, float a1, float x0, float x1, Colour c)
    {
        float am = (a0 + a1) * 0.5f;
        var n = Radial(1, am, 0);
        mb.Quad(Radial(r1, a0, x0), Radial(r1, a0, x1), Radial(r1, a1, x1), Radial(r1, a1, x0), n, c);
        var lead = Radial(1, a0 - MathF.PI / 2, 0);
        mb.Quad(Radial(r0, a0, x0), Radial(r0, a0, x1), Radial(r1, a0, x1), Radial(r1, a0, x0), lead, c * 0.8f);
        var trail = Radial(1, a1 + MathF.PI / 2, 0);
        mb.Quad(Radial(r0, a1, x0), Radial(r0, a1, x1), Radial(r1, a1, x1), Radial(r1, a1, x0), trail, c * 0.8f);
    }

    private static void Tube(MeshBuilder mb, float radius, float length, float centre, Colour c, int segments)
    {
        int start = mb.VertexCount;
        float h = length * 0.5f;
        for (int k = 0; k <= segments; k++)
        {
            float a = MathF.Tau * k / segments;
            var n = Radial(1, a, 0);
            mb.Vertex(Radial(radius, a, centre - h), n, c);
            mb.Vertex(Radial(radius, a, centre + h), n, c);
        }
        for (int k = 0; k < segments; k++)
        {
            int i = start + k * 2;
            mb.Triangle(i, i + 2, i + 1);
            mb.Triangle(i + 1, i + 2, i + 3);
        }
    }

    private static void Disc(MeshBuilder mb, float inner, float outer, float x, Colour c, int segments, int facing)
    {
        var n = Vector3.UnitX * facing;
        int start = mb.VertexCount;
        if (inner <= 0)
        {
            int centre = mb.Vertex(new Vector3(x, 0, 0), n, c);
            for (int k = 0; k <= segments; k++) mb.Vertex(Radial(outer, MathF.Tau * k / segments, x), n, c);
            for (int k = 0; k < segments; k++) mb.Triangle(centre, start + 1 + k, start + 2 + k);
            return;
        }
        for (int k = 0; k <= segments; k++)
        {
            float a = MathF.Tau * k / segments;
            mb.Vertex(Radial(inner, a, x), n, c);
            mb.Vertex(Radial(outer, a, x), n, c);
        }
        for (int k = 0; k < segments; k++)
        {
            int i = start + k * 2;
            mb.Triangle(i, i + 1, i + 2);
            mb.Triangle(i + 2, i + 1, i + 3);
        }
    }

    /// <summary>A flat quad on a wheel's side, centred at c, its long side along the radius at angle a.</summary>
    private static void Patch(MeshBuilder mb, Vector3 c, float a, float w, float l, int facing, Colour colour)
    {
        var radial = new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * (l * 0.5f);
        var tangent = new Vector3(0, -MathF.Sin(a), MathF.Cos(a)) * (w * 0.5f);
        mb.Quad(c - radial - tangent, c - radial + tangent, c + radial + tangent, c + radial - tangent, Vector3.UnitX * facing, colour);
    }

    private static void Nut(MeshBuilder mb, Vector3 c, float size, Colour colour)
    {
        var cube = MeshFactory.Box(new Vector3(size * 0.8f, size, size), colour);
        mb.Append(cube, Matrix4x4.CreateTranslation(c), Colour.White);
    }
}
