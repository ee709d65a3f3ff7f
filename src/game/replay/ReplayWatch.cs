/*
 * Adds the player, cameras and overlay as systems for one replay, or returns null when a player
 * already exists or the file is refused.
 */
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Replay;

/// <summary>Starts watching a replay in the window: the player, its cameras and its bar, taken down on leaving.</summary>
public static class ReplayWatch
{
    public static ReplayPlayer? Start(Runtime rt, ReplayFile file, bool quitOnLeave, bool now = false)
    {
        if (ReplayPlayer.Of(rt) != null) return null;
        if (ReplayPlayer.Refusal(file) is { } refusal)
        {
            rt.Log.Write(refusal);
            return null;
        }
        var player = rt.AddSystem(new ReplayPlayer(file, watch: true));
        var cameras = rt.AddSystem(new ReplayCameras(player));
        var overlay = rt.AddSystem(new ReplayOverlay(player));
        // Hooked before Begin. The player raises Left last in EndWatch, after RestoreOwn has
        // cleared the pacer and put the services back, so its systems can go.
        player.Left += () =>
        {
            overlay.Remove();
            rt.RemoveSystem(cameras);
            rt.RemoveSystem(player);
            if (quitOnLeave) rt.Quit(0);
        };
        rt.Log.Write("replay: watching " + file.Describe());
        player.Begin(now);
        return player;
    }
}
