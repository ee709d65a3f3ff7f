/*
 * Tests the menu's tween helpers: panel and trailer switches, the notice pop, the logo's endless
 * wobble and the attention shakes. The nested Scene builds a small runtime with a MoveUI, two
 * panels and a notice, and runs the first frame so that the component has started. Tests then call
 * a helper, step in fixed frames of 0.05 seconds, and compare scales, positions and the number of
 * live tweens. The wobble stays alive throughout, so a live count of 1 means that nothing else is
 * running.
 */
using System.Numerics;
using HitchHaul.Game.Menu;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Tweens;

namespace HitchHaul.Game.Tests.Menu;

public class MoveUITests
{
    /// <summary>
    /// Twenty frames make one second, so the durations used here come out as whole numbers of
    /// frames.
    /// </summary>
    private const double Dt = 0.05;

    private sealed class Scene
    {
        public readonly Runtime Rt = new(new Log());
        public MoveUI Move = null!;
        public SceneObject A = null!, B = null!, Notice = null!;

        public Scene(float inTime = 1f, float startTimeScale = 1f)
        {
            // Set before the component starts, so that its start finds the left-over time scale a
            // paused level may leave behind.
            Rt.Clock.TimeScale = startTimeScale;
            Rt.Build(() =>
            {
                var mover = Rt.CreateObject("Logo");
                Move = mover.AddComponent<MoveUI>();
                Move.EaseInwards = Ease.OutBack;
                Move.EaseOutwards = Ease.InQuad;
                Move.InTime = inTime;
                A = Rt.CreateObject("MainPanel");
                B = Rt.CreateObject("TruckSelectionPanel");
                // Scale zero is how a panel is hidden, so the scene opens with A showing and B and
                // the notice hidden.
                B.Transform.LocalScale = Vector3.Zero;
                Notice = Rt.CreateObject("BuyPopUp");
                Notice.Transform.LocalScale = Vector3.Zero;
            });
            Step(); // the first frame runs the component's start
        }

