using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// A height-field terrain tile: the object's position is the tile's corner and the field extends
/// along +X and +Z. Disabling the component hides the tile and nothing else.
/// </summary>
public sealed class TerrainTile : Drawable
{
    private HeightField? _data;
    private TerrainPalette? _palette;
    private MeshData? _mesh;

    public HeightField? Data
    {
        get => _data;
        set { _data = value; _mesh = null; }
    }

    public TerrainPalette? Palette
    {
        get => _palette;
        set { _palette = value; _mesh = null; }
    }

    protected internal override void Created() => RenderWorld.Add(RenderWorld.For(Runtime).Terrain, this);
    protected internal override void Destroyed() => RenderWorld.Remove(RenderWorld.For(Runtime).Terrain, this);

    /// <summary>Rebuilds the surface after the heights were edited.</summary>
    public void Refresh() => _mesh = null;

    /// <summary>Whether the surface is built (it is made on first use).</summary>
    internal bool HasSurface => _mesh != null;

    public override MeshData? CurrentMesh
    {
        get
        {
            if (_mesh == null && _data != null)
            {
                _mesh = MeshFactory.HeightTile(_data, _palette);
                // Only ever drawn, and rebuilt whole when the heights change: once on the device its
                // arrays go, and the driver's copy (about half their size) is all a windowed run keeps.
                GpuMeshCache.MarkDeviceOnly(_mesh);
            }
            return _mesh;
        }
    }
}
