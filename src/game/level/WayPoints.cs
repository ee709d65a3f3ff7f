using System.Numerics;

namespace HitchHaul.Game.Level;

/// <summary>Walks its object round a closed loop of points, always facing the point ahead.</summary>
public sealed class WayPoints : WayPointWalker
{
    protected override void Face(Vector3 target) => WayPointStep.Face(Transform, target);

    // The turn and the facing land on the same transform: written once, not turned and then faced
    // (a traffic car's every part was marked moved three times a frame).
    protected override bool MoveAndFace(Vector3 target, float step) => WayPointStep.MoveFacing(Transform, target, step);
}
