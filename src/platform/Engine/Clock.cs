namespace HitchHaul.Platform.Engine;

/// <summary>
/// Game time (real time times the global scale) and real time, advanced once per frame.
/// Physics runs in fixed steps of game time.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Most physics steps run in one frame, so one slow frame cannot start a spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Longest real frame counted; a longer stall (a debugger, a dragged window) is clipped.</summary>
    public double MaxRealDelta { get; set; } = 0.25;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Game seconds since the run began.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the run began; never stops.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds of this frame, or of one physics step inside a physics callback.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDelta;

    /// <summary>Game seconds of this frame.</summary>
    public float FrameDelta { get; private set; }

    public float RealDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame at full precision, after the stall clip (a replay runs frames of exactly this length).</summary>
    public double RealDelta { get; private set; }
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Game time covered by physics steps so far.</summary>
    public double PhysicsTime { get; private set; }

    private double _accumulator;

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = Math.Min(realDelta, MaxRealDelta);
        FrameCount++;
        RealDelta = realDelta;
        RealDeltaTime = (float)realDelta;
        RealTime += realDelta;
        double game = realDelta * _timeScale;
        FrameDelta = (float)game;
        Time += game;
        _accumulator += game;
    }

    /// <summary>How many physics steps this frame runs; time beyond the cap is dropped.</summary>
    internal int TakePhysicsSteps()
    {
        int n = 0;
        while (_accumulator >= FixedStep - 1e-9 && n < MaxStepsPerFrame)
        {
            _accumulator -= FixedStep;
            n++;
        }
        if (n == MaxStepsPerFrame && _accumulator > FixedStep) _accumulator = 0;
        return n;
    }

    internal void CountPhysicsStep()
    {
        PhysicsStepCount++;
        PhysicsTime += FixedStep;
    }

    /// <summary>The clock's whole state, so a replay can start from the same instant a run did.</summary>
    public ClockState Save() => new(Time, RealTime, PhysicsTime, _accumulator, _timeScale, FrameCount, PhysicsStepCount);

    public void Restore(in ClockState s)
    {
        Time = s.Time;
        RealTime = s.RealTime;
        PhysicsTime = s.PhysicsTime;
        _accumulator = s.Accumulator;
        TimeScale = s.TimeScale;
        FrameCount = s.FrameCount;
        PhysicsStepCount = s.PhysicsStepCount;
    }
}
