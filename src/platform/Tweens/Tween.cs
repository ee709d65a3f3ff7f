using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tweens;

/// <summary>
/// One running animation of a transform value. Tweens are advanced by <see cref="TweenSystem"/>
/// once per frame in the order they were created, so a later tween writes a shared value last.
/// Settings may be changed in the frame the tween is created; it reads its start value on its
/// first step after the delay.
/// </summary>
public abstract class Tween
{
    // Progress within this much of the end counts as the end, so n frames of 1/n s finish a 1 s tween.
    private const double EndEpsilon = 1e-6;

    private readonly TweenSystem _system;
    private double _delayLeft;
    private double _elapsed;
    private bool _started;
    private Action? _onComplete;

    protected Tween(TweenSystem system, Transform target, float duration)
    {
        _system = system;
        Target = target;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        Ease = system.Defaults.Ease;
        RealTime = system.Defaults.RealTime;
    }

    public Transform Target { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; }

    /// <summary>Number of plays; -1 plays without end.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }
    public float Delay { get; private set; }
    public bool RealTime { get; private set; }
    public int CompletedLoops { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsAlive => !IsComplete && !IsKilled;

    protected TweenSystem System => _system;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (-1: endless; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        if (!_started) _delayLeft = Delay;
        return this;
    }

    /// <summary>True: advance by real time; false: by game time, which the time scale slows or stops.</summary>
    public Tween SetUpdate(bool realTime)
    {
        RealTime = realTime;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is, or at its end value (with its callback) when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsAlive) return;
        if (complete)
        {
            if (!_started) { _started = true; Begin(); }
            Apply(EndProgress(Loops < 0 ? 0 : Loops - 1));
            Finish();
            return;
        }
        IsKilled = true;
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void Begin();

    /// <summary>Writes the value for eased progress <paramref name="p"/> (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float p);

    internal void Advance(float realDelta, float gameDelta)
    {
        if (!IsAlive) return;
        if (Target.Object.IsDestroyed) { IsKilled = true; return; }
        double dt = RealTime ? realDelta : gameDelta;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        if (!_started)
        {
            _started = true;
            Begin();
        }
        _elapsed += dt;
        while (_elapsed >= Duration - EndEpsilon)
        {
            Apply(EndProgress(CompletedLoops));
            CompletedLoops++;
            if (Loops >= 0 && CompletedLoops >= Loops)
            {
                Finish();
                return;
            }
            if (Duration <= 0f) return; // an endless zero-length tween waits for the next frame
            _elapsed = Math.Max(0, _elapsed - Duration);
        }
        float t = (float)(_elapsed / Duration);
        if (LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1) t = 1f - t;
        Apply(EaseCurves.Evaluate(Ease, t));
    }

    private float EndProgress(int loopIndex) => LoopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? 0f : 1f;

    private void Finish()
    {
        IsComplete = true;
        var cb = _onComplete;
        _onComplete = null;
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { _system.Runtime.Log.Write($"error in tween callback: {e.GetType().Name}: {e.Message}"); }
    }
}
