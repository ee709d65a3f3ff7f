using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// Joins a <see cref="VehicleCamera"/> to the renderer's <see cref="Rendering.Camera"/>: the lens takes
/// the vehicle camera's field of view and far clip every frame, after every late step (where the
/// vehicle camera moves and where a level may set its far clip) and before drawing, so the picture
/// never lags the vehicle or the settings by a frame.
/// </summary>
public sealed class VehicleCameraRig : Component
{
    /// <summary>The vehicle camera; when null, the one on this object.</summary>
    public VehicleCamera? Source;

    /// <summary>The renderer camera; when null, the one on the object the vehicle camera moves.</summary>
    public Camera? Lens;

    public VehicleCamera? ResolvedSource => Source ?? Object.GetComponent<VehicleCamera>();

    public Camera? ResolvedLens
    {
        get
        {
            if (Lens != null) return Lens;
            var moved = ResolvedSource?.Target?.Object ?? Object;
            return moved.GetComponent<Camera>() ?? Object.GetComponent<Camera>();
        }
    }

    protected internal override void Activated()
    {
        var sync = Runtime.GetSystem<RigSync>() ?? Runtime.AddSystem(new RigSync());
        sync.Rigs.Add(this);
        Sync();
    }

    protected internal override void Deactivated() => Runtime.GetSystem<RigSync>()?.Rigs.Remove(this);

    protected internal override void Destroyed() => Runtime.GetSystem<RigSync>()?.Rigs.Remove(this);

    /// <summary>Copies the vehicle camera's lens settings to the renderer camera now.</summary>
    public void Sync()
    {
        var src = ResolvedSource;
        var lens = ResolvedLens;
        if (src == null || lens == null) return;
        lens.FieldOfView = src.FieldOfView;
        lens.FarClip = src.FarClip;
    }

    /// <summary>Runs the rigs after all components' late steps.</summary>
    internal sealed class RigSync : EngineSystem
    {
        public readonly List<VehicleCameraRig> Rigs = new();

        protected internal override void LateFrame()
        {
            for (int i = 0; i < Rigs.Count; i++) Rigs[i].Sync();
        }
    }
}
