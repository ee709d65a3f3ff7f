namespace HitchHaul.Platform.Tests.Support;

/// <summary>
/// Tests that read the vehicle camera's class-level fixed-view flag: every new vehicle camera
/// resets it, so they run with no other test beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CameraFlagCollection
{
    public const string Name = "Vehicle camera flag";
}
