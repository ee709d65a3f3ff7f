using System.Text.Json.Nodes;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Shell;

/// <summary>
/// Takes the play state for the state dump as the run shuts down, before the physics world is
/// released: the vehicles are read from their bodies, which are gone once it is.
/// </summary>
public sealed class PlayStateCapture : EngineSystem
{
    /// <summary>Shuts down before every other system.</summary>
    public override int Order => int.MinValue;

    public IReadOnlyList<KeyValuePair<string, JsonNode?>>? Captured { get; private set; }

    protected override void Shutdown() => Captured = StateDump.PlayState(Runtime).ToArray();
}
