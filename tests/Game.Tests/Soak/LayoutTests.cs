/*
 * Measures rectangles and scene state, not drawn pixels. A layout test opens a HeadlessGame at a
 * window size, drives it to a screen, waits until the panels have grown to full size, and gathers
 * Box values from the UI system, the ad overlay or projected 3D corners, which Clear then
 * compares. The tests other than the fog one go through Menu first, because the loading scene sets
 * up the ad service that the banners need. The last tests check the turntable's heights, the level
 * marks and the fog colour.
 */
using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Soak;

/// <summary>
/// The real scenes laid out in a small 4:3 window and in the usual 16:9 one: what the player must
/// read or press is not covered by a banner, a notice, the frame-rate box or another control.
/// </summary>
public class LayoutTests
{
    public static TheoryData<int, int> Windows => new() { { 800, 600 }, { 1280, 720 } };

    /// <summary>
    /// A rectangle in screen pixels. Y grows downwards, so something lying under a card has the
    /// larger Y0.
    /// </summary>
    private readonly record struct Box(float X0, float Y0, float X1, float Y1, string Name)
    {
        /// <summary>
        /// Boxes may share up to half a pixel, which absorbs rounding at touching edges: with one
        /// ending at 100, a neighbour starting at 99.6 is clear and one starting at 99.4 overlaps.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 - 0.5f && o.X0 < X1 - 0.5f && Y0 < o.Y1 - 0.5f && o.Y0 < Y1 - 0.5f;

        public override string ToString() => $"{Name} [{X0:0},{Y0:0} - {X1:0},{Y1:0}]";
    }

    private static HeadlessGame Game(int w, int h)
    {
        var game = new HeadlessGame();
        // Set before a scene is loaded, so that the layout is worked out for this size from the
        // start.
        game.Rt.Input.ScreenSize = new Vector2(w, h);
        return game;
    }

    private static Box Of(HeadlessGame game, SceneObject o)
    {
        // Fails for a control that is not shown, which would otherwise pass an overlap check
        // without being tested.
        Assert.True(game.Rt.GetSystem<UiSystem>()!.TryGetScreenBounds(o, out var min, out var max), o.Name + " is not on screen");
        return new Box(min.X, min.Y, max.X, max.Y, o.Name);
    }

    private static Box Of(HeadlessGame game, string name) => Of(game, game.Rt.FindByName(name) ?? throw new InvalidOperationException(name));

    /// <summary>
    /// Leaves out full-screen ads and surfaces with empty bounds, so the number of boxes also tells
    /// the waiting tests how many banners are really up.
    /// </summary>
    private static List<Box> Banners(HeadlessGame game)
    {
        var list = new List<Box>();
        foreach (var s in game.Rt.Services.Get<AdNetwork>().Overlay.Surfaces)
            if (!s.IsFullScreen && !s.Bounds.IsEmpty)
                list.Add(new Box(s.Bounds.X, s.Bounds.Y, s.Bounds.X + s.Bounds.Width, s.Bounds.Y + s.Bounds.Height, "banner " + s.AdUnitId));
        return list;
    }

    private static void Clear(Box a, IEnumerable<Box> others)
    {
        foreach (var b in others) Assert.False(a.Overlaps(b), $"{a} overlaps {b}");
    }

