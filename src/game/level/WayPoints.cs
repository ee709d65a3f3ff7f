using System.Numerics;

namespace HitchHaul.Game.Level;

/// <summary>Walks its object round a closed loop of points, always facing the point ahead.</summary>
public sealed class WayPoints : WayPointWalker
{
    protected override void Face(Vector3 target) => WayPointStep.Face(Transform, target);
}
