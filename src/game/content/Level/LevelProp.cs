namespace HitchHaul.Game.Content.Level;

/// <summary>A prop of one level (cone, barrier, crate, parked car, ...).</summary>
public sealed record LevelProp(string Kind, LevelPose Pose);
