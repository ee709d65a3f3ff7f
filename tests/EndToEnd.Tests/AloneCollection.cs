namespace HitchHaul.EndToEnd.Tests;

/// <summary>
/// Runs that race a real network against simulated time: they run on their own, after the
/// parallel sweeps, so a loaded machine cannot starve their HTTP answers.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
