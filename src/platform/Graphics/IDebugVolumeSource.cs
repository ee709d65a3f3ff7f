namespace HitchHaul.Platform.Graphics;

/// <summary>Something that can list its volumes for the debug view (the physics layer's triggers).</summary>
public interface IDebugVolumeSource
{
    /// <summary>Called only while the debug view is shown, once per drawn frame.</summary>
    void CollectVolumes(List<DebugBox> into);
}
