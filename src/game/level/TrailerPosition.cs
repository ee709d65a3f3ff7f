/*
 * Moves its object, on creation, to a start point looked up by city mode and level number, as
 * Player does for the truck.
 */
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

/// <summary>On each waiting trailer: puts it at the level's trailer start point.</summary>
public sealed class TrailerPosition : Component
{
    public Transform?[] TrailerStartingPos = Array.Empty<Transform?>();
    public Transform?[] TrailerStartingPosCity = Array.Empty<Transform?>();

    protected override void Created()
    {
        var starts = MainUI.IsCityMode ? TrailerStartingPosCity : TrailerStartingPos;
        // Levels count from 1, so level 3 takes starts[2]; with no usable entry the trailer keeps
        // its pose.
        int i = AdsManager.LevelToPlay - 1;
        if (i < 0 || i >= starts.Length || starts[i] is not { } start) return;
        Transform.Position = start.Position;
        Transform.Rotation = start.Rotation;
    }
}
