namespace HitchHaul.Platform.Ads;

/// <summary>What a fully watched rewarded video grants, as configured for the ad unit.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
