using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// Placing coloured shapes in the level scene. Meshes of the same shape, size and colour are made
/// once per scene build and shared within it; the renderers keep what they use after that.
/// </summary>
public static class Shapes
{
    private static readonly Dictionary<(int, Vector3, Colour), MeshData> Cache = new();

    private static MeshData Cached(int kind, Vector3 size, Colour colour, Func<MeshData> make)
    {
        lock (Cache)
        {
            var key = (kind, size, colour);
            if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = make();
            return mesh;
        }
    }

    /// <summary>
    /// Forgets the shared meshes once a scene is built: kept for the run, every size and colour of
    /// every level played would stay in memory, and a merged level's originals with them.
    /// </summary>
    public static void ForgetShared()
    {
        lock (Cache) Cache.Clear();
    }

    public static MeshData BoxMesh(Vector3 size, Colour colour) => Cached(0, size, colour, () => MeshFactory.Box(size, colour));

    public static MeshData CylinderMesh(float radius, float height, Colour colour, int segments = 16) =>
        Cached(1, new Vector3(radius, height, segments), colour, () => MeshFactory.Cylinder(radius, height, colour, null, segments));

    public static MeshData ConeMesh(float radius, float height, Colour colour, int segments = 12) =>
        Cached(2, new Vector3(radius, height, segments), colour, () => MeshFactory.Cone(radius, height, colour, segments));

    public static MeshData SphereMesh(float radius, Colour colour) =>
        Cached(3, new Vector3(radius), colour, () => MeshFactory.Sphere(radius, colour, 8, 12));

    public static MeshData WheelMesh(float radius, float width, Colour tread, Colour hub) =>
        Cached(4, new Vector3(radius, width, hub.R + hub.G * 7 + hub.B * 31), tread, () => MeshFactory.Wheel(radius, width, tread, hub, 18));

    public static MeshRenderer Mesh(Runtime rt, SceneObject parent, string name, MeshData mesh, Vector3 position, Quaternion? rotation = null)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        if (rotation is Quaternion q) o.Transform.LocalRotation = q;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    public static MeshRenderer Box(Runtime rt, SceneObject parent, string name, Vector3 size, Colour colour, Vector3 position, Quaternion? rotation = null) =>
        Mesh(rt, parent, name, BoxMesh(size, colour), position, rotation);

    /// <summary>A box that vehicles hit (a static collider of the same size).</summary>
    public static MeshRenderer Solid(Runtime rt, SceneObject parent, string name, Vector3 size, Colour colour, Vector3 position, Quaternion? rotation = null)
    {
        var r = Box(rt, parent, name, size, colour, position, rotation);
        r.Object.AddComponent<BoxCollider>().Size = size;
        return r;
    }

    public static MeshRenderer Glow(Runtime rt, SceneObject parent, string name, MeshData mesh, Colour colour, Vector3 position, Quaternion? rotation = null)
    {
        var r = Mesh(rt, parent, name, mesh, position, rotation);
        r.Material = Material.Glow(colour);
        r.CastShadows = false;
        return r;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degrees * MathF.PI / 180f);

    public static Colour Hex(string hex) => Colour.FromHex(hex);
}
