namespace HitchHaul.Platform.Engine;

/// <summary>A saved <see cref="Clock"/>: times, the physics accumulator, the scale and the counts.</summary>
public readonly record struct ClockState(
    double Time, double RealTime, double PhysicsTime, double Accumulator, float TimeScale, long FrameCount, long PhysicsStepCount);
