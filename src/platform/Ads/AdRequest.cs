using System.Collections.ObjectModel;

namespace HitchHaul.Platform.Ads;

/// <summary>What an ad load asks for: targeting and consent. Immutable once built.</summary>
public sealed class AdRequest
{
    internal AdRequest(
        DateOnly? birthday,
        bool? childDirected,
        IEnumerable<string> keywords,
        IEnumerable<string> testDevices,
        IDictionary<string, string> extras)
    {
        Birthday = birthday;
        ChildDirected = childDirected;
        Keywords = Array.AsReadOnly(keywords.ToArray());
        TestDevices = Array.AsReadOnly(testDevices.ToArray());
        Extras = new ReadOnlyDictionary<string, string>(new Dictionary<string, string>(extras, StringComparer.Ordinal));
    }

    /// <summary>None when the builder never set one.</summary>
    public DateOnly? Birthday { get; }

    /// <summary>None when the builder never tagged the request either way.</summary>
    public bool? ChildDirected { get; }

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    public string? GetExtra(string key) => Extras.TryGetValue(key, out var value) ? value : null;
}
