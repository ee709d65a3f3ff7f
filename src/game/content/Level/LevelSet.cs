namespace HitchHaul.Game.Content.Level;

/// <summary>The 16 levels of one mode, by level number minus one.</summary>
public sealed record LevelSet(string Mode, IReadOnlyList<LevelDefinition> Levels)
{
    public const int LevelCount = 16;

    public LevelDefinition this[int number] => Levels[Math.Clamp(number, 1, Levels.Count) - 1];
}
