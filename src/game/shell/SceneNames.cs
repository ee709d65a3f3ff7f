namespace HitchHaul.Game.Shell;

/// <summary>The three scenes of the game, by the names the content and the store rely on.</summary>
public static class SceneNames
{
    public const string Loading = "Loading";
    public const string Menu = "MainScene";
    public const string Play = "PlayScene";
}
