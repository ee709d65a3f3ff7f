using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Content.Vehicles;

/// <summary>Which way a flat pane faces out of a body.</summary>
internal enum PaneFacing { Forward, Back, Right, Left }

/// <summary>Pieces merged into one mesh, so each part of a vehicle is one draw.</summary>
internal sealed class ModelParts
{
    private readonly List<(MeshData, Matrix4x4, Colour)> _list = new();

    public void Box(Vector3 size, Vector3 at, Colour colour, Quaternion? rotation = null) =>
        Add(MeshFactory.Box(size, colour), at, rotation);

    /// <summary>A box with its edges cut, for bodywork that should catch the light.</summary>
    public void Bevel(Vector3 size, float bevel, Vector3 at, Colour colour, Quaternion? rotation = null) =>
        Add(MeshShapes.ChamferBox(size, bevel, colour), at, rotation);

    /// <summary>A cylinder lying along Z (tanks, stacks laid down, logs).</summary>
    public void CylinderZ(float radius, float length, Vector3 at, Colour side, Colour caps, int segments = 18) =>
        Add(MeshFactory.Cylinder(radius, length, side, caps, segments), at, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));

    /// <summary>A cylinder lying along X (axles, tank across the frame).</summary>
    public void CylinderX(float radius, float length, Vector3 at, Colour side, Colour caps, int segments = 18) =>
        Add(MeshFactory.Cylinder(radius, length, side, caps, segments), at, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));

    /// <summary>
    /// A flat pane seen only from outside: forward and back panes are width by height; side panes height by length.
    /// </summary>
    public void Pane(float a, float b, Vector3 at, PaneFacing facing, Colour colour)
    {
        // The plane faces +Y; turn that normal out of the body.
        var rotation = facing switch
        {
            PaneFacing.Forward => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
            PaneFacing.Back => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            PaneFacing.Right => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            _ => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        };
        Add(MeshFactory.Plane(a, b, colour), at, rotation);
    }

    public void Add(MeshData mesh, Vector3 at, Quaternion? rotation = null, Vector3? scale = null) =>
        _list.Add((mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
                         * Matrix4x4.CreateTranslation(at), Colour.White));

    public bool IsEmpty => _list.Count == 0;

    public MeshRenderer BuildInto(Runtime rt, SceneObject parent, string name, Material? material = null)
    {
        var o = rt.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Merge(_list, name);
        if (material != null) r.Material = material;
        return r;
    }
}
