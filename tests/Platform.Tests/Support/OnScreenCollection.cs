namespace HitchHaul.Platform.Tests.Support;

/// <summary>
/// Tests that open the real window. The windowing library has one window per process, so these
/// run one at a time, never beside each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnScreenCollection
{
    public const string Name = "On screen";
}
