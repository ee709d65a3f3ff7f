using System.Globalization;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Game.Replay;

/// <summary>
/// Records every level run: from the frame the level is built, each frame's length and input,
/// and a pose check every few physics steps, until a few seconds after the run is decided. The
/// file goes to the replays folder when the level is left or the run is decided.
/// </summary>
public sealed class ReplayRecorder : EngineSystem
{
    /// <summary>Replays kept in the folder; older ones are deleted.</summary>
    public const int Keep = 20;

    /// <summary>Real seconds recorded after the run is decided, so the replay shows the moment.</summary>
    public const double Tail = 3.0;

    private readonly string? _folder;
    private readonly AdNetworkOptions _ads;
    private ReplayFile? _file;
    private RunSnapshot? _pendingStart;
    private ClockState _pendingClock;
    private long _firstStep;
    private double _decidedAt = -1;
    private bool _saved;

    // Kept from run to run, so recording a drive allocates nothing frame by frame.
    private readonly MemoryStream _frames = new(1 << 20);
    private readonly BinaryWriter _writer;
    private InputFrame _input = new(), _previous = new();
    private bool _hasPrevious;
    private readonly List<(long, ulong)> _checks = new(32768);

    public ReplayRecorder(string? folder, AdNetworkOptions ads)
    {
        _folder = folder;
        _ads = ads;
        _writer = new BinaryWriter(_frames);
    }

    /// <summary>Runs right after a script has set this frame's input, before anything reads it.</summary>
    public override int Order => -900;

    /// <summary>The run being recorded (null outside a level, and while a replay plays).</summary>
    public ReplayFile? Current => _file;

    /// <summary>Where the last finished recording was written, if anywhere.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Off while a replay plays, so replays are never recorded.</summary>
    public bool Suspended { get; set; }

    public static ReplayRecorder? Of(Runtime rt) => rt.GetSystem<ReplayRecorder>();

    public string? Folder => _folder;

    protected override void SceneUnloading(string oldScene)
    {
        if (_file != null) Finish();
        _pendingStart = null;
        if (Suspended || !string.Equals(Runtime.NextScene, SceneNames.Play, StringComparison.Ordinal)) return;
        // Taken before the level is built: its creation steps read these.
        _pendingStart = RunSnapshot.Capture(Runtime.Services.Find<PreferenceStore>());
        _pendingClock = Runtime.Clock.Save();
    }

    protected override void SceneLoaded(string scene)
    {
        if (_pendingStart == null || !string.Equals(scene, SceneNames.Play, StringComparison.Ordinal)) return;
        _file = new ReplayFile
        {
            Build = ReplayBuild.Id,
            LevelHash = ReplayBuild.LevelHash(_pendingStart.IsCityMode),
            Level = _pendingStart.LevelToPlay,
            City = _pendingStart.IsCityMode,
            Truck = _pendingStart.TruckShowing,
            Trailer = _pendingStart.TrailerShowing,
            Seed = Runtime.Seed,
            AdFill = _ads.FillRate,
            AdLatency = _ads.Latency,
            AdAutoclose = _ads.AutoCloseSeconds,
            RecordedUtc = DateTime.UtcNow,
            Start = _pendingStart,
            Clock = _pendingClock,
            RecordedFrames = _frames,
            Checks = _checks,
        };
        _checks.Clear();
        _frames.SetLength(0);
        _hasPrevious = false;
        _firstStep = _pendingClock.PhysicsStepCount;
        _pendingStart = null;
        _decidedAt = -1;
        _saved = false;
    }

    protected override void BeginFrame()
    {
        var f = _file;
        if (f == null || _saved) return;
        if (_decidedAt >= 0 && Runtime.Clock.RealTime - _decidedAt >= Tail)
        {
            Save();
            return;
        }
        if (f.RecordedFrameCount >= ReplayFile.MaxFrames)
        {
            Runtime.Log.Write("replay: the run is too long to record further");
            Save();
            return;
        }
        Runtime.Input.CopyTo(_input);
        ReplayFile.EncodeFrame(_writer, Runtime.Clock.RealDelta, Autopilot.Engaged, _input, _hasPrevious ? _previous : null);
        (_input, _previous) = (_previous, _input);
        _hasPrevious = true;
        f.RecordedFrameCount++;
    }

    protected override void PhysicsStep(float dt)
    {
        var f = _file;
        if (f == null || _saved) return;
        long step = Runtime.Clock.PhysicsStepCount - _firstStep;
        if (step % PoseCheck.Every != 0 || Runtime.GetSystem<PhysicsSystem>() is not { } physics) return;
        f.Checks.Add((step, PoseCheck.Of(physics)));
    }

    /// <summary>The cargo the player chose, for the file's description.</summary>
    public void NoteCargo(int cargo)
    {
        if (_file != null) _file.Cargo = cargo;
    }

    /// <summary>The level is won or lost: keep recording a little, then write the file.</summary>
    public void Decided(string outcome)
    {
        if (Suspended)
        {
            ReplayPlayer.Of(Runtime)?.Decided(outcome);
            return;
        }
        var f = _file;
        if (f == null || f.OutcomeFrame >= 0) return;
        f.Outcome = outcome;
        f.OutcomeFrame = f.RecordedFrameCount;
        _decidedAt = Runtime.Clock.RealTime;
    }

    protected override void Shutdown()
    {
        if (_file != null) Finish();
    }

    /// <summary>
    /// The run so far as a file that can be played (the recording stops here if it has not yet):
    /// null outside a level.
    /// </summary>
    public ReplayFile? TakeForWatching(out string? error)
    {
        error = null;
        var f = _file;
        if (f == null) return null;
        if (!_saved) Save();
        using var mem = new MemoryStream();
        f.Write(mem);
        mem.Position = 0;
        return ReplayFile.TryRead(mem, "this run", out var copy, out error) ? copy : null;
    }

    private void Finish()
    {
        if (!_saved) Save();
        _file = null;
    }

    private void Save()
    {
        _saved = true;
        var f = _file;
        if (f == null || f.RecordedFrameCount == 0 || _folder == null) return;
        try
        {
            Directory.CreateDirectory(_folder);
            string name = string.Create(CultureInfo.InvariantCulture,
                $"{f.RecordedUtc:yyyyMMdd-HHmmss-fff}-{f.ModeName}-{f.Level:00}{ReplayFile.Extension}");
            string path = Path.Combine(_folder, name);
            string temp = path + ".part";
            using (var s = File.Create(temp)) f.Write(s);
            File.Move(temp, path, overwrite: true);
            LastSaved = path;
            Runtime.Log.Write($"replay: saved {name} ({f.Describe()}, {f.RecordedFrameCount.ToString(CultureInfo.InvariantCulture)} frames, {new FileInfo(path).Length.ToString(CultureInfo.InvariantCulture)} bytes)");
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Write($"replay: cannot save the run ({e.Message})");
        }
    }

    private void Prune()
    {
        var all = ReplayLibrary.List(_folder!);
        for (int i = Keep; i < all.Count; i++)
        {
            try { File.Delete(all[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Runtime.Log.Write($"replay: cannot delete {Path.GetFileName(all[i])} ({e.Message})"); }
        }
    }
}
