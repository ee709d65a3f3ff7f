/*
 * Draws the control bar of a watched replay and passes presses on it to the player. Attached
 * builds the bar once, fills the lists of buttons and view buttons, and registers itself as the
 * player's overlay. PointerPressed tests a window point against those boxes and then the scrubber,
 * and runs the matching player call. Nothing is pushed back: Draw reads the player's state each
 * time and updates the widgets. Remove undoes the registration and destroys the bar.
 */
using System.Globalization;
using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Replay;

/// <summary>
/// The bar over a watched replay: title, scrubber, time, pause, speed, cameras and back. It is
/// worked by the live pointer and keys only (the recorded pointer plays the level's own widgets),
/// so its boxes take no pointer of their own.
/// </summary>
public sealed class ReplayOverlay : EngineSystem
{
    /// <summary>
    /// ScrubWidth sizes both the track and its fill in Draw, so a full fill ends exactly at the
    /// track's end.
    /// </summary>
    private const float BarWidth = 1840f, BarHeight = 170f, ScrubWidth = 1560f;

    private readonly ReplayPlayer _player;
    private SceneObject? _root, _bar, _scrub, _fill;
    private Text? _time, _speed, _pause, _state;
    /// <summary>
    /// Searched in order by PointerPressed, so where boxes overlap the one added first would win.
    /// </summary>
    private readonly List<(SceneObject box, Action action)> _buttons = new();
    private readonly List<(SceneObject box, ReplayView view)> _views = new();
    /// <summary>
    /// The values last written to the widgets, so Draw rebuilds a text only on a change; -1 makes
    /// the first Draw write them.
    /// </summary>
    private int _shownSecond = -1, _shownTotal = -1;
    private float _shownSpeed = -1;
    private ReplayView _shownView = (ReplayView)(-1);

    public ReplayOverlay(ReplayPlayer player) => _player = player;

    /// <summary>Updates its texts just before the widgets are drawn.</summary>
    public override int Order => 900;

    public const string RootName = "ReplayOverlay";

