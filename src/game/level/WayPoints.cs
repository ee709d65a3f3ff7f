using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

/// <summary>Walks its object round a closed loop of points, always facing the point ahead.</summary>
public sealed class WayPoints : Component
{
    public Transform?[] wayPointList = Array.Empty<Transform?>();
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
        // A missing entry counts as reached, so the walk goes on with the next one.
        if (WayPointStep.IsAbsent(targetWayPoint))
        {
            Arrive();
            return;
        }
        var p = targetWayPoint!.Position;
        bool arrived = WayPointStep.TurnAndMove(Transform, p, speed * Clock.DeltaTime);
        WayPointStep.Face(Transform, p);
        if (arrived) Arrive();
    }

    private void Arrive()
    {
        targetWayPoint = wayPointList[currentWayPoint];
        currentWayPoint++;
    }
}
