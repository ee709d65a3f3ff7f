using HitchHaul.Game.Content.Level;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

/// <summary>On each level root: the level's data, for the map and the autopilot.</summary>
public sealed class LevelInfo : Component
{
    public LevelDefinition? Spec;
    public bool City;

    /// <summary>Ground height under a point of this level (flat in town).</summary>
    public Func<float, float, float>? Ground;

    public float GroundAt(float x, float z) => Ground?.Invoke(x, z) ?? 0f;
}