        public TweenSystem Tweens => Rt.GetSystem<TweenSystem>()!;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Rt.Input.BeginFrame();
                Rt.Input.Commit();
                Rt.Frame(Dt);
            }
        }

        public void Seconds(double s) => Step((int)Math.Round(s / Dt));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(0.0001f)]
    public void StartingResetsTheTimeScaleMakesNewTweensRealTimeAndWobbles(float leftOver)
    {
        var s = new Scene(startTimeScale: leftOver);
        Assert.Equal(1f, s.Rt.Clock.TimeScale);
        // Real-time tweens ignore the time scale, which is what lets panels move while the game is
        // paused.
        Assert.True(s.Tweens.Defaults.RealTime);
        Assert.Equal(1, s.Tweens.LiveCount);
        s.Step(3);
        Assert.NotEqual(Quaternion.Identity, s.Move.Transform.LocalRotation);
    }

    [Fact]
    public void PanelSwitchGrowsTheNewPanelAndShrinksTheOld()
    {
        var s = new Scene();
        // The first argument is the panel to bring in, the second the one to send away.
        s.Move.AdjustPanel(s.B, s.A);
        s.Seconds(1);
        Assert.Equal(Vector3.One, s.B.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, s.A.Transform.LocalScale);
    }

    [Fact]
    public void SameObjectInAndOutEndsHidden()
    {
        var s = new Scene();
        // The panel is asked to grow and to shrink at once. The shrink must win, partly done after
        // half a second and complete after one.
        s.Move.AdjustPanel(s.A, s.A);
        s.Seconds(0.5);
        Assert.True(s.A.Transform.LocalScale.X < 1f);
        s.Seconds(0.5);
        Assert.Equal(Vector3.Zero, s.A.Transform.LocalScale);
    }

    [Fact]
    public void TwoSwitchesInOneFrameTheSecondDecides()
    {
        var s = new Scene();
        // This call would show A and hide B, and the next asks for the opposite. The live count at
        // the end proves that no tween of the first switch is left to fight the second.
        s.Move.AdjustPanel(s.A, s.B);
        s.Move.AdjustPanel(s.B, s.A);
        s.Step();
        Assert.True(s.B.Transform.LocalScale.X > 0f);
        s.Seconds(1.5);
        Assert.Equal(Vector3.Zero, s.A.Transform.LocalScale);
        Assert.Equal(Vector3.One, s.B.Transform.LocalScale);
        Assert.Equal(1, s.Tweens.LiveCount); // only the wobble is left
    }

    [Fact]
    public void TrailerSwapUsesThePreviewScale()
    {
        var s = new Scene(inTime: 0.5f);
        s.Move.AdjustTrailer(s.B, s.A);
        s.Seconds(0.5);
        // Trailers grow to 0.7, not to the full size that panels reach.
        Assert.Equal(new Vector3(0.7f), s.B.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, s.A.Transform.LocalScale);
    }

    /// <summary>
    /// Each call adds 1 to the scale the notice would end at: 0 gives 1, 1 gives 2, and two calls
    /// in one frame from 0 give 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1f)]
    [InlineData(1f, 1, 2f)]
    [InlineData(0f, 2, 2f)]
    public void NoticePopAddsOneForEachCall(float startScale, int calls, float expected)
    {
        var s = new Scene();
        s.Notice.Transform.LocalScale = new Vector3(startScale);
        for (int i = 0; i < calls; i++) s.Move.DoScale(s.Notice);
        s.Seconds(1);
        var scale = s.Notice.Transform.LocalScale;
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(expected, scale.Y, 4);
        Assert.Equal(expected, scale.Z, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.0001f)]
    [InlineData(0.01f)]
    public void PanelSwitchWhilePausedCompletesInRealTime(float timeScale)
    {
        var s = new Scene(inTime: 0.75f);
        s.Rt.Clock.TimeScale = timeScale;
        s.Move.AdjustPanel(s.B, s.A);
        // 0.75 seconds is 15 frames of 0.05. After 14 the switch must still be under way, and the
        // next one must finish it, whatever the time scale.
        s.Step(14);
        Assert.NotEqual(Vector3.One, s.B.Transform.LocalScale);
        s.Step(1);
        Assert.Equal(Vector3.One, s.B.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, s.A.Transform.LocalScale);
    }

    [Fact]
    public void WobbleIsBackAtItsStartAfterEveryLoopAndNeverEnds()
    {
        var s = new Scene(); // the start frame was the wobble's first step
        int frame = 1;
        float turned = 0f;
        for (int loop = 1; loop <= 4; loop++)
        {
            // One loop lasts 30 frames, or 1.5 seconds, so the rotation is inspected at frames 30,
            // 60, 90 and 120.
            while (frame < loop * 30)
            {
                s.Step();
                frame++;
                // W is the cosine of half the angle, so 1 - |W| grows with the turn. The final
                // check above 0.001 needs a swing of about 5 degrees, while 0.99999 at a loop's
                // end allows about half a degree.
                turned = MathF.Max(turned, 1f - MathF.Abs(s.Move.Transform.LocalRotation.W));
            }
            Assert.True(MathF.Abs(s.Move.Transform.LocalRotation.W) > 0.99999f, $"loop {loop}");
        }
        Assert.True(turned > 1e-3f);
        Assert.Equal(1, s.Tweens.LiveCount);
    }

    [Fact]
    public void AttentionShakeReturnsEverySecondUntilItsObjectIsDestroyed()
    {
        var s = new Scene();
        var button = s.A;
        var home = new Vector3(300f, 200f, 0f);
        button.Transform.LocalPosition = home;
        s.Move.DoShake(button);
        float moved = 0f;
        for (int loop = 0; loop < 5; loop++)
        {
            // A loop is 20 frames. During the first 19 the offset may reach 10 on X and Y and must
            // stay 0 on Z; the twentieth brings the button home.
            for (int f = 0; f < 19; f++)
            {
                s.Step();
                var d = button.Transform.LocalPosition - home;
                Assert.True(MathF.Abs(d.X) <= 10.001f && MathF.Abs(d.Y) <= 10.001f && d.Z == 0f, $"offset {d}");
                moved = MathF.Max(moved, d.Length());
            }
            s.Step();
            Assert.True(Vector3.Distance(home, button.Transform.LocalPosition) < 0.01f, $"loop {loop}");
        }
        Assert.True(moved > 1f);
        // The two are the wobble and the shake. Destroying the button must end its shake by the
        // next frame and leave the wobble alone.
        Assert.Equal(2, s.Tweens.LiveCount);
        s.Rt.Destroy(button);
        s.Step();
        Assert.Equal(1, s.Tweens.LiveCount);
    }

    [Fact]
    public void IconShakeShakesItsOwnObjectFromItsFirstFrame()
    {
        var rt = new Runtime(new Log());
        SceneObject icon = null!;
        rt.Build(() =>
        {
            icon = rt.CreateObject("IconAd");
            icon.AddComponent<IconShake>();
        });
        // The icon is built before the tween system is set up, which works because its shake
        // begins in the first frame, not on creation.
        var tweens = TweenSystem.Init(rt);
        bool movedInFirstLoop = false;
        for (int f = 0; f < 20; f++)
        {
            rt.Input.BeginFrame();
            rt.Input.Commit();
            rt.Frame(Dt);
            // The twentieth frame is left out because the shake is back at its start by then, as
            // the check after the loop requires.
            if (f < 19 && icon.Transform.LocalPosition != Vector3.Zero) movedInFirstLoop = true;
        }
        Assert.True(movedInFirstLoop);
        Assert.True(icon.Transform.LocalPosition.Length() < 0.01f);
        // There is no MoveUI and so no wobble in this runtime; the one live tween is the icon's
        // shake, still repeating.
        Assert.Equal(1, tweens.LiveCount);
    }
}
