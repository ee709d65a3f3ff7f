/*
 * Toggles two on-screen panels and requests screenshots from key presses, without touching the
 * scene. BeginFrame reads the keys and records the frame's duration, and Draw later paints
 * whichever panels are switched on. The two share the visibility flags and a ring of recent frame
 * times, which fills even while the rate is hidden. The font is loaded by the first Draw that has
 * something to show.
 */
using System.Globalization;
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.UI;
using Raylib_cs;

namespace HitchHaul.Platform.Hosting;

/// <summary>
/// The desktop's own keys over any scene: F1 shows the help overlay, F2 the frame rate, F12 saves
/// a screenshot. Drawn above everything, windowed runs only.
/// </summary>
public sealed class DesktopOverlay : EngineSystem
{
    private readonly Func<string, bool> _screenshot;
    private readonly string _screenshotDir;
    private readonly IReadOnlyList<(string keys, string action)> _help;
    /// <summary>
    /// Ring of the last 120 real frame durations in seconds; _frameIndex is the slot to overwrite
    /// next, so it stays within 0..119.
    /// </summary>
    private readonly float[] _frameTimes = new float[120];
    private int _frameIndex;
    private string _fpsText = "";
    private double _nextFpsUpdate;
    private Font _font;
    private bool _fontLoaded;

    public DesktopOverlay(IReadOnlyList<(string keys, string action)> help, string screenshotDir, Func<string, bool> screenshot)
    {
        _help = help;
        _screenshotDir = screenshotDir;
        _screenshot = screenshot;
    }

    public override int Order => 1200;

    public bool ShowHelp { get; set; }
    public bool ShowFrameRate { get; set; }

    protected internal override void BeginFrame()
    {
        var input = Runtime.Input;
        if (input.WasPressedOnDevice(Key.F1)) ShowHelp = !ShowHelp;
        if (input.WasPressedOnDevice(Key.F2)) ShowFrameRate = !ShowFrameRate;
        if (input.WasPressedOnDevice(Key.F12)) TakeScreenshot();
        _frameTimes[_frameIndex] = Runtime.Clock.RealDeltaTime;
        _frameIndex = (_frameIndex + 1) % _frameTimes.Length;
    }

    private void TakeScreenshot()
    {
        // UTC time down to milliseconds keeps names in time order and separates quick presses; the
        // invariant culture keeps the digits and calendar the same on every machine.
        var name = "screenshot-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        var path = Path.Combine(_screenshotDir, name);
        if (!_screenshot(path)) Runtime.Log.Write("screenshot: no window to capture");
    }

    protected internal override void Draw()
    {
        if (!ShowHelp && !ShowFrameRate) return;
        EnsureFont();
        if (ShowFrameRate) DrawFrameRate();
        // Help comes last, so its full-window shade also dims the frame-rate box.
        if (ShowHelp) DrawHelp();
    }

    private void DrawFrameRate()
    {
        // The text is rebuilt at most every half second of real time so that it stays readable;
        // frames in between redraw the cached string.
        if (Runtime.Clock.RealTime >= _nextFpsUpdate)
        {
            float sum = 0, worst = 0;
            foreach (var t in _frameTimes) { sum += t; worst = Math.Max(worst, t); }
            float mean = sum / _frameTimes.Length;
            // The rate is the inverse of the mean duration, not a mean of rates: a mean of 0.0167
            // s gives "60 fps  16.7 ms". A zero mean prints 0 instead of dividing by it.
            _fpsText = string.Create(CultureInfo.InvariantCulture, $"{(mean > 0 ? 1f / mean : 0):0} fps  {mean * 1000:0.0} ms  worst {worst * 1000:0.0} ms");
            _nextFpsUpdate = Runtime.Clock.RealTime + 0.5;
        }
        var size = Raylib.MeasureTextEx(_font, _fpsText, FrameRateFont, 1);
        var box = FrameRateBox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), size);
        Raylib.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, new Color(0, 0, 0, 170));
        Raylib.DrawTextEx(_font, _fpsText, new Vector2(box.X + 10, box.Y + (box.Height - size.Y) / 2), FrameRateFont, 1, new Color(160, 255, 160, 255));
    }

    private const float FrameRateFont = 16;

    /// <summary>
    /// The frame-rate box, in window pixels, for text of the given size: on the bottom edge,
    /// centred, under the corner controls (coins, an ad's close control, banners) and below a
    /// full-screen ad's call to action.
    /// </summary>
    public static Rectangle FrameRateBox(int windowWidth, int windowHeight, Vector2 text)
    {
        // Padding is 10 pixels each side and 3 above and below: text of 100x16 in a 1280x720
        // window gives a 120x22 box at (580, 696).
        float w = text.X + 20, h = text.Y + 6;
        return new Rectangle((windowWidth - w) / 2, windowHeight - h - 2, w, h);
    }

    private void DrawHelp()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Sizes are laid out for a height of 1080, so 720 gives about 0.67; the clamp stops
        // shrinking below 648 pixels.
        float scale = Math.Clamp(h / 1080f, 0.6f, 2.5f);
        float line = 40 * scale, font = 28 * scale;
        // The two extra lines hold the title and spacing: five entries at scale 1 make 40 * 7 + 30
        // = 310 pixels.
        float boxW = 900 * scale, boxH = (line * (_help.Count + 2)) + 30 * scale;
        float x = (w - boxW) / 2, y = (h - boxH) / 2;
        Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 120));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, boxW, boxH), 0.05f, 8, new Color(18, 26, 36, 235));
        Raylib.DrawTextEx(_font, "Keys", new Vector2(x + 30 * scale, y + 20 * scale), font * 1.2f, 1, new Color(242, 163, 58, 255));
        float cy = y + 20 * scale + line * 1.4f;
        foreach (var (keys, action) in _help)
        {
            Raylib.DrawTextEx(_font, keys, new Vector2(x + 30 * scale, cy), font, 1, Color.White);
            Raylib.DrawTextEx(_font, action, new Vector2(x + 330 * scale, cy), font, 1, new Color(200, 210, 225, 255));
            cy += line;
        }
    }

    private void EnsureFont()
    {
        if (_fontLoaded) return;
        // Set before loading, so a load that throws is not repeated every frame.
        _fontLoaded = true;
        _font = FontAtlas.Overlay(UiFonts.FindRegular());
    }
}
