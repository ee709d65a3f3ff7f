using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Level;

/// <summary>
/// Walks its points in order with a heading that turns gradually, and keeps its line's object
/// aimed at the point it is heading for. At the end of its list it goes round again, as the
/// plain mover does.
/// </summary>
public sealed class WayPointsTarget : Component
{
    public Transform?[] wayPointList = Array.Empty<Transform?>();
    public LineRenderer? Line;
    public int currentWayPoint;
    public Transform? targetWayPoint;
    public float speed = 4f;

    protected override void Frame()
    {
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
        var p = targetWayPoint!.Position;
        bool arrived = WayPointStep.TurnAndMove(Transform, p, speed * Clock.DeltaTime);
        if (Line != null) WayPointStep.Face(Line.Transform, p);
        if (arrived) Arrive();
    }

    private void Arrive()
    {
        targetWayPoint = wayPointList[currentWayPoint];
        currentWayPoint++;
    }
}
