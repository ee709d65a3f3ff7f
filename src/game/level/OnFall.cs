using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Game.Level;

/// <summary>
/// A fall detector: on a part of the rig that must never touch the ground (a cab roof, a loose
/// load). Its first contact with the ground starts the game over.
/// </summary>
public sealed class OnFall : Component, ICollisionListener
{
    public PlayUI? playui;

    protected override void Started() => playui = Runtime.FindFirst<PlayUI>();

    public void CollisionEnter(Collision collision)
    {
        if (!collision.OtherObject.CompareTag("Terrain")) return;
        var screen = playui;
        if (screen == null) return;
        // The overlay goes up with the first game over and stays: later bounces start nothing.
        if (screen.OverPanel is { ActiveInHierarchy: true }) return;
        screen.StartRoutine(nameof(PlayUI.OnGameOverCo), 2f);
    }
}
