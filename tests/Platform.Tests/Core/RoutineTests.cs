/*
 * Tests how routines and delayed calls started on a component run, stop and get cancelled as
 * frames pass. Make builds a runtime with one scene object carrying a Host, whose iterators and
 * Later method write to a log. A test starts them by name, steps the fixture by a number of
 * frames, then reads that log or the runtime's count of live routines. The frame counts fit steps
 * of a sixtieth of a second, so another step length would need new counts.
 */
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        public bool Flag;

        public IEnumerator<Wait> Steps(string tag)
        {
            Log.Add(tag + ":start");
            yield return Wait.NextFrame;
            Log.Add(tag + ":next");
            yield return Wait.Seconds(1);
            Log.Add(tag + ":game1");
            yield return Wait.RealSeconds(1);
            Log.Add(tag + ":real1");
            yield return Wait.Until(() => Flag);
            Log.Add(tag + ":flag");
            yield return Wait.For(Inner());
            Log.Add(tag + ":end");
        }

        private IEnumerator<Wait> Inner()
        {
            Log.Add("inner");
            yield return Wait.NextFrame;
        }

        /// <summary>
        /// The loop has no exit of its own, so the finally block writes only when the suspended
        /// iterator is disposed; the log entry is the proof of it.
        /// </summary>
        public IEnumerator<Wait> Forever()
        {
            try
            {
                while (true) yield return Wait.NextFrame;
            }
            finally { Log.Add("disposed"); }
        }

        public void Later() => Log.Add("later");
    }

    /// <summary>
    /// The nulls are replaced inside the Build callback, which must have run by the time Build
    /// returns.
    /// </summary>
    private static (EngineFixture f, Host h, SceneObject o) Make()
    {
        var f = new EngineFixture();
        Host h = null!;
        SceneObject o = null!;
        f.Rt.Build(() =>
        {
            o = f.Rt.CreateObject("host");
            h = o.AddComponent<Host>();
        });
        return (f, h, o);
    }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_then_resumes_per_wait()
    {
        var (f, h, _) = Make();
        h.StartRoutine("Steps", "r");
        Assert.Equal(new[] { "r:start" }, h.Log);
        f.Frames(1);
        Assert.Equal("r:next", h.Log[^1]);

        f.Rt.Clock.TimeScale = 0.5f; // game time runs at half speed: 1 s of game time takes 2 s
        // 100 frames at half speed give about 0.83 s of game time, short of the 1 s wait; 25 more
        // bring it to about 1.04 s.
        f.Frames(100);
        Assert.DoesNotContain("r:game1", h.Log);
        f.Frames(25);
        Assert.Contains("r:game1", h.Log);

        f.Rt.Clock.TimeScale = 0; // real time waits ignore the scale
        f.Frames(61);
        Assert.Contains("r:real1", h.Log);
        f.Frames(5);
        Assert.DoesNotContain("r:flag", h.Log);
        h.Flag = true;
        f.Frames(1);
        // Skips the four entries already logged. One frame carries the routine past the flag and
        // into Inner up to its first wait.
        Assert.Equal(new[] { "r:flag", "inner" }, h.Log.Skip(4).ToArray());
        f.Frames(1);
        Assert.Equal("r:end", h.Log[^1]);
        Assert.Equal(0, f.Rt.Routines.LiveCount);
    }

    [Fact]
    public void Stop_by_name_stops_every_routine_of_that_name_and_disposes_it()
    {
        var (f, h, _) = Make();
        h.StartRoutine("Forever");
        h.StartRoutine("Forever");
        h.StartRoutine("Steps", "other");
        f.Frames(1);
        Assert.Equal(3, f.Rt.Routines.LiveCount);
        h.StopRoutine("Forever");
        Assert.Equal(2, h.Log.Count(l => l == "disposed"));
        Assert.Equal(1, f.Rt.Routines.LiveCount);
    }

    [Theory]
    [InlineData("disable", 1)]
    [InlineData("deactivate", 0)]
    [InlineData("destroy", 0)]
    public void Routines_survive_disable_but_not_deactivation_or_destruction(string what, int live)
    {
        var (f, h, o) = Make();
        h.StartRoutine("Forever");
        switch (what)
        {
            case "disable": h.Enabled = false; break;
            case "deactivate": o.SetActive(false); break;
            case "destroy": f.Rt.DestroyNow(o); break;
        }
        f.Frames(2);
        Assert.Equal(live, f.Rt.Routines.LiveCount);
    }

    [Fact]
    public void Delayed_calls_wait_in_game_time_and_can_be_cancelled()
    {
        var (f, h, _) = Make();
        h.CallLater("Later", 0.5);
        h.CallLater("Later", 0.5);
        // 29 frames are about 0.48 s and 31 about 0.52 s, either side of the delay. Both calls
        // run, so a second request under one name does not replace the first.
        f.Frames(29);
        Assert.Empty(h.Log);
        f.Frames(2);
        Assert.Equal(2, h.Log.Count);
        h.CallLater("Later", 0.1);
        h.CancelCall("Later");
        f.Frames(20);
        Assert.Equal(2, h.Log.Count);
    }

    [Fact]
    public void Starting_on_an_inactive_object_or_an_unknown_name_is_logged_not_thrown()
    {
        var (f, h, o) = Make();
        h.StartRoutine("NoSuchRoutine");
        Assert.True(f.Rt.Log.Contains("routine NoSuchRoutine not found on Host"));
        o.SetActive(false);
        // A refused start still returns a handle, which reports that it is not running.
        var r = h.StartRoutine("Forever");
        Assert.False(r.IsRunning);
        Assert.Equal(0, f.Rt.Routines.LiveCount);
    }
}
