namespace HitchHaul.Platform.Ads;

public sealed class AdNetworkOptions
{
    /// <summary>Seconds of real time from a load call to its result.</summary>
    public double Latency { get; init; } = 0.8;

    /// <summary>Chance, 0..1, that a valid load is filled.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>
    /// Seconds after which a full-screen ad closes itself; 0 waits for the close control.
    /// For a rewarded video the wait starts once the reward is earned.
    /// </summary>
    public double AutoCloseSeconds { get; init; }

    /// <summary>Seed of the fill coin and of the house creatives chosen for filled ads.</summary>
    public int Seed { get; init; }

    /// <summary>Length of a rewarded video's count-down, in seconds of real time.</summary>
    public double RewardedVideoSeconds { get; init; } = 5.0;

    public string RewardType { get; init; } = "Reward";

    public double RewardAmount { get; init; } = 1.0;

    internal void Validate()
    {
        if (!double.IsFinite(Latency) || Latency < 0)
            throw new ArgumentOutOfRangeException(nameof(Latency), Latency, "latency must be 0 or more seconds");
        if (!(FillRate >= 0 && FillRate <= 1))
            throw new ArgumentOutOfRangeException(nameof(FillRate), FillRate, "fill rate must lie in 0..1");
        if (!double.IsFinite(AutoCloseSeconds) || AutoCloseSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(AutoCloseSeconds), AutoCloseSeconds, "auto-close must be 0 or more seconds");
        if (!double.IsFinite(RewardedVideoSeconds) || RewardedVideoSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(RewardedVideoSeconds), RewardedVideoSeconds, "video length must be 0 or more seconds");
        ArgumentNullException.ThrowIfNull(RewardType);
    }
}
