/*
 * Paints the ad network's current surfaces with Raylib whenever the engine calls Draw, in list
 * order, so a later surface covers an earlier one. Each surface goes to the full-screen or the
 * banner painter, and both finish with the shared ad label. The font is fetched on the first Draw
 * that finds a surface, and the text calls of both painters rely on that having happened.
 */
using System.Globalization;
using System.Numerics;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;
using Raylib_cs;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// Draws what the ad network has on screen: banners at their slots and a full-screen ad over
/// everything, each a house creative made in code and marked "Ad".
/// </summary>
public sealed class AdOverlayView : EngineSystem
{
    private readonly AdNetwork _network;
    private Font _font;
    private bool _fontLoaded;
    /// <summary>
    /// Indexed by whole seconds left, 0 to 10, and filled once by the constructor so that drawing
    /// the countdown builds no strings.
    /// </summary>
    private readonly string[] _countdownTexts = new string[11];

    public AdOverlayView(AdNetwork network)
    {
        _network = network;
        for (int i = 0; i < _countdownTexts.Length; i++)
            _countdownTexts[i] = "Reward in " + i.ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Above the widgets.</summary>
    public override int Order => 1100;

    protected internal override void Draw()
    {
        var surfaces = _network.Overlay.Surfaces;
        if (surfaces.Count == 0) return;
        EnsureFont();
        for (int i = 0; i < surfaces.Count; i++)
        {
            var s = surfaces[i];
            if (s.IsFullScreen) DrawFullScreen(s);
            else DrawBanner(s);
        }
    }

    private void DrawBanner(AdSurface s)
    {
        var r = s.Bounds;
        if (r.IsEmpty) return;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        Raylib.DrawRectangleGradientH(r.X, r.Y, r.Width, r.Height, new Color(255, 196, 64, 255), new Color(232, 112, 40, 255));
        Raylib.DrawRectangleLinesEx(rect, 2, new Color(90, 40, 10, 255));
        // Text takes 38% of the height: a banner 50 high gets size 19, while heights under about
        // 32 stay at 12 and those over about 105 at 40.
        float size = Math.Clamp(r.Height * 0.38f, 12, 40);
        var title = s.Title.Length > 0 ? s.Title : "Hitch & Haul";
        var m = Raylib.MeasureTextEx(_font, title, size, 1);
        // A long title in a narrow banner is set smaller rather than spilling over its edges.
        float room = r.Width - 12;
        if (m.X > room && m.X > 0)
        {
            // With 288 of room, a title measuring 360 at size 20 drops to 16; the floor of 8 takes
            // precedence over fitting. The new size must be measured again because the centring
            // below uses its width.
            size = MathF.Max(8, size * room / m.X);
            m = Raylib.MeasureTextEx(_font, title, size, 1);
        }
        Raylib.DrawTextEx(_font, title, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height - m.Y) / 2), size, 1, new Color(40, 20, 8, 255));
        DrawLabel(r.X + 4, r.Y + 4);
    }

    private void DrawFullScreen(AdSurface s)
    {
        var r = s.Bounds;
        Raylib.DrawRectangleGradientV(r.X, r.Y, r.Width, r.Height, new Color(28, 48, 92, 255), new Color(10, 14, 30, 255));
        // The other text sizes and the tag line's offset derive from this: a height of 1000 gives
        // 80 here and 32 for the small text.
        float big = Math.Clamp(r.Height * 0.08f, 24, 96);
        var title = s.Title.Length > 0 ? s.Title : "Hitch & Haul";
        var m = Raylib.MeasureTextEx(_font, title, big, 2);
        Raylib.DrawTextEx(_font, title, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + r.Height * 0.32f), big, 2, Color.RayWhite);
        const string tag = "A new game from the makers of Hitch & Haul";
        float small = big * 0.4f;
        var tm = Raylib.MeasureTextEx(_font, tag, small, 1);
        Raylib.DrawTextEx(_font, tag, new Vector2(r.X + (r.Width - tm.X) / 2, r.Y + r.Height * 0.32f + big * 1.3f), small, 1, new Color(200, 210, 235, 255));

        if (s.Format == AdFormat.RewardedVideo && s.CountdownRemaining > 0)
        {
            // Rounding up shows 5 for 4.2 seconds left, so zero is not shown while time remains.
            // The clamp keeps the index inside the prepared texts, so 30 seconds reads as 10.
            int secs = Math.Clamp((int)Math.Ceiling(s.CountdownRemaining), 0, _countdownTexts.Length - 1);
            var cm = Raylib.MeasureTextEx(_font, _countdownTexts[secs], small, 1);
            Raylib.DrawTextEx(_font, _countdownTexts[secs], new Vector2(r.X + (r.Width - cm.X) / 2, r.Y + r.Height * 0.62f), small, 1, new Color(255, 210, 90, 255));
        }

        var a = s.ActionBounds;
        if (!a.IsEmpty)
        {
            var ar = new Rectangle(a.X, a.Y, a.Width, a.Height);
            Raylib.DrawRectangleRounded(ar, 0.4f, 8, new Color(70, 190, 90, 255));
            const string install = "Install";
            var im = Raylib.MeasureTextEx(_font, install, a.Height * 0.45f, 1);
            Raylib.DrawTextEx(_font, install, new Vector2(a.X + (a.Width - im.X) / 2, a.Y + (a.Height - im.Y) / 2), a.Height * 0.45f, 1, Color.White);
        }
        var c = s.CloseBounds;
        if (!c.IsEmpty)
        {
            Raylib.DrawCircle((int)c.CentreX, (int)c.CentreY, c.Width / 2f, new Color(0, 0, 0, 160));
            // Each arm reaches 22% of the width along both axes, about 31% diagonally, which keeps
            // the cross inside the disc's 50% radius.
            float k = c.Width * 0.22f;
            Raylib.DrawLineEx(new Vector2(c.CentreX - k, c.CentreY - k), new Vector2(c.CentreX + k, c.CentreY + k), 3, Color.White);
            Raylib.DrawLineEx(new Vector2(c.CentreX - k, c.CentreY + k), new Vector2(c.CentreX + k, c.CentreY - k), 3, Color.White);
        }
        // Drawn last so that the creative, the button and the cross cannot cover the mark.
        DrawLabel(r.X + 12, r.Y + 12);
    }

    private void DrawLabel(int x, int y)
    {
        Raylib.DrawRectangle(x, y, 30, 18, new Color(250, 220, 60, 255));
        Raylib.DrawTextEx(_font, AdSurface.AdLabel, new Vector2(x + 6, y + 1), 16, 1, Color.Black);
    }

    private void EnsureFont()
    {
        // The font is a struct with no null to test, hence the flag. It is set before the lookup,
        // so the lookup runs at most once even if it throws.
        if (_fontLoaded) return;
        _fontLoaded = true;
        _font = FontAtlas.Overlay(UiFonts.FindBold());
    }
}
