using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Level;

/// <summary>
/// Saves drawing time on tiled ground: a terrain tile is drawn only while at least one of its
/// four corners lies in front of the viewer and, when the distance check is on, within reach.
/// </summary>
public sealed class TerrainSwitch : Component
{
    public SceneObject?[] terrains = Array.Empty<SceneObject?>();
    public bool CheckDistance = true;
    public float maxTerrainVisibleDistance = 1500f;
    public Transform? attachedTransform;

    private Matrix4x4 _toViewer;
    private int _viewerVersion = int.MinValue;
    private Transform? _viewerSeen;

    protected override void Started() => terrains = Runtime.FindAllWithTag("Terrain").ToArray();

    protected override void LateFrame()
    {
        if (attachedTransform == null) return;
        var list = terrains;
        for (int i = 0; i < list.Length; i++)
        {
            var o = list[i];
            if (o != null) ProcessTerrain(o);
        }
    }

    /// <summary>Whether the ground point (x, z), lifted to the viewer's height, counts as visible.</summary>
    public bool ShouldDisplay(float x, float z)
    {
        var viewer = attachedTransform;
        if (viewer == null) return false;
        if (!ReferenceEquals(viewer, _viewerSeen) || viewer.Version != _viewerVersion)
        {
            Matrix4x4.Invert(viewer.WorldMatrix, out _toViewer);
            _viewerSeen = viewer;
            _viewerVersion = viewer.Version;
        }
        var eye = viewer.Position;
        var point = new Vector3(x, eye.Y, z);
        // Forward is -Z in the viewer's frame; a point on its side plane still counts.
        if (-Vector3.Transform(point, _toViewer).Z < 0f) return false;
        if (CheckDistance && Vector3.Distance(eye, point) > maxTerrainVisibleDistance) return false;
        return true;
    }

    /// <summary>Switches one tile's terrain component on or off by its corners; anything else is left alone.</summary>
    public void ProcessTerrain(SceneObject tileObject)
    {
        if (tileObject.IsDestroyed) return;
        var tile = tileObject.GetComponent<TerrainTile>();
        if (tile?.Data is not { } data) return;
        var corner = tileObject.Transform.Position;
        float x0 = corner.X, z0 = corner.Z, x1 = x0 + data.SizeX, z1 = z0 + data.SizeZ;
        bool show = ShouldDisplay(x0, z0) || ShouldDisplay(x1, z0) || ShouldDisplay(x0, z1) || ShouldDisplay(x1, z1);
        if (tile.Enabled != show) tile.Enabled = show;
    }
}
