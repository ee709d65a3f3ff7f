/*
 * Checks that losing window focus while driving pauses the game, that regaining it does not
 * resume, and that a second loss during a pause does nothing. Focus sets the window flag and runs
 * a frame so that FocusPause can act on it.
 */
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;

namespace HitchHaul.Game.Tests.Level;

public class FocusPauseTests
{
    private static void Focus(GameFixture f, bool focused)
    {
        f.Rt.Input.WindowFocused = focused;
        f.Frames(1);
    }

    [Fact]
    public void Losing_focus_while_driving_pauses_once_and_not_over_a_panel()
    {
        using var f = new GameFixture().WithLevelSystems();
        f.Rt.CreateObject("AdsManager").AddComponent<AdsManager>();
        var rig = new LevelRig(f).Build();
        FocusPause pause = null!;
        f.Rt.Build(() => pause = f.Rt.CreateObject("FocusPause").AddComponent<FocusPause>());
        pause.Screen = rig.Ui;
        f.Frames(2);
        Assert.Equal(1f, f.Rt.Clock.TimeScale);

        Focus(f, false);
        Assert.Equal(0.0001f, f.Rt.Clock.TimeScale);

        // Focus coming back does not resume: the player presses resume.
        Focus(f, true);
        Assert.Equal(0.0001f, f.Rt.Clock.TimeScale);

        // Already paused: losing focus again starts no second pause.
        f.RunUntil(() => rig.Ui.PausePanel!.Transform.LocalScale.X > 0.999f, 10);
        // Counted after the panel has finished growing, so that the first pause's own routine
        // ending cannot blur the comparison.
        int routines = f.Rt.Routines.LiveCount;
        Focus(f, false);
        Assert.Equal(routines, f.Rt.Routines.LiveCount);
    }
}
