namespace HitchHaul.Platform.Storage;

/// <summary>One stored preference. <see cref="IntValue"/> is 0 for a text entry and <see cref="TextValue"/> is "" for an integer entry.</summary>
public readonly record struct PreferenceEntry(string Key, PreferenceKind Kind, int IntValue, string TextValue);
