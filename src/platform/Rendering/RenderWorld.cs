using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// The active drawables, cameras, lights and lines of a run, kept up to date by the components
/// themselves so the renderer never searches the scene graph.
/// </summary>
internal sealed class RenderWorld
{
    public readonly List<Drawable> Drawables = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<DirectionalLight> Lights = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<SpotLight> Spots = new();
    public readonly List<ContactShadow> ContactShadows = new();

    /// <summary>Every terrain tile made, switched on or not (a map camera draws the hidden ones too).</summary>
    public readonly List<TerrainTile> Terrain = new();

    public static RenderWorld For(Runtime runtime)
    {
        if (runtime.Services.TryGet<RenderWorld>(out var w)) return w;
        w = new RenderWorld();
        runtime.Services.Set(w);
        return w;
    }

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }
}
