using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// Carries the navigation arrow with the player's vehicle once the level has had a few seconds to
/// settle, and hides the arrow's model while the vehicle camera is in its fixed view.
/// </summary>
/// <remarks>
/// The object this sits on stays active (an inactive object runs no per-frame step, so it could
/// never show itself again, and its start delay would die with it). What the fixed view hides is
/// <see cref="Shown"/>, normally the pointer's model: the pointer itself must stay findable by its
/// tag, so that a hitch made in the fixed view still switches it off.
/// </remarks>
public sealed class ArrowFollow : Component
{
    public const float StartDelay = 9f;

    public Transform? PlayerTarget;
    public bool ISEnter;

    /// <summary>Active exactly while the vehicle camera is not in its fixed view.</summary>
    public SceneObject? Shown;

    private SceneObject? _tractor;

    protected override void Started() => StartRoutine(nameof(TimerC));

    private IEnumerator<Wait> TimerC()
    {
        yield return Wait.Seconds(StartDelay);
        ISEnter = true;
    }

    protected override void Frame()
    {
        bool visible = !VehicleCamera.IsFixedCam;
        if (Shown != null && Shown.ActiveSelf != visible) Shown.SetActive(visible);

        // Looked up again only when the one found has gone: the search walks the whole scene.
        if (_tractor is not { IsDestroyed: false, ActiveInHierarchy: true } || !_tractor.CompareTag("PlayerTractor"))
            _tractor = Runtime.FindWithTag("PlayerTractor");
        var tractor = _tractor;
        if (tractor == null) return;
        PlayerTarget = tractor.Transform;

        if (ISEnter) Transform.SetPositionAndRotation(PlayerTarget.Position, PlayerTarget.Rotation);
    }
}
