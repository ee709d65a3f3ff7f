/*
 * Turns the physics system's trigger boxes into oriented debug boxes: each collection refills one
 * reused list from physics, splits every placement into centre and rotation, and picks the colour
 * from the collider's enabled flag.
 */
using System.Numerics;
using HitchHaul.Platform.Graphics;

namespace HitchHaul.Platform.Physics;

/// <summary>Hands the trigger volumes to the debug view (F3): enabled ones green, disabled ones grey.</summary>
public sealed class TriggerVolumesView : IDebugVolumeSource
{
    private static readonly Colour Live = Colour.FromBytes(80, 230, 120);
    private static readonly Colour Off = Colour.FromBytes(140, 140, 140);
    private readonly PhysicsSystem _physics;
    private readonly List<TriggerBox> _boxes = new();

    public TriggerVolumesView(PhysicsSystem physics) => _physics = physics;

    public void CollectVolumes(List<DebugBox> into)
    {
        _boxes.Clear();
        _physics.GetTriggerBoxes(_boxes);
        foreach (var b in _boxes)
        {
            // The placement carries no scale, so that output is dropped and the half extents go
            // through unchanged.
            Matrix4x4.Decompose(b.World, out _, out var rotation, out var centre);
            into.Add(new DebugBox(centre, b.HalfExtents, rotation, b.Collider.Enabled ? Live : Off));
        }
    }
}
