using HitchHaul.Game.Content.Level;

namespace HitchHaul.Game.Replay;

/// <summary>What a replay must match to play back: this build of the game and the level files.</summary>
public static class ReplayBuild
{
    /// <summary>The game's and the engine's module ids: any change to the code gives a new id.</summary>
    public static readonly string Id =
        typeof(ReplayBuild).Assembly.ManifestModule.ModuleVersionId.ToString("N")
        + typeof(Platform.Engine.Runtime).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>A hash of the mode's level file as it is now ("built-in" when it cannot be read).</summary>
    public static string LevelHash(bool city)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(LevelFile.Folder, LevelFile.FileName(city)));
            return Convert.ToHexString(Sha256.HashData(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "built-in";
        }
    }
}
