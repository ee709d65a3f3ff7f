using System.Numerics;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;

namespace HitchHaul.Game.Replay;

public sealed partial class ReplayPlayer
{
    public static readonly IReadOnlyList<float> Speeds = new[] { 0.25f, 0.5f, 1f, 2f, 4f, 8f };

    /// <summary>Most recorded frames run in one tick while seeking or leaving (the rest go on next tick).</summary>
    public const int SeekFramesPerTick = 400;

    /// <summary>Most recorded frames one tick runs at 8x, so a slow machine does not spiral.</summary>
    private const int MaxFramesPerTick = 32;

    private int _speedIndex = 2;
    private double _debt;
    private int _seekTarget = -1;
    private bool _leaving;

    public float Speed => Speeds[_speedIndex];
    public bool Paused { get; private set; }
    public bool Seeking => _seekTarget >= 0 || _leaving;
    public ReplayView View { get; private set; } = ReplayView.Chase;

    /// <summary>Called once a watched replay has handed the level back (or gone to the menu).</summary>
    public event Action? Left;

    /// <summary>Real seconds of the recording up to a frame.</summary>
    public double SecondsAt(int frame)
    {
        double t = 0;
        var frames = _file.Frames;
        for (int i = 0; i < frame && i < frames.Count; i++) t += frames[i].RealDelta;
        return t;
    }

    public void SetSpeed(float speed)
    {
        for (int i = 0; i < Speeds.Count; i++) if (Math.Abs(Speeds[i] - speed) < 1e-4f) _speedIndex = i;
    }

    public void Faster() => _speedIndex = Math.Min(Speeds.Count - 1, _speedIndex + 1);
    public void Slower() => _speedIndex = Math.Max(0, _speedIndex - 1);
    public void TogglePause() => Paused = !Paused;
    public void SetView(ReplayView v) => View = v;

    /// <summary>Moves to a frame: forward by running the frames unseen, back by building the level again.</summary>
    public void SeekTo(int frame)
    {
        frame = Math.Clamp(frame, 0, _file.Frames.Count);
        if (frame < _index)
        {
            _startPending = true;
            Runtime.LoadScene(SceneNames.Play);
        }
        _seekTarget = frame;
    }

    /// <summary>Seeks by real seconds of the recording.</summary>
    public void SeekBy(double seconds)
    {
        double target = SecondsAt(_index) + seconds;
        int f = 0;
        double t = 0;
        while (f < _file.Frames.Count && t + _file.Frames[f].RealDelta <= target + 1e-9) t += _file.Frames[f++].RealDelta;
        SeekTo(f);
    }

    /// <summary>Leaves the replay: the rest of the recording runs unseen, then the level is the player's again.</summary>
    public void Leave() => _leaving = true;

    private void WatchTick(Runtime rt, double hostDelta)
    {
        _watchedRealSeconds += Math.Max(0, hostDelta);
        ReadControls(rt);
        if (_startPending)
        {
            // A seek back rebuilds the level at the end of this frame.
            rt.Frame(0);
            return;
        }
        bool drawn = false;
        if (_leaving || _seekTarget >= 0)
        {
            int target = _leaving ? _file.Frames.Count : _seekTarget;
            int n = 0;
            while (_index < target && n < SeekFramesPerTick)
            {
                RunFrame(rt, first: n == 0, draw: false);
                n++;
            }
            if (_index >= target)
            {
                if (_leaving)
                {
                    EndWatch(rt);
                    return;
                }
                _seekTarget = -1;
                _debt = 0;
            }
        }
        else if (!Paused && !Finished)
        {
            _debt += hostDelta * Speed;
            int n = 0;
            while (!Finished && n < MaxFramesPerTick && _debt >= _file.Frames[_index].RealDelta)
            {
                _debt -= _file.Frames[_index].RealDelta;
                bool last = Finished || n == MaxFramesPerTick - 1 || _index + 1 >= _file.Frames.Count
                            || _debt < _file.Frames[_index + 1].RealDelta;
                RunFrame(rt, first: n == 0, draw: last);
                drawn |= last;
                n++;
            }
            if (n == MaxFramesPerTick) _debt = 0;
        }
        if (Finished) Paused = true;
        if (!drawn) rt.Redraw();
    }

    private void ReadControls(Runtime rt)
    {
        var input = rt.Input;
        bool Pressed(Key k) => input.TakeLivePress(k);
        if (Pressed(Key.Space)) TogglePause();
        if (Pressed(Key.Up) | Pressed(Key.Equal)) Faster();
        if (Pressed(Key.Down) | Pressed(Key.Minus)) Slower();
        if (Pressed(Key.Right)) SeekBy(5);
        if (Pressed(Key.Left)) SeekBy(-5);
        if (Pressed(Key.Home)) SeekTo(0);
        if (Pressed(Key.D1)) View = ReplayView.Player;
        if (Pressed(Key.D2)) View = ReplayView.Chase;
        if (Pressed(Key.D3)) View = ReplayView.Top;
        if (Pressed(Key.D4)) View = ReplayView.Cinematic;
        if (Pressed(Key.D5)) View = ReplayView.Free;
        if (Pressed(Key.C)) View = (ReplayView)(((int)View + 1) % 5);
        if (Pressed(Key.Escape) | Pressed(Key.Backspace)) Leave();
        if (input.TakeLivePointerPress(out var at)) Overlay?.PointerPressed(at);
    }

    internal ReplayOverlay? Overlay { get; set; }

    private void EndWatch(Runtime rt)
    {
        bool same = SameOutcome;
        RestoreOwn(rt);
        // The player has seen this run's ad already: one the replay brought back up goes.
        rt.Services.Find<Platform.Ads.AdNetwork>()?.Overlay.TryClose();
        if (!same)
        {
            rt.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"replay: the played run did not end as recorded (checks differ from step {_divergedAt}, recorded {_file.Outcome} at frame {_file.OutcomeFrame}, played {_outcome ?? ReplayOutcome.Left} at frame {_outcomeFrame}); back to the menu"));
            rt.LoadScene(SceneNames.Loading);
        }
        else rt.Log.Write("replay: left; the level is back as it ended");
        Left?.Invoke();
    }
}
