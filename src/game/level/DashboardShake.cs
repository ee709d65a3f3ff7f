using HitchHaul.Game.Menu;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// The game's part of the dashboard buttons: each one, when it first becomes active, has the
/// scene's transition component shake it for attention, for as long as it exists.
/// </summary>
public sealed class DashboardShake : Component
{
    /// <summary>The dashboard to watch; when null, every dashboard in the scene at the first frame.</summary>
    public Dashboard? Dashboard;

    private readonly List<Dashboard> _watched = new();
    private Action<SceneObject>? _onButton;

    protected override void Started()
    {
        if (Dashboard != null) Watch(Dashboard);
        else
            foreach (var d in Runtime.FindAll<Dashboard>(true)) Watch(d);
    }

    /// <summary>Shakes the dashboard's buttons that are already active, and each one that becomes active later.</summary>
    public void Watch(Dashboard dashboard)
    {
        if (_watched.Contains(dashboard)) return;
        _watched.Add(dashboard);
        _onButton ??= Shake;
        foreach (var b in dashboard.ActivatedButtons) Shake(b);
        dashboard.ButtonFirstActive += _onButton;
    }

    private void Shake(SceneObject button)
    {
        if (button.IsDestroyed) return;
        Runtime.FindFirst<MoveUI>()?.DoShake(button);
    }

    protected override void Destroyed()
    {
        foreach (var d in _watched) d.ButtonFirstActive -= _onButton;
        _watched.Clear();
    }
}
