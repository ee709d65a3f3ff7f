namespace HitchHaul.Game.Shell;

/// <summary>One banner slot as the settings file describes it.</summary>
public sealed record BannerSlotSetting(string Name, string Id, int Position, bool UseSampleSize, int SampleSize, int Width, int Height);
