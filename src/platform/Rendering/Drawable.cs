using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Platform.Rendering;

/// <summary>A component that draws a mesh from its object's world matrix.</summary>
public abstract class Drawable : Component
{
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private MeshData? _boundsMesh;
    private Bounds _worldBounds;

    internal Drawable() { }

    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// World box the draw distance is measured to instead of the mesh's own, so the pieces of a split
    /// static batch come and go with distance together, as the whole cell would.
    /// </summary>
    public Bounds? DistanceBounds { get; set; }

    /// <summary>The mesh to draw now, or null for nothing.</summary>
    public abstract MeshData? CurrentMesh { get; }

    /// <summary>World-space box around the mesh, recomputed only when the transform or mesh changes.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = CurrentMesh;
            if (mesh == null) return Bounds.Empty;
            var t = Transform;
            if (t.Version != _boundsTransformVersion || !ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsMeshVersion)
            {
                _worldBounds = mesh.Bounds.Transformed(t.WorldMatrix);
                _boundsTransformVersion = t.Version;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
            }
            return _worldBounds;
        }
    }

    protected internal override void Activated() => RenderWorld.Add(RenderWorld.For(Runtime).Drawables, this);
    protected internal override void Deactivated() => RenderWorld.Remove(RenderWorld.For(Runtime).Drawables, this);
}
