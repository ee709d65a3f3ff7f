/*
 * Draws one scene holding many widget states in a real window, saves the last frame as a picture
 * and compares sampled pixels with expected colours. BuildShowcase lays the scene out through
 * Child and Filled before the window exists; the texture and pointer are set once it is open. The
 * sampling code repeats positions and colours from BuildShowcase, in 1920 by 1080 canvas units, so
 * moving or recolouring a sampled widget means changing both places. Several widgets are there to
 * be looked at in the picture and have no pixel check.
 */
using System.Numerics;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.UI;
using Color = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;
using ColorComponents = StbImageSharp.ColorComponents;
using ImageResult = StbImageSharp.ImageResult;

namespace HitchHaul.Platform.Tests.UI;

/// <summary>Every widget state in a real window, saved as a picture and checked pixel by pixel.</summary>
[Collection(HitchHaul.Platform.Tests.Support.OnScreenCollection.Name)]
public class OnScreenTests
{
    /// <summary>
    /// Used both to paint the four buttons and as the expected colour of the normal one.
    /// </summary>
    private static readonly UiColor Blue = new(40, 120, 230);

    [DisplayFact]
    public void EveryWidgetStateIsDrawn()
    {
        var path = Path.Combine(Path.GetTempPath(), "hitchhaul-ui-onscreen.png");
        // A picture left by an earlier run would satisfy the existence check below, so it goes
        // first. File.Delete does nothing if there is none.
        File.Delete(path);
        var rt = new Runtime(new Log());
        var ui = rt.AddSystem(new UiSystem(drawing: true));
        // A texture can be loaded only once the window is open, but the scene is built earlier.
        // The scene therefore gets a function that reads this variable and sees null until the
        // texture is assigned.
        Texture2D? raw = null;
        Button hover = null!;
        rt.Build(() => BuildShowcase(rt, () => raw, out hover));
        // The pointer is held down on the "Pressed" button for the whole run.
        var pressedAt = Vector2.Zero;
        // The run ends by itself after 20 frames, and the screenshot is taken at its end.
        var host = new WindowedHost { Title = "ui check", Width = 1280, Height = 720, MaxFrames = 20, FinalScreenshot = path };
        host.Run(rt, afterWindowOpen: () =>
        {
            var img = Raylib.GenImageChecked(64, 64, 8, 8, new Color(250, 200, 40, 255), new Color(30, 30, 30, 255));
            raw = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            // The locator below scales canvas units to the window, so the real size has to be
            // known before it is asked.
            rt.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Assert.True(ui.TryGetScreenCenter("Pressed", out pressedAt));
            rt.Input.SetVirtualPointer(pressedAt, true);
            // The single pointer is busy on the \"Pressed\" button, so the hovered look is set by
            // hand.
            hover.IsHovered = true;
        });
        Assert.True(File.Exists(path), "no screenshot");
        Assert.True(rt.Log.Contains("screenshot saved"));

        var shot = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        // Canvas units to picture pixels, two thirds. It holds for both axes because 720 / 1080 is
        // the same ratio.
        float s = 1280f / 1920f;
        UiColor At(float x, float y)
        {
            // Four bytes per pixel, row by row from the top. At(140, 170) becomes pixel (93, 113),
            // so i = (113 * 1280 + 93) * 4 = 578932.
            int i = ((int)(y * s) * shot.Width + (int)(x * s)) * 4;
            return new UiColor(shot.Data[i], shot.Data[i + 1], shot.Data[i + 2]);
        }
        // Button centres sit under their labels; sample near a corner of each instead.
        var normal = At(120 + 20, 160 + 10);
        // Buttons start 300 units apart from x = 120. The point 20 in and 10 down is past the 18
        // unit corner radius, so it lands on the flat face and clear of the label.
        var hovered = At(420 + 20, 160 + 10);
        var pressed = At(720 + 20, 160 + 10);
        var disabled = At(1020 + 20, 160 + 10);
        Near(Blue, normal);
        // Hover must lighten the face. Blue is left out because it starts at 230 and has at most
        // 25 left to rise.
        Assert.True(hovered.R > normal.R + 20 && hovered.G > normal.G + 20, $"hover {hovered}");
        Assert.True(pressed.B < normal.B - 30, $"pressed {pressed}");
        // Greyed means red and blue move close together, where the normal face has them 190 apart,
        // and blue also drops clearly.
        Assert.True(Math.Abs(disabled.R - disabled.B) < 40 && disabled.B < normal.B - 60, $"disabled {disabled}");
        // Horizontal fill of one half: coloured on the left, background on the right.
        Near(new UiColor(60, 200, 90), At(120 + 60, 420 + 50));
        // The bar is 400 wide and half filled, so it ends at 200. At 340 the dark backing, with a
        // green of 55, should show.
        Assert.True(At(120 + 340, 420 + 50).G < 120, "fill's empty half is drawn");
        // Radial fill of a quarter: the top-right quadrant is coloured, the bottom-left is not.
        Near(new UiColor(230, 90, 60), At(620 + 150, 420 + 50));
        // The square runs from (620, 420) to (820, 620) with its centre at (720, 520), so this
        // point is 50 left of and 50 below the centre.
        Assert.True(At(620 + 50, 420 + 150).R < 120, "radial fill's empty part is drawn");
        // The fitted balance: drawn inside its box and nowhere left of it.
        bool Green(UiColor c) => c.G > 150 && c.R < 140 && c.B < 140;
        int inside = 0, outside = 0;
        // A step of 1.5 canvas units is one picture pixel, so the loops visit neighbouring pixels
        // without skipping.
        for (float yy = 800; yy < 870; yy += 1.5f)
        {
            for (float xx = 1400; xx < 1600; xx += 1.5f) if (Green(At(xx, yy))) inside++;
            // Stops 4 units short of the box's left edge at 1400, so an edge pixel is not counted
            // as spill. The text is right aligned, so if it were too wide it would run out on this
            // side.
            for (float xx = 1200; xx < 1396; xx += 1.5f) if (Green(At(xx, yy))) outside++;
        }
        Assert.True(inside > 50, $"the fitted text is not drawn ({inside} pixels)");
        Assert.Equal(0, outside);
        // Slider at 3 of 4: the fill colour shows left of the handle.
        Near(new UiColor(70, 160, 255), At(1120 + 200, 900 + 30), 40);
    }

