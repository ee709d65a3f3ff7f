namespace HitchHaul.Game.Replay;

/// <summary>How a recorded run ended.</summary>
public static class ReplayOutcome
{
    public const string Complete = "complete";
    public const string Over = "over";
    /// <summary>The player left the level (or the game) before it was decided.</summary>
    public const string Left = "left";

    public static bool IsKnown(string s) => s is Complete or Over or Left;
}
