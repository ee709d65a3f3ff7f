using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Game.Shell;

/// <summary>How a run's services are put together.</summary>
public sealed record GameServiceOptions
{
    public required string DataDir { get; init; }

    /// <summary>Read settings.json from the data folder too (false when the folder cannot be used).</summary>
    public bool SettingsFromDataDir { get; init; } = true;

    /// <summary>A window: widgets drawn, the audio device opened, ads loaded on worker threads, links really opened.</summary>
    public bool Windowed { get; init; }

    public AdNetworkOptions Ads { get; init; } = new();
    public string? IconFeed { get; init; }
    public string? PopupFeed { get; init; }

    /// <summary>Keep saved values in memory only (a replay check must leave the store as it was).</summary>
    public bool StoreInMemory { get; init; }

    /// <summary>A store opened already (the host reads the window's placement from it first); the services own it from then on.</summary>
    public PreferenceStore? Store { get; init; }

    /// <summary>Record level runs into the data folder's replays folder.</summary>
    public bool RecordReplays { get; init; } = true;
}
