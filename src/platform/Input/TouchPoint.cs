using System.Numerics;

namespace HitchHaul.Platform.Input;

/// <summary>One finger on the screen this frame, in window pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);
