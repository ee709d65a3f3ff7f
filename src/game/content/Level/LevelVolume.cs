namespace HitchHaul.Game.Content.Level;

/// <summary>A box standing on the ground: its centre, heading, width (across), length (along) and height.</summary>
public sealed record LevelVolume(string Kind, LevelPose Pose, float Width, float Length, float Height);
