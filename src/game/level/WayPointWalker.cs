using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

/// <summary>
/// The walk the two waypoint movers share: their points in order, round again at the end, a missing
/// entry counting as reached. Each mover says what turns to face the point it is heading for.
/// </summary>
public abstract class WayPointWalker : Component
{
    public Transform?[] wayPointList = Array.Empty<Transform?>();
    public int currentWayPoint;
    public Transform? targetWayPoint;
    public float speed = 4f;

    /// <summary>Turns whatever shows the heading towards the point being walked to.</summary>
    protected abstract void Face(Vector3 target);

    /// <summary>One step towards the target, then facing it; returns whether the mover now stands on it.</summary>
    protected virtual bool MoveAndFace(Vector3 target, float step)
    {
        bool arrived = WayPointStep.TurnAndMove(Transform, target, step);
        Face(target);
        return arrived;
    }

    protected override void Frame()
    {
        // The movers are scenery: no collider, nothing steers by them.
        if (!Runtime.Presented) return;
        int n = wayPointList.Length;
        if (currentWayPoint >= 0 && currentWayPoint < n)
        {
            targetWayPoint ??= wayPointList[currentWayPoint];
            Step();
        }
        if (currentWayPoint == n) currentWayPoint = 0;
    }

    private void Step()
    {
        if (WayPointStep.IsAbsent(targetWayPoint))
        {
            Arrive();
            return;
        }
        if (MoveAndFace(targetWayPoint!.Position, speed * Clock.DeltaTime)) Arrive();
    }

    private void Arrive()
    {
        targetWayPoint = wayPointList[currentWayPoint];
        currentWayPoint++;
    }
}
