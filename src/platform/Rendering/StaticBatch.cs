using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// Merges the mesh renderers under a root that never move into a few big meshes, one per material
/// and ground cell, so a prop-heavy level costs a few draws instead of hundreds.
/// </summary>
public static class StaticBatch
{
    /// <summary>
    /// Removes the merged renderers, and the objects they leave with nothing on them, and adds one
    /// child "StaticBatch" per group under the root: a renderer left behind would keep its mesh, a
    /// second copy of what the batch holds, and a town's thousands of bare objects cost memory and
    /// every walk of the tree.
    /// Returns the number of renderers merged. Renderers with a see-through material are left alone.
    /// A cell whose group holds more than <paramref name="splitAbove"/> triangles is split in four
    /// (down to <paramref name="smallestCell"/>): a view culls a whole batch or sends all of it, so
    /// sparse ground surfaces keep few large batches while dense detail gets batches small enough to
    /// be left out when they are behind the camera.
    /// </summary>
    public static int Combine(SceneObject root, float cellSize = 64f, int splitAbove = int.MaxValue, float smallestCell = 16f)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var groups = new Dictionary<(Colour, Colour, bool, bool, int, int, bool, SurfaceKind, Vector4), (Material material, List<Part> parts, Bounds[] cell)>();
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot);
        var mergedRenderers = new List<MeshRenderer>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.Mesh == null || r.Material.Colour.A < 0.999f) continue;
            var b = r.WorldBounds;
            int cx = (int)MathF.Floor(b.Center.X / cellSize), cz = (int)MathF.Floor(b.Center.Z / cellSize);
            var m = r.Material;
            var key = (m.Colour, m.Emissive, m.Unlit, m.IgnoreFog, cx, cz, r.CastShadows, m.Surface, m.SurfaceParams);
            if (!groups.TryGetValue(key, out var group)) groups[key] = group = (m, new(), new[] { b });
            group.parts.Add(new Part(r.Mesh, r.Transform.WorldMatrix * toRoot, new Vector2(b.Center.X, b.Center.Z)));
            group.cell[0] = group.cell[0].Encapsulate(b);
            mergedRenderers.Add(r);
        }
        var rt = root.Runtime;
        foreach (var (key, (material, parts, cell)) in groups)
            Emit(rt, root, material, key.Item7, parts, new Vector2(key.Item5, key.Item6) * cellSize, cellSize, splitAbove, smallestCell, cell[0]);
        foreach (var r in mergedRenderers) rt.DestroyNow(r);
        rt.DestroyEmptyDescendants(root);
        return mergedRenderers.Count;
    }

    private readonly record struct Part(MeshData Mesh, Matrix4x4 ToRoot, Vector2 Centre);

    private static void Emit(Runtime rt, SceneObject root, Material material, bool shadows, List<Part> parts, Vector2 corner, float size,
        int splitAbove, float smallestCell, Bounds cell)
    {
        long triangles = 0;
        foreach (var p in parts) triangles += p.Mesh.Indices.Length / 3;
        if (triangles > splitAbove && parts.Count > 1 && size * 0.5f >= smallestCell)
        {
            float half = size * 0.5f;
            var quarters = new List<Part>[4];
            for (int i = 0; i < 4; i++) quarters[i] = new List<Part>();
            foreach (var p in parts)
                quarters[(p.Centre.X >= corner.X + half ? 1 : 0) + (p.Centre.Y >= corner.Y + half ? 2 : 0)].Add(p);
            for (int i = 0; i < 4; i++)
                if (quarters[i].Count > 0)
                    Emit(rt, root, material, shadows, quarters[i], corner + new Vector2(i & 1, i >> 1) * half, half, splitAbove, smallestCell, cell);
            return;
        }
        var list = new List<(MeshData, Matrix4x4, Colour)>(parts.Count);
        foreach (var p in parts) list.Add((p.Mesh, p.ToRoot, Colour.White));
        var o = rt.CreateObject("StaticBatch", root);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = MeshFactory.Merge(list, "static batch");
        // Only ever drawn: the renderer keeps the device's copy and lets the arrays go.
        GpuMeshCache.MarkDeviceOnly(mr.Mesh);
        mr.Material = material;
        mr.CastShadows = shadows;
        // The view leaves out pieces behind it, but how far away the batch still shows is the whole cell's, as unsplit.
        mr.DistanceBounds = cell;
    }
}
