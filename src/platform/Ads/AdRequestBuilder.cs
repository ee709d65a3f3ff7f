/*
 * Accumulates ad-request values through chained calls that change and return this same builder,
 * then hands them to AdRequest's constructor.
 */
namespace HitchHaul.Platform.Ads;

/// <summary>Collects targeting and consent values; each <see cref="Build"/> takes a snapshot.</summary>
public sealed class AdRequestBuilder
{
    /// <summary>
    /// Keeps call order and duplicates: adding "bus" twice sends it twice.
    /// </summary>
    private readonly List<string> _keywords = [];
    private readonly List<string> _testDevices = [];
    /// <summary>
    /// Ordinal keys are case-sensitive, so "a" and "A" are separate extras.
    /// </summary>
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
    private DateOnly? _birthday;
    /// <summary>
    /// Null means never tagged, which stays distinct from an explicit false.
    /// </summary>
    private bool? _childDirected;

    public AdRequestBuilder SetBirthday(DateOnly birthday)
    {
        _birthday = birthday;
        return this;
    }

    public AdRequestBuilder TagForChildDirectedTreatment(bool childDirected)
    {
        _childDirected = childDirected;
        return this;
    }

    public AdRequestBuilder AddKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        _keywords.Add(keyword);
        return this;
    }

    public AdRequestBuilder AddTestDevice(string deviceId)
    {
        ArgumentNullException.ThrowIfNull(deviceId);
        _testDevices.Add(deviceId);
        return this;
    }

    /// <summary>Adds a network extra; a key added again keeps the later value.</summary>
    public AdRequestBuilder AddExtra(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _extras[key] = value;
        return this;
    }

    /// <summary>
    /// The constructor copies the collections, so later adds leave earlier requests unchanged;
    /// nothing is cleared, so the next build carries these values too.
    /// </summary>
    public AdRequest Build() => new(_birthday, _childDirected, _keywords, _testDevices, _extras);
}