    protected override void Attached()
    {
        var rt = Runtime;
        rt.Build(() =>
        {
            _root = UiKit.Canvas(rt, RootName, sortOrder: 900);
            // Without this a level load would take the bar down with the old scene.
            rt.KeepAcrossLoads(_root);
            _bar = UiKit.Box(rt, "ReplayBar", _root, UiKit.Bottom, new Vector2(0, -24), new Vector2(BarWidth, BarHeight),
                UiKit.PanelColour, 28, new Vector2(0.5f, 1));
            var f = _player.File;
            Label("ReplayTitle", _bar, UiKit.TopLeft, new Vector2(40, 14), new Vector2(900, 44),
                string.Create(CultureInfo.InvariantCulture, $"REPLAY  ·  {(f.City ? "City" : "Off-road")} level {f.Level}  ·  {OutcomeText(f.Outcome)}"),
                34, UiKit.Accent, TextAlignment.Left, bold: true);
            _state = Label("ReplayState", _bar, UiKit.TopRight, new Vector2(-40, 14), new Vector2(700, 44), "", 30, UiKit.Paper, TextAlignment.Right);
            // Label sets a zero pivot, which would start the box at the right-hand anchor and run
            // it off the bar; a pivot of 1 makes it end 40 units inside the edge.
            _state.Object.GetComponent<UiRect>()!.Pivot = new Vector2(1, 0);
            _scrub = UiKit.Box(rt, "ReplayScrubber", _bar, UiKit.TopLeft, new Vector2(40, 70), new Vector2(ScrubWidth, 16),
                UiColor.FromHex("#2A3A4C"), 8, Vector2.Zero);
            _fill = UiKit.Box(rt, "ReplayScrubberFill", _scrub, UiKit.Left, Vector2.Zero, new Vector2(0, 16), UiKit.Accent, 8, new Vector2(0, 0.5f));
            _time = Label("ReplayTime", _bar, UiKit.TopRight, new Vector2(-40, 58), new Vector2(180, 40), "", 30, UiKit.Paper, TextAlignment.Right);
            _time.Object.GetComponent<UiRect>()!.Pivot = new Vector2(1, 0);
            // The running left edge of the button row. Pause takes it from 40 to 200 (150 wide
            // plus a gap of 10), and the row ends with Back at 1430 to 1590, inside the bar's
            // 1840.
            float x = 40;
            _pause = AddButton("ReplayPause", ref x, 150, "Pause", () => _player.TogglePause());
            AddButton("ReplaySlower", ref x, 70, "-", () => _player.Slower());
            _speed = Label("ReplaySpeed", _bar, UiKit.TopLeft, new Vector2(x, 104), new Vector2(100, 50), "1x", 32, UiKit.Paper, TextAlignment.Center);
            x += 110;
            AddButton("ReplayFaster", ref x, 70, "+", () => _player.Faster());
            x += 30;
            foreach (var v in new[] { ReplayView.Player, ReplayView.Chase, ReplayView.Top, ReplayView.Cinematic, ReplayView.Free })
            {
                var view = v;
                AddButton("ReplayView" + v, ref x, 170, ViewText(v), () => _player.SetView(view));
                // Takes the box that AddButton has just appended, so it must directly follow that
                // call.
                _views.Add((_buttons[^1].box, v));
            }
            x += 30;
            AddButton("ReplayBack", ref x, 160, "Back", () => _player.Leave());
            // Has to come after the last widget is made, or a later one would still catch the
            // pointer meant for the level's own widgets.
            foreach (var g in _root.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
        });
        // From here on the free camera can ask Covers whether the pointer is over the bar.
        _player.Overlay = this;
    }

    private Text Label(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, float font,
        UiColor colour, TextAlignment align, bool bold = false) =>
        UiKit.Label(Runtime, name, parent, anchor, pos, size, text, font, colour, bold, align, pivot: Vector2.Zero);

    /// <summary>
    /// Places a button at x, moves x past it and its gap, and returns the caption so that the
    /// caller can change it later.
    /// </summary>
    private Text AddButton(string name, ref float x, float width, string caption, Action action)
    {
        var box = UiKit.Box(Runtime, name, _bar!, UiKit.TopLeft, new Vector2(x, 104), new Vector2(width, 50), UiColor.FromHex("#2A3A4C"), 14, Vector2.Zero);
        var text = Label(name + "Caption", box, UiKit.Centre, Vector2.Zero, new Vector2(width - 8, 46), caption, 28, UiKit.Paper, TextAlignment.Center, bold: true);
        // Replaces Label's zero pivot so the caption sits centred on the button.
        text.Object.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        _buttons.Add((box, action));
        x += width + 10;
        return text;
    }

    private static string ViewText(ReplayView v) => v switch
    {
        ReplayView.Player => "Player",
        ReplayView.Chase => "Chase",
        ReplayView.Top => "Top",
        ReplayView.Cinematic => "Cinematic",
        _ => "Free",
    };

    private static string OutcomeText(string outcome) => outcome switch
    {
        ReplayOutcome.Complete => "Parked",
        ReplayOutcome.Over => "Game over",
        _ => "Left early",
    };

    /// <summary>Whether a window point is over the bar (the free camera does not turn there).</summary>
    public bool Covers(Vector2 p) =>
        _bar != null && Runtime.GetSystem<UiSystem>() is { } ui && ui.TryGetScreenBounds(_bar, out var min, out var max)
        && p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;

    /// <summary>
    /// Buttons are tried before the scrubber, and the first hit ends the search, so one press does
    /// one thing.
    /// </summary>
    internal void PointerPressed(Vector2 p)
    {
        if (Runtime.GetSystem<UiSystem>() is not { } ui) return;
        foreach (var (box, action) in _buttons)
            if (ui.TryGetScreenBounds(box, out var min, out var max) && p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y)
            {
                action();
                return;
            }
        // The track is only 16 units high, so presses up to 14 above or below and 4 beyond its
        // ends count too.
        if (_scrub != null && ui.TryGetScreenBounds(_scrub, out var smin, out var smax)
            && p.X >= smin.X - 4 && p.X <= smax.X + 4 && p.Y >= smin.Y - 14 && p.Y <= smax.Y + 14)
        {
            // Clamping sends a press in the side margins to the first or last frame. With a track
            // from 100 to 1660, a press at 880 gives 0.5, which is frame 1500 of 3000. Max keeps a
            // track of no width from dividing by zero.
            float t = Math.Clamp((p.X - smin.X) / Math.Max(1f, smax.X - smin.X), 0f, 1f);
            _player.SeekTo((int)MathF.Round(t * _player.FrameCount));
        }
    }

    protected override void Draw()
    {
        // Null before the bar is built and after Remove, when there is nothing to update.
        if (_fill == null) return;
        int total = _player.FrameCount;
        // An empty replay shows an empty bar instead of dividing by zero.
        float frac = total > 0 ? (float)_player.FrameIndex / total : 0f;
        var fillRect = _fill.GetComponent<UiRect>()!;
        fillRect.Size = new Vector2(ScrubWidth * frac, fillRect.Size.Y);
        int second = (int)_player.SecondsAt(_player.FrameIndex);
        // Worked out once and kept, so the total shown does not follow later changes to the frame
        // count.
        if (_shownTotal < 0) _shownTotal = (int)_player.SecondsAt(total);
        if (second != _shownSecond && _time != null)
        {
            _shownSecond = second;
            // Whole seconds are split into minutes and two-digit seconds: 125 shows as 2:05.
            _time.Content = string.Create(CultureInfo.InvariantCulture, $"{second / 60}:{second % 60:00} / {_shownTotal / 60}:{_shownTotal % 60:00}");
        }
        if (_player.Speed != _shownSpeed && _speed != null)
        {
            _shownSpeed = _player.Speed;
            _speed.Content = _shownSpeed.ToString("0.##", CultureInfo.InvariantCulture) + "x";
        }
        if (_state != null && _pause != null)
        {
            // The caption names what a press will do, not the present state.
            _pause.Content = _player.Paused ? "Play" : "Pause";
            // The order sets the priority: seeking hides the end message, and the end message
            // hides "Paused".
            _state.Content = _player.Seeking ? "Seeking..." : _player.Finished ? "End of replay · Esc to go back" : _player.Paused ? "Paused" : "";
        }
        if (_player.View != _shownView)
        {
            _shownView = _player.View;
            foreach (var (box, view) in _views)
                box.GetComponent<Image>()!.Color = view == _shownView ? UiKit.AccentDark : UiColor.FromHex("#2A3A4C");
        }
    }

    /// <summary>Takes the bar down when the replay is left.</summary>
    public void Remove()
    {
        if (_root != null) Runtime.DestroyNow(_root);
        _root = null;
        // Makes any later Draw return at once.
        _fill = null;
        // The free camera then treats no point as covered, so a drag may begin anywhere.
        _player.Overlay = null;
        Runtime.RemoveSystem(this);
    }
}
