/*
 * Drives the game from a ScenarioScript: BeginFrame runs steps in order until one answers Wait,
 * and that step is tried again from the same index next frame. Run maps each verb to an engine
 * call or a hook, and most expect verbs end in Expect, which compares text or numbers. Click
 * spreads a single step over three frames with its own phase. A failed check, a bad argument or a
 * wait that takes too long ends in Fail, which records the reason and asks the runtime to quit;
 * from then on BeginFrame returns at once.
 */
using System.Globalization;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;

namespace HitchHaul.Platform.Scripting;

/// <summary>
/// Plays a scenario script against the running game, a few steps per frame, before any
/// component step (so injected input is seen this frame). A failing step ends the run with exit code 3.
/// </summary>
public sealed class ScriptRunner : EngineSystem
{
    /// <summary>Every wait gives up after this much (simulated) real time.</summary>
    public const double WaitLimitSeconds = 60;

    private readonly ScenarioScript _script;
    private readonly ScriptHooks _hooks;
    private readonly TextWriter _errors;
    private int _index;
    /// <summary>
    /// Real time at which the current step was first tried, or negative when it has not been tried
    /// yet. It must keep its value while a step waits, as both "wait" and the time limit measure
    /// from it.
    /// </summary>
    private double _stepStartReal = -1;
    /// <summary>
    /// Where the next wait-log search begins. It moves one past the start of each match, so two
    /// equal wait-log steps need two occurrences; expect-log neither uses nor moves it.
    /// </summary>
    private long _logCursor;
    private int _clickPhase;

    public ScriptRunner(ScenarioScript script, ScriptHooks hooks, TextWriter errors)
    {
        _script = script;
        _hooks = hooks;
        _errors = errors;
    }

    public override int Order => -1000;

    /// <summary>
    /// A failing step leaves the index on itself, so this stays false after a failure; look at
    /// Failure as well.
    /// </summary>
    public bool Finished => _index >= _script.Steps.Count;
    public string? Failure { get; private set; }

    protected internal override void BeginFrame()
    {
        if (Failure != null || Runtime.QuitRequested) return;
        bool inputChanged = false;
        // Run steps until one has to wait for a later frame.
        while (_index < _script.Steps.Count && Failure == null && !Runtime.QuitRequested)
        {
            var step = _script.Steps[_index];
            if (_stepStartReal < 0) _stepStartReal = Runtime.Clock.RealTime;
            var outcome = Run(step, ref inputChanged);
            if (outcome == Outcome.Wait)
            {
                // Only wait verbs can time out: Click also answers Wait but ends after its three
                // phases. A plain "wait 90" is held to the limit too. The message spells out 60,
                // so change it together with WaitLimitSeconds.
                if (step.Verb.StartsWith("wait", StringComparison.Ordinal)
                    && Runtime.Clock.RealTime - _stepStartReal > WaitLimitSeconds)
                    Fail(step, "within 60 s", "still waiting");
                break;
            }
            _index++;
            _stepStartReal = -1;
        }
        // One commit covers all key and pointer changes of the frame. A press and its release with
        // no waiting step between them therefore share a commit, and "wait 0" does not separate
        // them because it is Done at once.
        if (inputChanged) Runtime.Input.Commit();
    }

    private enum Outcome { Done, Wait }