    /// <summary>
    /// Compares channel by channel, so a large error in one is not hidden by the others matching.
    /// With the default tolerance a red of 60 passes for 40, but 70 does not.
    /// </summary>
    private static void Near(UiColor expected, UiColor actual, int tolerance = 25)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
                    && Math.Abs(expected.B - actual.B) <= tolerance, $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// Has to run inside rt.Build. Later siblings draw over earlier ones, so the background comes
    /// first. The button names double as their captions, and the test finds \"Pressed\" by that
    /// name.
    /// </summary>
    private static void BuildShowcase(Runtime rt, Func<Texture2D?> raw, out Button hover)
    {
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = Child(rt, canvas, "Background", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        bg.GetComponent<UiRect>()!.Stretch();
        bg.AddComponent<Image>().Color = new UiColor(16, 18, 24);

        var title = Child(rt, canvas, "Title", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1800, 90));
        var tt = title.AddComponent<Text>();
        tt.Content = "Widget check — Hitch & Haul";
        tt.FontSize = 64;
        tt.Bold = true;

        string[] names = { "Normal", "Hover", "Pressed", "Disabled" };
        // An out parameter must be assigned on every path, and the compiler does not count on the
        // loop reaching i == 1.
        hover = null!;
        for (int i = 0; i < names.Length; i++)
        {
            var b = Child(rt, canvas, names[i], Vector2.Zero, new Vector2(120 + 300 * i, 160), new Vector2(260, 110));
            b.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
            var img = b.AddComponent<Image>();
            img.Color = Blue;
            img.CornerRadius = 18;
            var button = b.AddComponent<Button>();
            if (i == 1) hover = button;
            if (i == 3) button.Interactable = false;
            var label = Child(rt, b, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            label.GetComponent<UiRect>()!.Stretch();
            var lt = label.AddComponent<Text>();
            lt.Content = names[i];
            lt.FontSize = 40;
            lt.Bold = true;
        }

        // Each line is 1.4 times its size below the last, in a box 1.3 times its size: y = 300,
        // 325.2, 364.4 and 426. The last one ends near 520, above the wrapped panel at 600.
        var sizes = new[] { 18f, 28f, 44f, 72f };
        float y = 300;
        foreach (var size in sizes)
        {
            var t = Child(rt, canvas, "Text" + size.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(1300, y), new Vector2(600, size * 1.3f));
            t.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
            var text = t.AddComponent<Text>();
            // Only the 72 size takes the short string. Wrapping is off, so a long one would not be
            // broken to fit the 600 wide box.
            text.Content = size > 50 ? $"{size} pt" : $"Coins 12345 — {size} pt";
            text.Wrap = false;
            text.FontSize = size;
            text.Alignment = TextAlignment.Left;
            text.Color = new UiColor(240, 240, 240);
            y += size * 1.4f;
        }
        var wrapped = Child(rt, canvas, "Wrapped", Vector2.Zero, new Vector2(1300, 600), new Vector2(520, 200));
        wrapped.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        wrapped.AddComponent<Panel>();
        var wt = Child(rt, wrapped, "WrappedText", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Insets keep the text off the panel's edges and narrow the width it wraps to.
        wt.GetComponent<UiRect>()!.Stretch(16, 12, 16, 12);
        var wtext = wt.AddComponent<Text>();
        wtext.Content = "A long notice that wraps onto several lines inside its panel, right aligned at the top.";
        wtext.FontSize = 30;
        wtext.Alignment = TextAlignment.TopRight;

        Filled(rt, canvas, "FillH", new Vector2(120, 420), ImageFill.Horizontal, 0.5f, new UiColor(60, 200, 90));
        Filled(rt, canvas, "FillV", new Vector2(120, 560), ImageFill.Vertical, 0.3f, new UiColor(200, 200, 60));
        Filled(rt, canvas, "FillR", new Vector2(620, 420), ImageFill.Radial, 0.25f, new UiColor(230, 90, 60), square: true);
        Filled(rt, canvas, "FillR2", new Vector2(870, 420), ImageFill.Radial, 0.8f, new UiColor(160, 90, 230), square: true);

        var px = new byte[16 * 16 * 4];
        for (int yy = 0; yy < 16; yy++)
            for (int xx = 0; xx < 16; xx++)
            {
                int k = (yy * 16 + xx) * 4;
                // A checkerboard of 4 pixel cells in red: (0, 0) is on, (4, 0) off, (4, 4) on
                // again. Green grows to the right and blue downwards, so a flipped or turned
                // sprite can be told apart in the picture.
                bool on = ((xx / 4) + (yy / 4)) % 2 == 0;
                px[k] = (byte)(on ? 255 : 40);
                px[k + 1] = (byte)(xx * 16);
                px[k + 2] = (byte)(yy * 16);
                px[k + 3] = 255;
            }
        var spr = Child(rt, canvas, "Sprite", Vector2.Zero, new Vector2(120, 720), new Vector2(300, 200));
        spr.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        // The square sprite is given a 300 by 200 box and no PreserveAspect, in contrast to the
        // tilted one below.
        spr.AddComponent<Image>().Sprite = Sprite.FromPixels(16, 16, px);
        var tilted = Child(rt, canvas, "Tilted", Vector2.Zero, new Vector2(620, 820), new Vector2(220, 160));
        tilted.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var ti = tilted.AddComponent<Image>();
        ti.Sprite = Sprite.FromPixels(16, 16, px);
        // The box is 220 by 160 and the sprite square, so keeping its shape leaves part of the
        // width unused.
        ti.PreserveAspect = true;
        ti.Color = new UiColor(255, 255, 255, 200);
        var rawObj = Child(rt, canvas, "Map", Vector2.Zero, new Vector2(820, 720), new Vector2(200, 200));
        rawObj.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        // Takes the function, not a texture: at this moment it would still return null.
        rawObj.AddComponent<RawImage>().Source = raw;

        var slider = Child(rt, canvas, "EngineSlider", Vector2.Zero, new Vector2(1120, 900), new Vector2(560, 60));
        slider.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        var sl = slider.AddComponent<Slider>();
        // The range comes before the value because a value is clamped when it is set. At 3 of 4
        // the handle is three quarters along, so the test's sample at 200 of 560 falls in the
        // filled part.
        sl.MaxValue = 4;
        sl.WholeNumbers = true;
        sl.Value = 3;
        var off = Child(rt, canvas, "SliderOff", Vector2.Zero, new Vector2(1120, 990), new Vector2(560, 50));
        off.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        var so = off.AddComponent<Slider>();
        so.Value = 0.4f;
        so.Interactable = false;

        // Tilted about x and y, as the transition component's wobble does: foreshortened, text and all.
        var wobble = Child(rt, canvas, "Wobble", Vector2.Zero, new Vector2(1450, 180), new Vector2(300, 90));
        wobble.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.35f, 0.6f, 0f);
        var wp = wobble.AddComponent<Panel>();
        wp.Color = new UiColor(200, 60, 120);
        var wl = Child(rt, wobble, "WobbleText", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        wl.GetComponent<UiRect>()!.Stretch();
        wl.AddComponent<Text>().Content = "Tilted";

        // A balance far wider than its box at this size, drawn smaller to stay inside it.
        var fit = Child(rt, canvas, "Fitted", Vector2.Zero, new Vector2(1400, 800), new Vector2(200, 70));
        fit.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        var ft = fit.AddComponent<Text>();
        // Ten digits, the largest int, as the widest positive amount such a balance can show.
        ft.Content = "2147483647";
        ft.FontSize = 52;
        ft.Bold = true;
        ft.Alignment = TextAlignment.Right;
        ft.Color = new UiColor(60, 230, 60);
        ft.ShrinkToFit = true;

        // Anchored to the bottom right, so the negative offset pulls it 10 units in from both
        // edges.
        var corner = Child(rt, canvas, "Corner", Vector2.One, new Vector2(-10, -10), new Vector2(60, 60));
        corner.AddComponent<Image>().Color = new UiColor(255, 255, 255);
    }

    /// <summary>
    /// Draws a dark backing with a partly filled bar stretched over it, so the unfilled part shows
    /// the backing and can be sampled. The bar is a child and therefore drawn on top.
    /// </summary>
    private static void Filled(Runtime rt, SceneObject canvas, string name, Vector2 at, ImageFill fill, float amount, UiColor c, bool square = false)
    {
        var o = Child(rt, canvas, name, Vector2.Zero, at, square ? new Vector2(200, 200) : new Vector2(400, 100));
        o.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        var back = o.AddComponent<Image>();
        back.Color = new UiColor(50, 55, 65);
        var fg = Child(rt, o, name + "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fg.GetComponent<UiRect>()!.Stretch();
        var img = fg.AddComponent<Image>();
        img.Color = c;
        img.Fill = fill;
        img.FillAmount = amount;
    }

    /// <summary>
    /// The position is counted from the anchor point on the parent. A zero size is used by callers
    /// that stretch the rectangle straight afterwards.
    /// </summary>
    private static SceneObject Child(Runtime rt, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, pos, size);
        return o;
    }
}
