using HitchHaul.Platform.Input;

namespace HitchHaul.Game.Replay;

/// <summary>One recorded frame: its real length, whether the autopilot drove, and the input read.</summary>
public readonly record struct ReplayFrame(double RealDelta, bool Autopilot, InputFrame Input);
