/*
 * Shows one demo scene in a series of looks. Started applies the first look and sets a deadline;
 * Frame then either obeys the keys or, once the deadline passes, moves on to the next look. Both
 * ways set _night, _fog and _quality and end in Rebuild, which replaces the demo with one made
 * from those fields.
 */
using System.Globalization;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Shell;

/// <summary>
/// Runs the gallery: steps through day, fog, night and the quality levels on a timer (or by
/// keys: N night, F fog, Q quality), rebuilding the lit demo for each look.
/// </summary>
public sealed class GalleryController : Component
{
    public float SecondsPerLook = 2.5f;
    public Text? Caption;

    private static readonly (bool night, bool fog, int quality, string name)[] Looks =
    {
        (false, false, 4, "Day, quality 4"),
        (false, true, 4, "Day with fog, quality 4"),
        (true, false, 4, "Night, quality 4"),
        (false, false, 2, "Day, quality 2"),
        (false, false, 0, "Day, quality 0"),
    };

    private SceneObject? _demo;
    private int _look;
    /// <summary>
    /// Deadline on Clock.RealTime for the next automatic look; double.MaxValue turns the timer off.
    /// </summary>
    private double _nextSwitch;
    private bool _night, _fog;
    private int _quality = 4;

    protected override void Started()
    {
        Apply(0);
        _nextSwitch = Clock.RealTime + SecondsPerLook;
    }

    protected override void Frame()
    {
        var input = Runtime.Input;
        bool manual = false;
        // The keys change the look now showing, since Apply has stored it in these same fields.
        // Several keys in one frame lead to one rebuild.
        if (input.WasPressed(Key.N)) { _night = !_night; manual = true; }
        if (input.WasPressed(Key.F)) { _fog = !_fog; manual = true; }
        // Steps through 0, 2 and 4 and wraps: from 4, (4 + 2) % 6 is 0. The table uses only these
        // levels, so the cycle holds from any look.
        if (input.WasPressed(Key.Q)) { _quality = (_quality + 2) % 6; manual = true; }
        if (manual)
        {
            Rebuild($"{(_night ? "Night" : "Day")}{(_fog ? " with fog" : "")}, quality {_quality.ToString(CultureInfo.InvariantCulture)}");
            _nextSwitch = double.MaxValue; // a viewer who takes over keeps control
            return;
        }
        if (Clock.RealTime >= _nextSwitch)
        {
            // Wraps after the last row: with five looks, (4 + 1) % 5 is 0.
            Apply((_look + 1) % Looks.Length);
            _nextSwitch = Clock.RealTime + SecondsPerLook;
        }
    }

    private void Apply(int look)
    {
        _look = look;
        (_night, _fog, _quality, var name) = Looks[look];
        Rebuild(name);
    }

    private void Rebuild(string caption)
    {
        // Null only on the first build. The old demo goes at once, before the new one is made, so
        // the two never stand in the scene together.
        if (_demo != null) Runtime.DestroyNow(_demo);
        _demo = DemoScene.BuildLitDemo(Runtime, _night, _fog);
        RenderSettings.For(Runtime).QualityLevel = _quality;
        if (Caption != null) Caption.Content = caption + "   (N night, F fog, Q quality)";
    }
}
