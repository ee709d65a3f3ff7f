using System.Numerics;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// One level of one mode: where the truck and the trailer wait, the parking stop, the game-over
/// volumes and props, and the route (ground points from the hitched truck to the stop) that the
/// map draws and the autopilot follows.
/// </summary>
public sealed record LevelDefinition(
    int Number,
    string Name,
    string Hint,
    LevelPose Truck,
    LevelPose Trailer,
    LevelVolume Stop,
    IReadOnlyList<LevelVolume> GameOver,
    IReadOnlyList<LevelProp> Props,
    IReadOnlyList<Vector2> Route);
