using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Platform.Tests.Storage;

/// <summary>A fresh data folder under the temp directory, removed afterwards, with a log to read.</summary>
internal sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "hh-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataDir = Path.Combine(Root, "data");
    }

    public string Root { get; }

    /// <summary>Not created: the store makes it.</summary>
    public string DataDir { get; }

    public string DbPath => Path.Combine(DataDir, PreferenceStore.FileName);

    public Log Log { get; } = new();

    public PreferenceStore Open() => PreferenceStore.Open(DataDir, Log);

    public void Dispose()
    {
        Log.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
