namespace HitchHaul.Game.Replay;

/// <summary>The replays folder: files newest first (their names start with the time they were recorded).</summary>
public static class ReplayLibrary
{
    public const string FolderName = "replays";

    public static string FolderIn(string dataDir) => Path.Combine(dataDir, FolderName);

    public static List<string> List(string folder)
    {
        var list = new List<string>();
        if (!Directory.Exists(folder)) return list;
        foreach (var f in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension)) list.Add(f);
        list.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return list;
    }
}
