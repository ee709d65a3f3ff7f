namespace HitchHaul.Platform.Storage;

/// <summary>The kind of value a preference key holds.</summary>
public enum PreferenceKind
{
    Int = 1,
    Text = 2,
}
