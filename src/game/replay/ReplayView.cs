namespace HitchHaul.Game.Replay;

/// <summary>The cameras a watched replay offers.</summary>
public enum ReplayView
{
    /// <summary>What the player saw: the level's own vehicle camera.</summary>
    Player,
    Chase,
    Top,
    Cinematic,
    Free,
}
