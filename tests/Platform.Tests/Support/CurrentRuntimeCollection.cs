namespace HitchHaul.Platform.Tests.Support;

/// <summary>
/// Tests that read the class-level current runtime: every runtime made in the process may take
/// it, so they run with no other test beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CurrentRuntimeCollection
{
    public const string Name = "Current runtime";
}
