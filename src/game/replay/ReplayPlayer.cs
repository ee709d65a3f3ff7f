using System.Globalization;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Links;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Game.Replay;

/// <summary>
/// Plays a recorded run back: puts the start state back (saved values in a store of their own,
/// class-level fields, the clock), builds the level, and runs the recorded frames with the
/// recorded input. In check mode it runs them one a tick and ends the run with
/// "replay: same outcome" or "replay: diverged at step N"; in watch mode the controls set the
/// pace, and leaving hands the level back to the player at the end of the recording.
/// </summary>
public sealed partial class ReplayPlayer : EngineSystem, IFramePacer
{
    /// <summary>Exit code of a check that diverged.</summary>
    public const int DivergedExitCode = 4;

    private readonly ReplayFile _file;
    private readonly bool _watch;
    private bool _startPending = true;
    private bool _running;
    private int _index;
    private long _stepBase;
    private int _checkIndex;
    private long _divergedAt = -1;
    private string? _outcome;
    private long _outcomeFrame = -1;

    // The player's own services and state, put back when a watched replay ends.
    private PreferenceStore? _ownStore;
    private LinkService? _ownLinks;
    private bool _ownQuitWhenDone;
    private string? _ownBindings;
    private ClockState? _liveClock;
    private double _watchedRealSeconds;

    public ReplayPlayer(ReplayFile file, bool watch)
    {
        _file = file;
        _watch = watch;
    }

    /// <summary>Checks poses at the point of the step where the recorder took them.</summary>
    public override int Order => -900;

    public ReplayFile File => _file;
    public int FrameIndex => _index;
    public int FrameCount => _file.Frames.Count;
    public bool Finished => _index >= _file.Frames.Count;
    public long DivergedAtStep => _divergedAt;

    public static ReplayPlayer? Of(Runtime rt) => rt.GetSystem<ReplayPlayer>();

    /// <summary>Why this build cannot play the file, or null when it can.</summary>
    public static string? Refusal(ReplayFile f)
    {
        if (!string.Equals(f.Build, ReplayBuild.Id, StringComparison.Ordinal))
            return "replay: recorded by a different build of the game";
        if (f.Truck >= Content.Vehicles.VehicleCatalog.Trucks.Count || f.Trailer >= Content.Vehicles.VehicleCatalog.Trailers.Count)
            return "replay: its truck or trailer is not in this game";
        if (!string.Equals(f.LevelHash, ReplayBuild.LevelHash(f.City), StringComparison.Ordinal))
            return string.Create(CultureInfo.InvariantCulture, $"replay: {f.ModeName} level {f.Level} has changed since the run was recorded");
        return null;
    }

    /// <summary>Starts playing: the level is (re)built at the end of this frame, or at once before the first frame.</summary>
    public void Begin(bool now)
    {
        Runtime.Pacer = this;
        Runtime.Input.ClearLivePresses();
        if (ReplayRecorder.Of(Runtime) is { } rec) rec.Suspended = true;
        _startPending = true;
        if (now) Runtime.LoadSceneNow(SceneNames.Play);
        else Runtime.LoadScene(SceneNames.Play);
    }

    protected override void SceneUnloading(string oldScene)
    {
        if (!_startPending || !string.Equals(Runtime.NextScene, SceneNames.Play, StringComparison.Ordinal)) return;
        _startPending = false;
        var rt = Runtime;
        _file.Start.ApplyStatics();
        _ownStore ??= rt.Services.Find<PreferenceStore>();
        rt.Services.Set(_file.Start.MakeStore(rt.Log));
        if (_ownLinks == null && rt.Services.TryGet(out LinkService links))
        {
            _ownLinks = links;
            var scheme = rt.Services.Find<GameSettings>()?.StoreScheme ?? "";
            rt.Services.Set(new LinkService(rt.Log, record: true, scheme.Length > 0 ? new[] { scheme } : null));
        }
        var bindings = InputBindings.Of(rt);
        _ownBindings ??= bindings.ToText();
        if (_file.Start.Bindings is { } b) bindings.TryLoad(b);
        else bindings.TryLoad(new InputBindings().ToText());
        _ownQuitWhenDone = Autopilot.QuitWhenDone;
        Autopilot.QuitWhenDone = false;
        // The recorded instant is taken whole: level code compares times to the frame, so a
        // different time base can change a frame's outcome. A watched replay gives the live
        // clock back when it is left, so the menu's and the ads' timers never run backwards.
        if (_watch) _liveClock ??= rt.Clock.Save();
        var c = _file.Clock;
        rt.Clock.Restore(c);
        _stepBase = c.PhysicsStepCount;
        _index = 0;
        _checkIndex = 0;
        _divergedAt = -1;
        _outcome = null;
        _outcomeFrame = -1;
        _running = true;
    }

