using System.Numerics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Level;

/// <summary>
/// Walks its points in order with a heading that turns gradually, and keeps its line's object
/// aimed at the point it is heading for. At the end of its list it goes round again, as the
/// plain mover does.
/// </summary>
public sealed class WayPointsTarget : WayPointWalker
{
    public LineRenderer? Line;

    protected override void Face(Vector3 target)
    {
        if (Line != null) WayPointStep.Face(Line.Transform, target);
    }
}
