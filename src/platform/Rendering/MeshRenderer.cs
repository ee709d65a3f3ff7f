using HitchHaul.Platform.Graphics;

namespace HitchHaul.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's place.</summary>
public sealed class MeshRenderer : Drawable
{
    public MeshData? Mesh { get; set; }

    public override MeshData? CurrentMesh => Mesh;
}