    private static MainUI Menu(HeadlessGame game)
    {
        // Through the start-up scene, which sets up the ad service with its slots.
        game.Rt.LoadSceneNow(SceneNames.Loading);
        // Waits for the banners as well as the scene: checked before they are up, the layout would
        // have nothing to collide with and the tests would prove nothing.
        game.RunUntil(() => game.InScene(SceneNames.Menu) && game.Rt.FindFirst<MainUI>() != null && Banners(game).Count == 2, 20, "menu with both banners");
        return game.Rt.FindFirst<MainUI>()!;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_keeps_its_cards_clear_of_the_banners_and_the_first_run_tip_clear_of_the_logo(int w, int h)
    {
        using var game = Game(w, h);
        var ui = Menu(game);
        var banners = Banners(game);

        // The first-run tip pops in two seconds after the first menu start.
        var tip = ui.OptimizGraphicsPopUp;
        // Panels pop in by scaling up, and a box measured on the way would be too small. The limit
        // lies just under 1 because the scale is a float.
        game.RunUntil(() => tip.Transform.LocalScale.X >= 0.999f, 10, "the graphics tip");
        var tipBox = Of(game, tip);
        Clear(tipBox, [Of(game, "MenuLogoCard"), Of(game, "OnSetting"), Of(game, "OnRateUS"), Of(game, "CoinDisplay"), Of(game, "WatchAdBtn"), .. banners]);

        ui.OnButtonClick("OnSetting");
        game.RunUntil(() => ui.SettingPanel.Transform.LocalScale.X >= 0.999f && ui.MainPanel.Transform.LocalScale.X <= 0.001f, 10, "the settings panel");
        game.Frames(30);
        Clear(Of(game, "SettingCard"), [.. banners, Of(game, "CoinDisplay")]);
        // Opened while the tip is up: the tip goes with the main panel instead of lying over the card.
        Assert.True(tip.Transform.LocalScale.X > 0.5f, "the tip was already gone; the check proves nothing");
        // The tip's own scale is still up at this point, so it has to be hidden through the main
        // panel it belongs to, which has shrunk to nothing.
        Assert.False(game.Rt.GetSystem<UiSystem>()!.IsVisible(tip), "the first-run tip shows over the settings card");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_frame_rate_box_keeps_off_the_coins_the_banners_and_a_full_screen_ads_controls(int w, int h)
    {
        using var game = Game(w, h);
        Menu(game);
        // Wider and taller than the box's text ever is at its font size.
        var r = DesktopOverlay.FrameRateBox(w, h, new Vector2(330, 18));
        var fps = new Box(r.X, r.Y, r.X + r.Width, r.Y + r.Height, "frame rate");
        Assert.True(fps.X0 >= 0 && fps.Y0 >= 0 && fps.X1 <= w && fps.Y1 <= h, fps.ToString());
        Clear(fps, [Of(game, "CoinDisplay"), Of(game, "OnMainPlayButton"), .. Banners(game)]);

        AdsManager.Instance.ShowInterstitial();
        var overlay = game.Rt.Services.Get<AdNetwork>().Overlay;
        // The notice comes first, so the overlay has no full-screen ad until some frames later.
        game.RunUntil(() => overlay.FullScreen != null, 20, "a full-screen ad");
        var ad = overlay.FullScreen!;
        // The ad itself covers the window; only its two buttons have to stay free of the box.
        Clear(fps, [new Box(ad.CloseBounds.X, ad.CloseBounds.Y, ad.CloseBounds.X + ad.CloseBounds.Width, ad.CloseBounds.Y + ad.CloseBounds.Height, "close"),
            new Box(ad.ActionBounds.X, ad.ActionBounds.Y, ad.ActionBounds.X + ad.ActionBounds.Width, ad.ActionBounds.Y + ad.ActionBounds.Height, "action")]);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_driving_screens_buttons_are_clear_of_the_wheel_and_the_joystick(int w, int h)
    {
        using var game = Game(w, h);
        Menu(game);
        game.StartLevel(1, city: true);
        game.Frames(30);
        var buttons = new[] { Of(game, "OnHornDown"), Of(game, "OnHeadlight"), Of(game, "Mirror"), Of(game, "OnPause"), Of(game, "MapHint") };
        for (int i = 0; i < buttons.Length; i++)
            for (int j = i + 1; j < buttons.Length; j++)
                Assert.False(buttons[i].Overlaps(buttons[j]), $"{buttons[i]} overlaps {buttons[j]}");

        // The menu leaves the top banner up for the level: the engine slider and the badge stay readable.
        AdsManager.Instance.ShowBanner(0);
        game.RunUntil(() => Banners(game).Count >= 1, 20, "the top banner over the level");
        // The map (after the hitch), the gauge (in the stop) and the top view's choice show later: shown here to be measured.
        var later = new[] { "Map", "ParkingImage", TopViewChoice.ButtonName }.Select(n => game.Rt.FindByName(n)!).ToArray();
        foreach (var o in later) o.SetActive(true);
        // One frame for the newly activated objects to be laid out before they are measured.
        game.Frames(1);
        var shownLater = later.Select(o => Of(game, o)).ToArray();
        Clear(Of(game, "PowerBox"), [.. Banners(game), .. buttons, .. shownLater]);
        Clear(Of(game, "LevelBadge"), Banners(game));
        foreach (var b in shownLater) Clear(b, [.. Banners(game), .. buttons]);
        // The indices follow the order of the names above: 2 is the top view's choice and 0 is the
        // map.
        Clear(shownLater[2], [shownLater[0]]);

        var registry = VehicleRegistry.Of(game.Rt);
        foreach (var (mode, control) in new[] { (VehicleRegistry.ControlSteeringWheel, "Wheel"), (VehicleRegistry.ControlJoystick, "Stick") })
        {
            registry.ControlMode = mode;
            game.Frames(2);
            var found = game.Rt.FindByName(control);
            // A mode whose control is not shown is passed over here. The check after the loop
            // keeps this from hiding a missing wheel.
            if (found is not { ActiveInHierarchy: true }) continue;
            Clear(Of(game, found), buttons);
        }
        registry.ControlMode = VehicleRegistry.ControlSteeringWheel;
        game.Frames(2);
        Assert.True(game.Rt.FindByName("Wheel") is { ActiveInHierarchy: true }, "the wheel mode shows no wheel");
    }

    public static TheoryData<int, int, bool> EndPanels => new()
    {
        { 800, 600, true }, { 1280, 720, true }, { 800, 600, false }, { 1280, 720, false },
    };

    [Theory]
    [MemberData(nameof(EndPanels))]
    public void The_end_panels_boards_sit_under_the_card_and_clear_of_both_banners(int w, int h, bool complete)
    {
        using var game = Game(w, h);
        Menu(game);
        game.StartLevel(1, city: true);
        game.Frames(10);
        var ui = game.Rt.FindFirst<PlayUI>()!;
        // The menu leaves the top banner up for the level.
        AdsManager.Instance.ShowBanner(0);
        // Completion is a plain call, while the game-over sequence is a routine and has to be
        // started by name with its argument.
        if (complete) ui.OnLevelComplete();
        else ui.StartRoutine(nameof(PlayUI.OnGameOverCo), 0.5f);
        var panel = complete ? ui.LevelCompletePanel! : ui.GameOverPanel!;
        game.RunUntil(() => panel.Transform.LocalScale.X >= 0.999f && Banners(game).Count == 2, 20, "the end panel with both banners");
        // Two more seconds at 1/60 s a frame, so that what follows the panel's own growth has
        // settled before it is measured.
        game.Frames(120);

        var banners = Banners(game);
        // The card is found by its panel's name with "Card" added, so renaming one means renaming
        // the other.
        var card = Of(game, panel.Name + "Card");
        Clear(card, banners);
        var boards = new List<Box>();
        for (int k = 1; k <= 12; k++)
        {
            var board = panel.FindDescendant("PromoBoard" + k)!;
            // Twelve boards must exist in each panel, but only the active ones are measured. The
            // range below requires two to four of them, so the position checks cannot pass on an
            // empty list.
            if (board.ActiveInHierarchy) boards.Add(Of(game, board));
        }
        Assert.InRange(boards.Count, 2, 4);
        foreach (var b in boards)
        {
            Assert.True(b.Y0 >= card.Y1, $"{b} is not under {card}");
            Clear(b, banners);
        }
        var title = Of(game, panel.FindDescendant("PromoBoardsTitle")!);
        Clear(title, [card, .. banners]);
        foreach (var button in panel.GetComponentsInChildren<Button>())
            if (!button.Object.Name.StartsWith("PromoBoard", StringComparison.Ordinal)) Clear(Of(game, button.Object), banners);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_turning_trailer_stays_between_the_showroom_arrows(int w, int h)
    {
        using var game = Game(w, h);
        var ui = Menu(game);
        ui.OnButtonClick("OnMainPlayButton");
        game.Frames(90);
        ui.OnButtonClick("TruckScrPlayButton");
        game.RunUntil(() => ui.TrailerSelectionPanel.Transform.LocalScale.X >= 0.999f, 10, "the trailer panel");
        var left = Of(game, "OnTruckTrailer-1");
        var right = Of(game, "OnTruckTrailer+1");
        var camera = game.Rt.FindByName("Main Camera")!.GetComponent<Camera>()!;
        var deck = game.Rt.FindByName("Turntable")!.Transform;

        for (int t = 0; t < ui.TruckTrailers.Length; t++)
        {
            // Takes a step and not an index: the difference moves from whichever trailer is
            // showing to trailer t.
            ui.OnTruckTrailer(t - MainUI.TrailerShowing);
            game.Frames(90);
            var trailer = ui.TruckTrailers[t];
            float scale = trailer.Transform.LocalScale.X;
            Assert.True(scale > 0.5f, $"trailer {t} is not shown");
            // The body is taken as a plain box. Both half and width are half sizes, used on either
            // side of the middle, while top is measured up from 0.
            float half = VehicleCatalogLength(t) / 2 * scale, width = 1.25f * scale, top = 4.2f * scale;
            // Every angle is applied to this saved rotation and not to the last step's, so no
            // error builds up. It is put back after the turn so that the next trailer starts from
            // the same pose.
            var start = deck.LocalRotation;
            // A whole turn of the stand in 10-degree steps.
            for (int a = 0; a < 36; a++)
            {
                deck.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathF.Tau / 36) * start;
                float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
                foreach (var corner in Corners(half, width, top))
                {
                    var world = trailer.Transform.TransformPoint(corner);
                    // The cast keeps the fraction: 800 / 600 as whole numbers would give an aspect
                    // of 1. The viewport result runs over the window as a fraction, hence the
                    // scaling by w and h below.
                    var v = camera.WorldToViewport(world, w / (float)h);
                    x0 = MathF.Min(x0, v.X * w); x1 = MathF.Max(x1, v.X * w);
                    y0 = MathF.Min(y0, v.Y * h); y1 = MathF.Max(y1, v.Y * h);
                }
                // The upright rectangle round the eight projected corners is never smaller than
                // the box's outline, so a pass here also holds for the outline.
                var body = new Box(x0, y0, x1, y1, $"trailer {t} at {a * 10} degrees");
                Clear(body, [left, right]);
            }
            deck.LocalRotation = start;
        }
    }

    private static float VehicleCatalogLength(int trailer) => HitchHaul.Game.Content.Vehicles.VehicleCatalog.Trailers[trailer].Length;

    /// <summary>
    /// Yields the eight corners of a box centred on x and z and standing on y = 0.
    /// </summary>
    private static IEnumerable<Vector3> Corners(float half, float width, float top)
    {
        foreach (float x in new[] { -width, width })
            foreach (float y in new[] { 0f, top })
                foreach (float z in new[] { -half, half })
                    yield return new Vector3(x, y, z);
    }

    [Fact]
    public void The_stands_discs_each_have_a_top_of_their_own_so_none_flickers_into_another()
    {
        using var game = new HeadlessGame();
        Menu(game);
        var tops = new List<(string name, float top)>();
        foreach (var name in new[] { "TurntableBase", "TurntableRim", "TurntableDeck", "TurntableRing", "TurntablePlate" })
        {
            var o = game.Rt.FindByName(name)!;
            var b = o.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            // The object's height plus the highest point of its mesh gives the level at which the
            // disc's top face is drawn.
            tops.Add((name, o.Transform.Position.Y + b.Max.Y));
        }
        // The discs are stacked about one axis, so every two overlap seen from above: none may share a height.
        for (int i = 0; i < tops.Count; i++)
            for (int j = i + 1; j < tops.Count; j++)
                Assert.True(MathF.Abs(tops[i].top - tops[j].top) >= 0.01f, $"{tops[i]} and {tops[j]} share a height");
        Assert.Null(game.Rt.FindByName("TurntableGroove"));
    }

    [Fact]
    public void The_level_list_marks_exactly_the_completed_levels()
    {
        using var game = new HeadlessGame();
        // Stored before the menu is built, which reads it to set the marks: levels 1 to 3 are
        // marked and 4 onwards are not. The value is read again at the end to show that opening
        // the menu leaves the progress alone.
        game.Store.SetInt(PrefKeys.LevelCompleteT, 3);
        var ui = Menu(game);
        for (int k = 1; k <= MenuScene.LevelCount; k++)
            Assert.Equal(k <= 3, game.Rt.FindByName("LevelDone" + k)!.ActiveSelf);
        Assert.Equal(3, game.Store.GetInt(PrefKeys.LevelCompleteT));
        _ = ui;
    }

    [Fact]
    public void At_night_the_fog_takes_the_night_skys_colour_and_by_day_the_haze()
    {
        using var game = new HeadlessGame();
        // Day is 1 for night and 2 for daylight. The level picks its sky and fog as it starts, so
        // both choices have to be stored before StartLevel.
        game.Store.SetInt(PrefKeys.Day, 1);
        game.Store.SetInt(PrefKeys.Fog, 1);
        game.StartLevel(1, city: true);
        game.Frames(5);
        var render = RenderSettings.For(game.Rt);
        var ui = game.Rt.FindFirst<PlayUI>()!;
        Assert.True(render.FogEnabled);
        Assert.Same(ui.SkyboxNight, render.Sky);
        Assert.Equal(ui.SkyboxNight!.Horizon, render.FogColour);
        // The three channels are added up: under 0.6 means an average below 0.2, and the daylight
        // limit of 2 means an average above two thirds.
        Assert.True(render.FogColour.R + render.FogColour.G + render.FogColour.B < 0.6f, "night fog is pale");

        game.Store.SetInt(PrefKeys.Day, 2);
        game.StartLevel(1, city: true);
        game.Frames(5);
        // Fetched again, as is the PlayUI below, because the second StartLevel loads the scene
        // anew.
        render = RenderSettings.For(game.Rt);
        Assert.NotSame(game.Rt.FindFirst<PlayUI>()!.SkyboxNight, render.Sky);
        Assert.True(render.FogColour.R + render.FogColour.G + render.FogColour.B > 2f, "day fog is dark");
    }
}
