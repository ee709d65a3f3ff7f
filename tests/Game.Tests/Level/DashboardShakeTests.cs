/*
 * Checks which dashboard buttons shake, and that none gets a second shake. Scene builds a
 * dashboard with a DashboardShake and, if wanted, the MoveUI that does the moving. Moved then
 * watches positions over time, while the tween system's live count reveals duplicates that
 * positions would not show.
 */
using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Tweens;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level;

public class DashboardShakeTests
{
    /// <summary>
    /// The full set of buttons in the button control mode; other modes show fewer.
    /// </summary>
    private static readonly string[] AllButtons =
        { "Accelerate", "Brake", "Handbrake", "EngineStartStop", "CameraView", "SteerLeft", "SteerRight" };

    /// <summary>
    /// The control mode is set before the build, so the dashboard starts with the buttons of that
    /// mode.
    /// </summary>
    private static Dashboard Scene(GameFixture f, int mode, bool withMoveUi = true)
    {
        VehicleRegistry.Of(f.Rt).ControlMode = mode;
        Dashboard dash = null!;
        f.Rt.Build(() =>
        {
            if (withMoveUi) f.Rt.CreateObject("Transitions").AddComponent<MoveUI>();
            var canvas = f.Rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            dash = Dashboard.Build(f.Rt, canvas);
            f.Rt.CreateObject("DashboardShake").AddComponent<DashboardShake>();
        });
        return dash;
    }

    /// <summary>Runs most of one shake loop and returns the objects that moved off their place.</summary>
    private static HashSet<string> Moved(GameFixture f, IEnumerable<string> names)
    {
        // Start positions are taken before the first frame runs, so the shake is measured from the
        // place at rest.
        var home = new Dictionary<string, Vector3>();
        foreach (var n in names) home[n] = f.Rt.FindByName(n)!.Transform.LocalPosition;
        var moved = new HashSet<string>();
        // 50 frames are about 0.83 seconds. Every frame is checked, because a shaking button
        // passes its home position again and could look still at the end.
        for (int i = 0; i < 50; i++)
        {
            f.Frames(1);
            foreach (var (n, p) in home)
                if (Vector3.Distance(f.Rt.FindByName(n)!.Transform.LocalPosition, p) > 0.5f) moved.Add(n);
        }
        return moved;
    }

    [Fact]
    public void Every_active_dashboard_button_shakes_through_the_scenes_MoveUI_and_nothing_else_does()
    {
        using var f = new GameFixture();
        Scene(f, VehicleRegistry.ControlButtons);
        // The readout and the dashboard itself are watched as well, and must be missing from the
        // result.
        var moved = Moved(f, AllButtons.Append("SpeedReadout").Append("Dashboard"));
        // Both sides are sorted because a set has no fixed order.
        Assert.Equal(AllButtons.OrderBy(n => n, StringComparer.Ordinal), moved.OrderBy(n => n, StringComparer.Ordinal));
        // One endless shake per button, plus the transition component's own wobble.
        Assert.Equal(AllButtons.Length + 1, TweenSystem.Init(f.Rt).LiveCount);
    }

    [Fact]
    public void Buttons_of_a_mode_chosen_later_shake_when_they_first_appear_and_only_once()
    {
        using var f = new GameFixture();
        Scene(f, VehicleRegistry.ControlJoystick);
        f.Frames(1);
        var tweens = TweenSystem.Init(f.Rt);
        Assert.Equal(3 + 1, tweens.LiveCount); // handbrake, engine and camera buttons

        var registry = VehicleRegistry.Of(f.Rt);
        registry.ControlMode = VehicleRegistry.ControlButtons;
        // The count rises from 4 to 8 without a frame in between, so the new buttons start their
        // shake on the mode change itself.
        Assert.Equal(AllButtons.Length + 1, tweens.LiveCount);
        Assert.Contains("SteerLeft", Moved(f, new[] { "SteerLeft" }));

        // Goes through the modes and back, hiding and showing buttons again; the count must stay
        // at 8, as a shake started anew on each showing would raise it.
        foreach (int mode in new[] { 2, 3, 1, 0 }) registry.ControlMode = mode;
        f.Frames(2);
        Assert.Equal(AllButtons.Length + 1, tweens.LiveCount);
    }

    [Fact]
    public void Without_a_MoveUI_in_the_scene_the_buttons_stay_still()
    {
        using var f = new GameFixture();
        Scene(f, VehicleRegistry.ControlButtons, withMoveUi: false);
        Assert.Empty(Moved(f, AllButtons));
        // A missing MoveUI is an accepted case, so nothing may be logged as an error.
        Assert.DoesNotContain(f.Log.Snapshot(), l => l.Contains("error", StringComparison.Ordinal));
    }
}
