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
    /// Disables the merged renderers and adds one child "StaticBatch" per group under the root.
    /// Returns the number of renderers merged. Renderers with a see-through material are left alone.
    /// </summary>
    public static int Combine(SceneObject root, float cellSize = 64f)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var groups = new Dictionary<(Colour, Colour, bool, bool, int, int, bool, SurfaceKind, Vector4), (Material material, List<(MeshData, Matrix4x4, Colour)> parts)>();
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot);
        int merged = 0;
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.Mesh == null || r.Material.Colour.A < 0.999f) continue;
            var b = r.WorldBounds;
            int cx = (int)MathF.Floor(b.Center.X / cellSize), cz = (int)MathF.Floor(b.Center.Z / cellSize);
            var m = r.Material;
            var key = (m.Colour, m.Emissive, m.Unlit, m.IgnoreFog, cx, cz, r.CastShadows, m.Surface, m.SurfaceParams);
            if (!groups.TryGetValue(key, out var group)) groups[key] = group = (m, new());
            group.parts.Add((r.Mesh, r.Transform.WorldMatrix * toRoot, Colour.White));
            r.Enabled = false;
            merged++;
        }
        var rt = root.Runtime;
        foreach (var (key, (material, parts)) in groups)
        {
            bool shadows = key.Item7;
            var o = rt.CreateObject("StaticBatch", root);
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = MeshFactory.Merge(parts, "static batch");
            mr.Material = material;
            mr.CastShadows = shadows;
        }
        return merged;
    }
}
