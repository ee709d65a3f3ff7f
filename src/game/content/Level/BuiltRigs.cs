using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Content.Level;

/// <summary>What the vehicle builder made, for the level screen's fields.</summary>
public sealed class BuiltRigs
{
    public readonly List<SceneObject> Trucks = new();
    public readonly List<SceneObject> WaitingTrailers = new();
    public readonly List<SceneObject> HitchedTrailers = new();
    public readonly List<SceneObject> HeadlightBeams = new();
    public readonly List<SceneObject> Mirrors = new();
    public readonly List<SceneObject> Drivers = new();
}