    private Outcome Run(ScriptStep s, ref bool inputChanged)
    {
        var rt = Runtime;
        string a0 = s.Args.Length > 0 ? s.Args[0] : "";
        switch (s.Verb)
        {
            case "wait":
                if (!TryNumber(a0, out double secs) || secs < 0) return Fail(s, "a number of seconds", a0);
                // The small allowance absorbs rounding: 0.1 added ten times gives
                // 0.9999999999999999, which must still satisfy "wait 1".
                return rt.Clock.RealTime - _stepStartReal >= secs - 1e-9 ? Outcome.Done : Outcome.Wait;
            case "wait-scene":
                return string.Equals(rt.ActiveScene, a0, StringComparison.Ordinal) ? Outcome.Done : Outcome.Wait;
            case "wait-log":
            {
                long at = rt.Log.IndexOf(s.Rest, _logCursor);
                if (at < 0) return Outcome.Wait;
                _logCursor = at + 1;
                return Outcome.Done;
            }
            case "wait-active":
                return rt.FindByName(a0) is { ActiveInHierarchy: true } ? Outcome.Done : Outcome.Wait;
            case "wait-visible":
                // The condition a click needs: a widget of that name on screen.
                return _hooks.FindWidget != null && _hooks.FindWidget(a0, out _) ? Outcome.Done : Outcome.Wait;
            case "click":
                return Click(s, ref inputChanged);
            case "press":
            case "release":
                if (!InputState.TryParseKey(a0, out var key)) return Fail(s, "a key name", a0);
                rt.Input.SetVirtualKey(key, s.Verb == "press");
                inputChanged = true;
                return Outcome.Done;
            case "drive":
                if (!TryNumber(s.Args[0], out var th) || !TryNumber(s.Args[1], out var st) || !TryNumber(s.Args[2], out var br))
                    return Fail(s, "three numbers", s.Rest);
                rt.Input.Drive.Set((float)th, (float)st, (float)br);
                return Outcome.Done;
            case "autopilot":
                if (a0 is not ("on" or "off")) return Fail(s, "on or off", a0);
                if (_hooks.SetAutopilot == null) return Fail(s, "an autopilot", "none in this build");
                _hooks.SetAutopilot(a0 == "on");
                return Outcome.Done;
            case "expect-scene":
                return Expect(s, a0, rt.ActiveScene);
            case "expect-pref":
            {
                if (_hooks.ReadPreference == null) return Fail(s, "a preference store", "none");
                // The expected value is everything after the first space, so it may hold spaces
                // itself: a Rest of "name Red Van" expects "Red Van" from preference "name".
                string want = s.Rest[(s.Rest.IndexOf(' ', StringComparison.Ordinal) + 1)..].Trim();
                return Expect(s, want, _hooks.ReadPreference(a0) ?? "(absent)");
            }
            case "expect-pref-absent":
                if (_hooks.ReadPreference == null) return Fail(s, "a preference store", "none");
                return Expect(s, "(absent)", _hooks.ReadPreference(a0) ?? "(absent)");
            case "expect-static":
            {
                if (_hooks.ReadStatic == null) return Fail(s, "class-level fields", "none");
                var (found, value) = _hooks.ReadStatic(a0);
                if (!found) return Fail(s, a0, "no such class-level field");
                return Expect(s, s.Args[1], value);
            }
            case "expect-active":
            {
                if (s.Args[1] is not ("true" or "false")) return Fail(s, "true or false", s.Args[1]);
                var o = rt.FindByName(a0);
                if (o == null) return Fail(s, $"an object \"{a0}\"", "none");
                return Expect(s, s.Args[1], o.ActiveInHierarchy ? "true" : "false");
            }
            case "expect-scale":
            {
                var o = rt.FindByName(a0);
                if (o == null) return Fail(s, $"an object \"{a0}\"", "none");
                return Expect(s, s.Args[1], Format(o.Transform.LocalScale.X));
            }
            case "expect-log":
                return rt.Log.Contains(s.Rest) ? Outcome.Done : Fail(s, $"a log line with \"{s.Rest}\"", "none");
            case "expect-timescale":
                return Expect(s, a0, Format(rt.Clock.TimeScale));
            case "screenshot":
                // Unlike other steps that need a hook, a missing or refusing one only leaves a log
                // line, so the same script can run without a window.
                if (_hooks.Screenshot == null || !_hooks.Screenshot(a0))
                    rt.Log.Write($"screenshot {a0} skipped: no window");
                return Outcome.Done;
            case "quit":
                rt.Quit(0);
                return Outcome.Done;
            default:
                return Fail(s, "a known step", s.Verb);
        }
    }

    /// <summary>
    /// Each phase ends in its own frame, so press and release reach the game in separate commits.
    /// The widget must be there on the first try, as a missing one fails at once; put wait-visible
    /// before the click if it may appear late.
    /// </summary>
    private Outcome Click(ScriptStep s, ref bool inputChanged)
    {
        var input = Runtime.Input;
        switch (_clickPhase)
        {
            case 0:
                if (_hooks.FindWidget == null || !_hooks.FindWidget(s.Args[0], out var centre))
                    return Fail(s, $"a visible widget \"{s.Args[0]}\"", "none");
                input.SetVirtualPointer(centre, true);
                inputChanged = true;
                _clickPhase = 1;
                _clickAt = centre;
                return Outcome.Wait;
            case 1:
                input.SetVirtualPointer(_clickAt, false);
                inputChanged = true;
                _clickPhase = 2;
                return Outcome.Wait;
            default:
                input.ReleaseVirtualPointer();
                inputChanged = true;
                _clickPhase = 0;
                return Outcome.Done;
        }
    }

    /// <summary>
    /// Where the press went down. The release uses this point instead of searching again, so it
    /// still lands there if the widget moved or vanished after the press.
    /// </summary>
    private System.Numerics.Vector2 _clickAt;

    private Outcome Expect(ScriptStep s, string want, string found)
    {
        if (string.Equals(want, found, StringComparison.Ordinal)) return Outcome.Done;
        // Numbers may differ by 1e-4, or by that share of the wanted value once it exceeds 1: 250
        // allows 0.025, while 0.5 allows 0.0001. This also lets "1.0" match "1".
        if (TryNumber(want, out var w) && TryNumber(found, out var f)
            && Math.Abs(w - f) <= 1e-4 * Math.Max(1, Math.Abs(w))) return Outcome.Done;
        return Fail(s, want, found);
    }

    /// <summary>
    /// Answers Wait, not Done, so that BeginFrame leaves its loop without moving past the failed
    /// step.
    /// </summary>
    private Outcome Fail(ScriptStep s, string expected, string found)
    {
        Failure = $"script {s.Line}: expected {expected}, found {found}";
        _errors.WriteLine(Failure);
        Runtime.Log.Write(Failure);
        Runtime.Quit(3);
        return Outcome.Wait;
    }

    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static string Format(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);
}
