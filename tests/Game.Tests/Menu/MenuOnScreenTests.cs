/*
 * Plays a scripted tour of the menu in a real window and checks the pictures it leaves behind. The
 * test sets up the full set of systems, including drawing and the ad overlay, and parses Steps
 * into a script. The runner clicks and waits, while the host opens the window, takes the queued
 * screenshots and returns an exit code. Afterwards each expected file is read back and tested for
 * size and variety of colour.
 */
using HitchHaul.Game.Content;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Scripting;
using HitchHaul.Platform.Tweens;
using HitchHaul.Platform.UI;
using ColorComponents = StbImageSharp.ColorComponents;
using ImageResult = StbImageSharp.ImageResult;

namespace HitchHaul.Game.Tests.Menu;

/// <summary>
/// Every menu panel drawn in a real window at three shapes (16:9, 21:9, 4:3), from the start-up
/// scene on, saved under the temp folder and checked to be drawn.
/// </summary>
public class MenuOnScreenTests
{
    /// <summary>
    /// These names must match the file names in Steps: one missing there fails the test, and one
    /// missing here goes unchecked.
    /// </summary>
    private static readonly string[] Shots =
    {
        "main", "settings", "main-night", "truck", "truck-buy", "no-money", "trailer", "mode", "levels", "loading",
    };

    /// <summary>
    /// A format string in which {0} becomes the output folder, so a literal brace would have to be
    /// doubled. The waits follow the menu's timing: 2 and then 4 seconds outlast the graphics
    /// notice, and 0.6 seconds after OnBuyTruck catches the short-lived message. Night and fog are
    /// switched off again before the truck panel.
    /// </summary>
    private const string Steps = """
        wait-scene MainScene
        wait 2
        screenshot {0}/main.png
        wait 4
        click OnSetting
        wait 1
        click QualitySetting3
        wait 0.2
        screenshot {0}/settings.png
        click OnDayNightSystemOn
        click FogOn
        click OnBackFromSetting
        wait 1
        screenshot {0}/main-night.png
        click OnSetting
        wait 1
        click OnDayNightSystemOff
        click FogOff
        click OnBackFromSetting
        wait 1
        click OnMainPlayButton
        wait 1.5
        screenshot {0}/truck.png
        click OnTrucks+1
        wait 1.5
        screenshot {0}/truck-buy.png
        click OnBuyTruck
        wait 0.6
        screenshot {0}/no-money.png
        wait 1
        click OnTrucks-1
        wait 0.3
        click TruckScrPlayButton
        wait 1.5
        screenshot {0}/trailer.png
        click TrailerScrPlayButton
        wait 1
        screenshot {0}/mode.png
        click CityMode
        wait 1
        screenshot {0}/levels.png
        click OnSelectLevel1
        wait 0.6
        screenshot {0}/loading.png
        wait 0.3
        quit
        """;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1440, 1080)]
    public void Every_panel_is_drawn(int width, int height)
    {
        // Without a display the test returns early and so counts as passed, having checked
        // nothing.
        if (!WindowedHost.DisplayAvailable()) return; // needs a display: run under xvfb-run
        // One folder per test process: runs from other checkouts on the same machine clear theirs.
        var dir = Path.Combine(Path.GetTempPath(), "hitchhaul-menu-shots-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), $"{width}x{height}");
        Directory.CreateDirectory(dir);
        // Pictures left by an earlier run with the same folder are removed, so that a file found
        // later was made by this one.
        foreach (var s in Shots) File.Delete(Path.Combine(dir, s + ".png"));

        using var f = new GameFixture(adLatency: 0.3, adFill: 1, autoClose: 1);
        var rt = f.Rt;
        SceneCatalog.RegisterAll(rt);
        var ui = rt.AddSystem(new UiSystem(drawing: true));
        TweenSystem.Init(rt);
        rt.AddSystem(new AudioSystem(useDevice: false));
        rt.AddSystem(new ScreenSleep(_ => false, (_, _) => { }));
        rt.AddSystem(new Renderer());
        rt.AddSystem(new AdOverlayView(f.Ads));
        // The script's waits add up to 19.5 seconds, so the 60-second limit leaves room for slow
        // frames and loading.
        var host = new WindowedHost { Title = "menu check", Width = width, Height = height, MaxSeconds = 60 };
        Assert.True(ScenarioScript.TryParse(string.Format(System.Globalization.CultureInfo.InvariantCulture, Steps, dir), out var script, out var error), error);
        var errors = new StringWriter();
        // The hook only queues the path and reports success; the host takes the picture later. A
        // failed step is explained in the errors writer, which becomes the assertion message
        // below.
        rt.AddSystem(new ScriptRunner(script!, new ScriptHooks
        {
            FindWidget = ui.TryGetScreenCenter,
            Screenshot = p => { host.PendingScreenshots.Enqueue(p); return true; },
        }, errors));
        rt.LoadSceneNow(SceneNames.Loading);
        int code = host.Run(rt);
        Assert.True(code == 0, errors.ToString());

        foreach (var s in Shots)
        {
            var path = Path.Combine(dir, s + ".png");
            Assert.True(File.Exists(path), $"no {s} screenshot");
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(width, img.Width);
            Assert.Equal(height, img.Height);
            // Drawn, not one flat colour: many distinct colours across the picture.
            var seen = new HashSet<int>();
            // Pixels are 4 bytes each, so this samples one in 97: about 9,500 of the 921,600 in a
            // 1280 by 720 picture. Alpha is left out of the packed colour.
            for (int i = 0; i < img.Data.Length; i += 4 * 97)
                seen.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
            Assert.True(seen.Count > 40, $"{s} looks blank ({seen.Count} colours)");
        }
    }
}
