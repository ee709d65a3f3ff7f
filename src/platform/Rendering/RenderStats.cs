namespace HitchHaul.Platform.Rendering;

/// <summary>Counts from the last drawn frame, for the bench and the debug view.</summary>
public sealed class RenderStats
{
    public int Drawn { get; internal set; }
    /// <summary>Draw calls sent to the device this frame, shadow pass included.</summary>
    public int DrawCalls { get; internal set; }
    /// <summary>Triangles those draw calls sent.</summary>
    public int Triangles { get; internal set; }
    public int Culled { get; internal set; }
    public int ShadowCasters { get; internal set; }
    public int Cameras { get; internal set; }
    public int MeshesOnGpu { get; internal set; }
    public int SceneWidth { get; internal set; }
    public int SceneHeight { get; internal set; }
    public int ShadowMapSize { get; internal set; }

    internal void Reset()
    {
        Drawn = 0;
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        ShadowCasters = 0;
        Cameras = 0;
    }
}