    public void Tick(Runtime rt, double hostRealDelta)
    {
        if (!_running)
        {
            rt.Frame(hostRealDelta);
            return;
        }
        if (_watch) WatchTick(rt, hostRealDelta);
        else if (!Finished) RunFrame(rt, first: true, draw: true);
        else EndCheck(rt);
    }

    /// <summary>Runs the next recorded frame. The host began the tick's first frame's input; later ones begin here.</summary>
    private void RunFrame(Runtime rt, bool first, bool draw)
    {
        var f = _file.Frames[_index];
        if (!first) rt.Input.BeginFrame();
        rt.Input.Play(f.Input);
        Autopilot.Engaged = f.Autopilot;
        rt.DrawEnabled = draw;
        _index++;
        try { rt.Frame(f.RealDelta); }
        finally { rt.DrawEnabled = true; }
    }

    protected override void PhysicsStep(float dt)
    {
        if (!_running || _divergedAt >= 0 || Runtime.GetSystem<PhysicsSystem>() is not { } physics) return;
        long step = Runtime.Clock.PhysicsStepCount - _stepBase;
        if (step % PoseCheck.Every != 0) return;
        var checks = _file.Checks;
        while (_checkIndex < checks.Count && checks[_checkIndex].Step < step) _checkIndex++;
        if (_checkIndex >= checks.Count || checks[_checkIndex].Step != step) return;
        if (checks[_checkIndex].Hash != PoseCheck.Of(physics)) _divergedAt = step;
    }

    /// <summary>The replayed level was won or lost.</summary>
    internal void Decided(string outcome)
    {
        if (_outcome != null) return;
        _outcome = outcome;
        _outcomeFrame = _index;
    }

    /// <summary>Whether the played frames led where the recording did.</summary>
    public bool SameOutcome => _divergedAt < 0 && string.Equals(_outcome ?? ReplayOutcome.Left, _file.Outcome, StringComparison.Ordinal)
                               && (_file.OutcomeFrame < 0 || _outcomeFrame == _file.OutcomeFrame);

    private void EndCheck(Runtime rt)
    {
        _running = false;
        if (SameOutcome)
        {
            rt.Log.Write($"replay: same outcome ({_file.Outcome})");
            rt.Quit(0);
            return;
        }
        long at = _divergedAt >= 0 ? _divergedAt : rt.Clock.PhysicsStepCount - _stepBase;
        rt.Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"replay: diverged at step {at} (recorded {_file.Outcome} at frame {_file.OutcomeFrame}, played {_outcome ?? ReplayOutcome.Left} at frame {_outcomeFrame})"));
        rt.Quit(DivergedExitCode);
    }

    /// <summary>Gives the player's own store, links, bindings and pace back; the level goes on from here.</summary>
    private void RestoreOwn(Runtime rt)
    {
        _running = false;
        rt.Pacer = null;
        rt.DrawEnabled = true;
        rt.Input.StopPlaying();
        if (_ownStore != null) rt.Services.Set(_ownStore);
        if (_ownLinks != null) rt.Services.Set(_ownLinks);
        if (_ownBindings != null) InputBindings.Of(rt).TryLoad(_ownBindings);
        Autopilot.QuitWhenDone = _ownQuitWhenDone;
        if (_liveClock is { } live)
        {
            var now = rt.Clock.Save();
            rt.Clock.Restore(now with
            {
                Time = Math.Max(now.Time, live.Time + _watchedRealSeconds),
                RealTime = Math.Max(now.RealTime, live.RealTime + _watchedRealSeconds),
                FrameCount = Math.Max(now.FrameCount, live.FrameCount),
                PhysicsStepCount = Math.Max(now.PhysicsStepCount, live.PhysicsStepCount),
            });
        }
        if (ReplayRecorder.Of(rt) is { } rec) rec.Suspended = false;
        rt.Input.Drive.Release();
        Autopilot.Engaged = false;
    }
}
