using System.Globalization;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Game.Level;

/// <summary>
/// On the root of each truck: puts the truck at the level's start point, and turns the level's
/// trigger volumes into parking progress and game overs.
/// </summary>
public sealed class Player : Component, ITriggerListener
{
    public SceneObject? HeadLight;
    public Transform?[] PlayerStartingPos = Array.Empty<Transform?>();
    public Transform?[] PlayerStartingPosCity = Array.Empty<Transform?>();
    public PlayUI? playui;

    // The truck is several colliders (body, roof detector); the stop sees each of them, but the
    // gauge counts the truck: once per step, and left only when no collider is inside any more.
    private readonly List<Collider> _own = new(4);
    private Collider? _stop;
    private long _filledStep = -1;
    private long _enteredStep;

    protected override void Created()
    {
        var starts = MainUI.IsCityMode ? PlayerStartingPosCity : PlayerStartingPos;
        int i = AdsManager.LevelToPlay - 1;
        if (i < 0 || i >= starts.Length || starts[i] is not { } start) return;
        Transform.Position = start.Position;
        Transform.Rotation = start.Rotation;
    }

    protected override void Started()
    {
        Runtime.Log.Write("In");
        playui = Runtime.FindFirst<PlayUI>();
        var store = Runtime.Services.Find<PreferenceStore>();
        if (store != null && string.Equals(store.GetString(PrefKeys.DayOrNight), "Night", StringComparison.Ordinal))
            HeadLight?.SetActive(true);
    }

    private bool IsTractor => Object.CompareTag("PlayerTractor");

    public void TriggerEnter(Collider other)
    {
        if (!IsTractor) return;
        var volume = other.Object;
        if (volume.CompareTag("GameOver"))
        {
            if (other is BoxCollider box) box.Enabled = false;
            else other.Enabled = false;
            if (playui?.PlayPanel is { ActiveInHierarchy: true }) playui.StartRoutine(nameof(PlayUI.OnGameOverCo), 2f);
        }
        else if (volume.CompareTag("FinalStop")) EnterStop(other);
    }

    /// <summary>
    /// The stop counts only for a rig that carries its load: a truck that drives there before it
    /// has hitched and chosen a cargo completes nothing.
    /// </summary>
    private bool Delivering => playui is not { CargoLoaded: false };

    private void EnterStop(Collider other)
    {
        if (!Delivering || _stop == other) return; // not yet loaded, or another part of the truck already inside
        _stop = other;
        _enteredStep = Clock.PhysicsStepCount;
        StopRoutine(nameof(RollBack));
        float fill = playui?.ParkingFillImage?.FillAmount ?? 0f;
        playui?.ParkingImage?.SetActive(true);
        if (fill == 0f) Runtime.Log.Write("blala");
    }

    public void TriggerStay(Collider other)
    {
        if (!IsTractor || !other.Object.CompareTag("FinalStop") || !Delivering) return;
        // Loaded while already standing in the stop: it counts from now.
        if (_stop == null) EnterStop(other);
        var gauge = playui?.ParkingFillImage;
        if (gauge == null || _filledStep == Clock.PhysicsStepCount) return;
        _filledStep = Clock.PhysicsStepCount;
        gauge.FillAmount += PlayUI.GaugeStep;
        if (gauge.FillAmount >= PlayUI.GaugeFull)
        {
            other.Enabled = false;
            _stop = null;
            Runtime.Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"parking: gauge full after {Clock.PhysicsStepCount - _enteredStep + 1} physics steps in the stop"));
            playui!.OnLevelComplete();
        }
    }

    public void TriggerExit(Collider other)
    {
        if (!IsTractor || !other.Object.CompareTag("FinalStop")) return;
        if (_stop != other || AnyPartInside(other)) return;
        _stop = null;
        Runtime.Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"parking: left the stop at a fill of {playui?.ParkingFillImage?.FillAmount ?? 0f:0.000}"));
        StartRoutine(nameof(RollBack));
    }

    /// <summary>Whether a collider of this truck still overlaps the volume after this step.</summary>
    private bool AnyPartInside(Collider volume)
    {
        var physics = PhysicsSystem.Of(Runtime);
        if (_own.Count == 0) Object.GetComponentsInChildren(_own);
        foreach (var c in _own)
            if (!c.IsTrigger && c.AttachedRigidBody?.Object == Object && physics.IsInside(c, volume)) return true;
        return false;
    }

    private IEnumerator<Wait> RollBack()
    {
        var gauge = playui?.ParkingFillImage;
        if (gauge == null) yield break;
        while (gauge.FillAmount >= PlayUI.DrainFloor)
        {
            yield return Wait.Seconds(0.001);
            gauge.FillAmount -= PlayUI.DrainStep;
        }
        gauge.FillAmount = 0f;
        playui?.ParkingImage?.SetActive(false);
    }
}
