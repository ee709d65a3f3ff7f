/*
 * Builds the level screen's tree of UI objects in one pass and hands back, in a PlayWidgets, the
 * ones to be driven later. Build makes the driving panel first, then the crash tint, the end
 * panels, the notices, the loading panel and the cargo lists; later siblings draw over earlier
 * ones, so moving a call changes what covers what. Some widgets start hidden by SetActive(false)
 * and others by a zero scale, and each has to be shown the same way it was hidden. Presses reach
 * PlayUI through handlers that look it up in the runtime when they fire, so PlayUI need not exist
 * while the widgets are built.
 */
using System.Globalization;
using System.Numerics;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Game.Level;
using HitchHaul.Game.Promo;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;
using static HitchHaul.Game.Content.UiKit;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// The level screen's widgets in the 1920x1080 reference: the driving panel with its HUD, gauge,
/// map and buttons; the pause, level-complete and game-over panels; the notices; the loading-map
/// panel; one cargo list per trailer. Buttons find the level screen when first pressed, and click.
/// </summary>
public static class PlayPanels
{
    private static readonly UiColor Glass = UiColor.FromHex("#0E1620B8");
    private static readonly UiColor Good = UiColor.FromHex("#3FAE5A");
    private static readonly UiColor Bad = UiColor.FromHex("#D9412B");
    private static readonly UiColor Soft = UiColor.FromHex("#2A3A4C");
    /// <summary>
    /// Puts a widget's pivot in the middle of its top edge. With the Top anchor, y then counts down
    /// from the parent's top to the widget's top, so heights add up simply: a button at 378 that is
    /// 110 high ends at 488, clear of a row at 512.
    /// </summary>
    private static readonly Vector2 TopPivot = new(0.5f, 0);

    // End panels: the card sits under the top banner and the boards' row under the card, kept
    // narrow enough to stay clear of the corner rectangle banner that these panels bring up.
    private const float EndCardTop = 80;
    private const float BoardsWidth = 980;

    /// <summary>
    /// The level number, mode and hint are written into captions here, and the cargo rewards are
    /// worked out for this level, so another level needs another Build. The city flag changes only
    /// wording. Every field of the result is set by the time it is returned.
    /// </summary>
    public static PlayWidgets Build(Runtime rt, int level, bool city, string hint)
    {
        var w = new PlayWidgets { Canvas = Canvas(rt, "PlayCanvas") };
        var canvas = w.Canvas;
        // Comes first so that everything made after it on the same canvas draws over the driving
        // controls.
        DrivingPanel(rt, w, canvas, level, city, hint);
        // Gives, for example, "Level 3 · City"; the pause card and the reward caption both show
        // it.
        string where = "Level " + level.ToString(CultureInfo.InvariantCulture) + (city ? " · City" : " · Off-road");
        // The crash tint stays up to the end of the level, so it sits under the panels that follow it.
        w.OverPanel = Backdrop(rt, "OverPanel", canvas, UiColor.FromHex("#B0201A55"));
        Label(rt, "OverText", w.OverPanel, Top, new Vector2(0, 90), new Vector2(1200, 140), "CRASH!", 120, UiColor.White, bold: true, pivot: TopPivot);
        w.OverPanel.SetActive(false);
        w.PausePanel = EndPanel(rt, canvas, "PausePanel", "Paused", UiColor.FromHex("#2F6FD6"), 620, out var pauseCard);
        Label(rt, "PauseWhere", pauseCard, Top, new Vector2(0, 150), new Vector2(700, 50), where, 38, UiColor.FromHex("#A9B7C6"), pivot: TopPivot);
        // Pause card, measured from its top: Resume is 520 wide, and the pairs below use 250 wide
        // buttons at x -135 and 135, which span -260 to 260 and so line up with it. The last row
        // ends at 496 + 80 = 576 on a card 620 high.
        Add(rt, w, pauseCard, "OnResume", new Vector2(0, 230), new Vector2(520, 110), "Resume", Good, p => p.OnResume());
        Add(rt, w, pauseCard, "OnRestart", new Vector2(-135, 370), new Vector2(250, 96), "Restart", Soft, p => p.OnRestart());
        Add(rt, w, pauseCard, "OnHome", new Vector2(135, 370), new Vector2(250, 96), "Home", Soft, p => p.OnHome());
        Add(rt, w, pauseCard, "RateUs", new Vector2(-135, 496), new Vector2(250, 80), "Rate us", AccentDark, p => p.RateUs(), 32);
        Add(rt, w, pauseCard, "MoreGames", new Vector2(135, 496), new Vector2(250, 80), "More games", AccentDark, p => p.MoreGames(), 32);

        w.LevelCompletePanel = EndPanel(rt, canvas, "LevelCompletePanel", "Level complete!", Good, 640, out var doneCard, EndCardTop);
        Label(rt, "RewardCaption", doneCard, Top, new Vector2(0, 150), new Vector2(600, 50), where + " · reward", 34, UiColor.FromHex("#A9B7C6"), pivot: TopPivot);
        var coin = Box(rt, "Coin", doneCard, Top, new Vector2(-130, 214), new Vector2(90, 90), Accent, 45, TopPivot);
        Label(rt, "CoinMark", coin, Centre, Vector2.Zero, new Vector2(90, 90), "$", 54, Ink, bold: true);
        // Starts at "0" and is kept in the widgets so the amount can be filled in later. Left
        // alignment makes longer numbers grow away from the coin.
        w.RewardTextOnComplete = Label(rt, "RewardTextOnComplete", doneCard, Top, new Vector2(60, 206), new Vector2(300, 106), "0", 92, Accent, bold: true,
            align: TextAlignment.Left, pivot: TopPivot);
        var next = Add(rt, w, doneCard, "OnNext", new Vector2(0, 378), new Vector2(540, 110), "Next level", Good, p => p.OnNext());
        // Kept by itself, unlike the other end panel buttons, so it can be reached without
        // searching the card.
        w.NextLevelButton = next.Object;
        // One row of four under "Next level", Replay with them, so the card leaves room for the boards' row.
        Add(rt, w, doneCard, "OnRestart", new Vector2(-264, 512), new Vector2(160, 90), "Again", Soft, p => p.OnRestart(), 34);
        // The row's centres are 176 apart and its buttons 160 wide, which leaves gaps of 16. The
        // outer edges reach 264 + 80 = 344, inside the card's half width of 380.
        Add(rt, w, doneCard, "OnHome", new Vector2(-88, 512), new Vector2(160, 90), "Home", Soft, p => p.OnHome(), 34);
        Add(rt, w, doneCard, "OnEngineButton", new Vector2(88, 512), new Vector2(160, 90), "Drive on", Soft, p => p.OnEngineButton(), 34);
        Add(rt, w, doneCard, "OnReplay", new Vector2(264, 512), new Vector2(160, 90), "Replay", AccentDark, p => p.OnReplay(), 34);
        // The parking score: three stars under the reward, lit when the level is judged.
        for (int i = 0; i < 3; i++)
            w.ParkingStars.Add(Icon(rt, "ParkingStar" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), doneCard, "star",
                Top, new Vector2((i - 1) * 60, 314), 48, UiColor.FromHex("#3A4A5C"), TopPivot).Object);

        w.GameOverPanel = EndPanel(rt, canvas, "GameOverPanel", "Game over", Bad, 600, out var overCard, EndCardTop);
        Label(rt, "GameOverText", overCard, Top, new Vector2(0, 150), new Vector2(640, 120), "The load did not make it.\nTry the level again.", 38, Paper, pivot: TopPivot);
        Add(rt, w, overCard, "OnRestart", new Vector2(0, 310), new Vector2(540, 110), "Try again", Good, p => p.OnRestart());
        // Home and Replay side by side keep the card short enough for the boards' row under it.
        Add(rt, w, overCard, "OnHome", new Vector2(-160, 460), new Vector2(300, 90), "Home", Soft, p => p.OnHome());
        Add(rt, w, overCard, "OnReplay", new Vector2(160, 460), new Vector2(300, 90), "Replay", AccentDark, p => p.OnReplay());
        // The boards are children of the panel, not of the card, and are added after the card is
        // filled. The cards end at 80 + 640 = 720 and 80 + 600 = 680 of the 1080 reference height,
        // and the row takes the space below.
        Boards(rt, w.LevelCompletePanel);
        Boards(rt, w.GameOverPanel);

        // Both notices occupy the same place, 300 below the centre; if both are active, WaitPanel
        // covers WaitPanelOver because it is made later.
        w.WaitPanelOver = Notice(rt, canvas, "WaitPanelOver", "Wait...");
        w.WaitPanel = Notice(rt, canvas, "WaitPanel", "Please wait...");

        w.LoadingMapPanel = Group(rt, "LoadingMapPanel", canvas);
        Backdrop(rt, "LoadingMapShade", w.LoadingMapPanel, UiColor.FromHex("#0E1620F0"));
        Label(rt, "LoadingMapTitle", w.LoadingMapPanel, Centre, new Vector2(0, -120), new Vector2(1200, 110), "Loading map", 84, Accent, bold: true);
        Label(rt, "LoadingMapHint", w.LoadingMapPanel, Centre, new Vector2(0, 0), new Vector2(1400, 60), hint, 38, Paper);
        var spin = Box(rt, "LoadingMapSpinner", w.LoadingMapPanel, Centre, new Vector2(0, 140), new Vector2(80, 80), Accent, 10);
        spin.AddComponent<Spinner>();
        // Hidden by scale, so the panel stays active; showing it means restoring the scale, as
        // SetActive(true) alone would leave it invisible.
        w.LoadingMapPanel.Transform.LocalScale = Vector3.Zero;

        // One list for each trailer in catalogue order, empty or not, so CargoListPanels[j]
        // belongs to VehicleCatalog.Trailers[j]. Skipping a trailer here would shift every later
        // index.
        for (int j = 0; j < VehicleCatalog.Trailers.Count; j++) w.CargoListPanels.Add(CargoList(rt, w, canvas, j, level));
        return w;
    }

    /// <summary>
    /// Makes a button hung from the card's top edge and wires it to PlayUI. The name only labels
    /// the object, while op decides what is called; names such as "OnRestart" recur on several
    /// cards, so a search by name has to start from the right panel.
    /// </summary>
    private static Button Add(Runtime rt, PlayWidgets w, SceneObject parent, string name, Vector2 pos, Vector2 size, string caption,
        UiColor colour, Action<PlayUI> op, float font = 44)
    {
        var b = Button(rt, name, parent, Top, pos, size, caption, null, colour, font, TopPivot);
        Wire(rt, b, op);
        return b;
    }

    /// <summary>
    /// A shaded panel with a card, centred or at <paramref name="top"/> from the panel's top edge;
    /// what goes on the card is placed from the card's top edge.
    /// </summary>
    private static SceneObject EndPanel(Runtime rt, SceneObject canvas, string name, string title, UiColor stripe, float height,
        out SceneObject card, float? top = null)
    {
        var panel = Group(rt, name, canvas);
        Backdrop(rt, name + "Shade", panel, UiColor.FromHex("#0000008C"));
        // Null means centred; any number, zero included, counts as a distance from the top.
        card = top is { } y
            // Opaque: up there it covers the crash notice's caption.
            ? Box(rt, name + "Card", panel, Top, new Vector2(0, y), new Vector2(760, height), PanelColour.WithAlpha(255), 36, TopPivot)
            : Box(rt, name + "Card", panel, Centre, Vector2.Zero, new Vector2(760, height), PanelColour, 36);
        Box(rt, name + "Stripe", card, Top, Vector2.Zero, new Vector2(760, 24), stripe, 12, TopPivot);
        Label(rt, name + "Title", card, Top, new Vector2(0, 46), new Vector2(700, 100), title, 72, Paper, bold: true, pivot: TopPivot);
        // Zero scale hides the shade and the card together while the panel stays active. Whoever
        // opens the panel sets the scale back.
        panel.Transform.LocalScale = Vector3.Zero;
        return panel;
    }

    /// <summary>The promotional boards along the bottom of an end panel; a board clicks like the panel's buttons.</summary>
    private static void Boards(Runtime rt, SceneObject panel)
    {
        var row = PromoWidgets.BuildBoards(rt, panel, BoardsWidth);
        // y grows downwards, so -20 lifts the row 20 above its anchored place.
        row.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, -20);
        // Shared by the handlers of all boards in this row: the first press that finds PlayUI
        // saves the others the search.
        PlayUI? ui = null;
        for (int k = 1; k <= InGameAdsScript.TitleCount; k++)
        {
            // Boards are numbered from 1 and found by name, so the names must match those
            // BuildBoards gives. A number with no board, or one without a Button, is skipped.
            if (row.FindDescendant("PromoBoard" + k.ToString(CultureInfo.InvariantCulture))?.GetComponent<Button>() is not { } board) continue;
            // Adds only the click sound; what a board opens is not decided in this handler.
            board.Clicked += () => (ui ??= rt.FindFirst<PlayUI>())?.OnButtonSound();
        }
    }

    private static SceneObject Notice(Runtime rt, SceneObject canvas, string name, string text)
    {
        var o = Box(rt, name, canvas, Centre, new Vector2(0, 300), new Vector2(560, 120), Glass, 30);
        Label(rt, name + "Text", o, Centre, Vector2.Zero, new Vector2(520, 90), text, 48, Paper, bold: true);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Fills in the driving part of the widgets. The panel itself is left visible; only the parking
    /// gauge and the two mirror frames start switched off.
    /// </summary>
    private static void DrivingPanel(Runtime rt, PlayWidgets w, SceneObject canvas, int level, bool city, string hint)
    {
        var panel = Group(rt, "PlayPanel", canvas);
        w.PlayPanel = panel;
        // The vehicle's own controls (pedals, steering, engine, camera, speed and gear) go here.
        var dashRoot = rt.CreateObject("DashboardRoot", panel);
        // Stretched over the whole panel so that controls put under it can anchor to the screen's
        // edges and corners. Being the panel's first child, it lies beneath the buttons made
        // below.
        dashRoot.AddComponent<UiRect>().Stretch();
        w.DashboardRoot = dashRoot;

        var pause = Button(rt, "OnPause", panel, TopLeft, new Vector2(40, 40), new Vector2(120, 120), "", null, Glass, 40, Vector2.Zero);
        // Runs for s = -1 and s = 1, giving two bars 20 wide centred at -18 and 18, with a gap of
        // 16 between them.
        for (int s = -1; s <= 1; s += 2) Box(rt, "PauseBar", pause.Object, Centre, new Vector2(s * 18, 0), new Vector2(20, 60), Paper, 6);
        Wire(rt, pause, p => p.OnPause());

        var title = Box(rt, "LevelBadge", panel, TopLeft, new Vector2(180, 40), new Vector2(420, 120), Glass, 30, Vector2.Zero);
        Label(rt, "LevelTitle", title, Centre, new Vector2(0, -20), new Vector2(400, 56), "Level " + level.ToString(CultureInfo.InvariantCulture), 46, Accent, bold: true);
        Label(rt, "LevelMode", title, Centre, new Vector2(0, 28), new Vector2(400, 40), city ? "City" : "Off-road", 30, Paper);
        w.Hint = Label(rt, "MapHint", panel, TopLeft, new Vector2(44, 176), new Vector2(556, 90), hint, 28, Paper, align: TextAlignment.Left, pivot: Vector2.Zero);

        // The map in the top right corner.
        var map = Box(rt, "Map", panel, TopRight, new Vector2(-40, 40), new Vector2(360, 360), Glass, 24, new Vector2(1, 0));
        var image = rt.CreateObject("MapImage", map);
        image.AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(336, 336));
        // Gets no picture here; MapImage is handed on so that one can be set. At 336 inside 360 it
        // leaves a border of 12 on each side.
        image.AddComponent<RawImage>();
        w.Map = map;
        w.MapImage = image;

        // The mirror pictures for the driver's view, either side of the windscreen.
        var views = panel.AddComponent<MirrorViews>();
        views.Left = MirrorFrame(rt, panel, "MirrorViewL", TopLeft, new Vector2(350, 260), Vector2.Zero);
        views.Right = MirrorFrame(rt, panel, "MirrorViewR", TopRight, new Vector2(-440, 260), new Vector2(1, 0));

        // Under the engine slider: the top view's north-up or truck-up choice, shown only in that view.
        Round(rt, panel, TopViewChoice.ButtonName, new Vector2(1360, 240), "Truck up");

        // Left column: lights and mirrors, the horn beside the mirrors.
        var lights = Round(rt, panel, "OnHeadlight", new Vector2(110, 370), "Lights");
        Wire(rt, lights, p => p.OnHeadlight());
        var mirror = Round(rt, panel, "Mirror", new Vector2(110, 520), "Mirrors");
        w.CrossImage = Box(rt, "CrossImage", mirror.Object, Centre, new Vector2(0, -10), new Vector2(60, 14), Good, 7);
        // One PlayUI method serves buttons by name, so this string has to stay as that method
        // expects it.
        Wire(rt, mirror, p => p.OnPlayUiButtons("Mirror"));
        // Beside the mirrors rather than under them: below, the steering wheel and the joystick reach it.
        var horn = Round(rt, panel, "OnHornDown", new Vector2(260, 520), "Horn");
        // The horn needs both ends of the press, so it uses PressedDown and Released instead of
        // Wire. It therefore plays no button sound, and it looks up PlayUI at each event.
        horn.PressedDown += () => rt.FindFirst<PlayUI>()?.OnHornDown();
        horn.Released += () => rt.FindFirst<PlayUI>()?.onHornup();

        // The engine slider between the top banner's place (the top centre, by default) and the map.
        var power = Box(rt, "PowerBox", panel, TopRight, new Vector2(-405, 40), new Vector2(310, 120), Glass, 28, new Vector2(1, 0));
        Label(rt, "PowerTitle", power, Top, new Vector2(0, 10), new Vector2(290, 36), "Engine power", 28, Paper, pivot: TopPivot);
        Label(rt, "PowerLow", power, Left, new Vector2(14, 18), new Vector2(90, 30), "Normal", 22, UiColor.FromHex("#A9B7C6"), align: TextAlignment.Left, pivot: new Vector2(0, 0.5f));
        Label(rt, "PowerHigh", power, Right, new Vector2(-14, 18), new Vector2(90, 30), "Boost", 22, Accent, align: TextAlignment.Right, pivot: new Vector2(1, 0.5f));
        var sliderObj = rt.CreateObject("EngineSlider", power);
        sliderObj.AddComponent<UiRect>().Place(Centre, new Vector2(0, 18), new Vector2(84, 44));
        var slider = sliderObj.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 1;
        // With the range 0 to 1, whole numbers leave just two positions, Normal and Boost.
        slider.WholeNumbers = true;
        slider.FillColor = new UiColor(242, 163, 58);
        // Subscribed after the range is set, so the setup above cannot call PlayUI. The new value
        // is not passed on; it has to be read from the slider.
        slider.ValueChanged += _ => rt.FindFirst<PlayUI>()?.OnChangeSlider();
        w.EngineSlider = slider;

        // The parking gauge in the upper middle, hidden until the truck is in the stop.
        var gauge = Box(rt, "ParkingImage", panel, Top, new Vector2(0, 190), new Vector2(190, 190), Glass, 95, TopPivot);
        var fill = Box(rt, "ParkingFillImage", gauge, Centre, Vector2.Zero, new Vector2(170, 170), Good, 85).GetComponent<Image>()!;
        // The fill is a disc of 170 with a disc of 120 laid over it, which leaves a ring 25 wide
        // that grows with FillAmount. The hole must be made after the fill, or it would not cover
        // it.
        fill.Fill = ImageFill.Radial;
        fill.FillAmount = 0;
        Box(rt, "ParkingHole", gauge, Centre, Vector2.Zero, new Vector2(120, 120), PanelColour, 60);
        Label(rt, "ParkingMark", gauge, Centre, Vector2.Zero, new Vector2(120, 120), "P", 76, Paper, bold: true);
        Label(rt, "ParkingCaption", gauge, Bottom, new Vector2(0, 44), new Vector2(320, 40), "Hold still", 30, Paper, pivot: TopPivot);
        gauge.SetActive(false);
        w.ParkingImage = gauge;
        w.ParkingFillImage = fill;
    }

    /// <summary>
    /// Makes a switched-off frame with an empty RawImage inside a border of 12. The frame is
    /// returned rather than the image, so switching it on or off takes the picture along.
    /// </summary>
    private static SceneObject MirrorFrame(Runtime rt, SceneObject panel, string name, Vector2 anchor, Vector2 pos, Vector2 pivot)
    {
        var frame = Box(rt, name, panel, anchor, pos, new Vector2(280, 210), UiColor.FromHex("#15171B"), 26, pivot);
        var image = rt.CreateObject(name + "Image", frame);
        image.AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(256, 186));
        var raw = image.AddComponent<RawImage>();
        // Left for right, as a mirror shows what is behind.
        raw.UvMin = new Vector2(1, 0);
        // u runs from 1 at the left to 0 at the right while v keeps its direction, so the picture
        // is flipped sideways only.
        raw.UvMax = new Vector2(0, 1);
        frame.SetActive(false);
        return frame;
    }

    /// <summary>
    /// Unlike Add, this takes the button's centre, measured from the parent's top left corner:
    /// (110, 370) covers x 45 to 175. The caption sits 30 below the middle, leaving room for a mark
    /// above it. No click handler is attached; the caller does that.
    /// </summary>
    private static Button Round(Runtime rt, SceneObject parent, string name, Vector2 centre, string caption)
    {
        var b = Button(rt, name, parent, TopLeft, centre, new Vector2(130, 130), "", null, Glass, 30, new Vector2(0.5f, 0.5f));
        // Half of the 130 side, which turns the square into a circle; the two numbers must change
        // together.
        b.Object.GetComponent<Image>()!.CornerRadius = 65;
        Label(rt, name + "Caption", b.Object, Centre, new Vector2(0, 30), new Vector2(130, 36), caption, 26, Paper, bold: true);
        return b;
    }

    /// <summary>
    /// Each button keeps its own PlayUI once found. If none exists the press does nothing, not even
    /// the sound, and the next press searches again. The sound comes before the action.
    /// </summary>
    private static void Wire(Runtime rt, Button b, Action<PlayUI> op)
    {
        PlayUI? ui = null;
        b.Clicked += () =>
        {
            ui ??= rt.FindFirst<PlayUI>();
            if (ui == null) return;
            ui.OnButtonSound();
            op(ui);
        };
    }

    private static SceneObject CargoList(Runtime rt, PlayWidgets w, SceneObject canvas, int trailer, int level)
    {
        var spec = VehicleCatalog.Trailers[trailer];
        var panel = Group(rt, "CargoListPanel" + trailer.ToString(CultureInfo.InvariantCulture), canvas);
        Backdrop(rt, "CargoShade", panel, UiColor.FromHex("#00000080"));
        int n = spec.Cargos.Count;
        // Rows are 110 high, 130 apart, and start at 190, so 90 is left under the last: three
        // cargos give a card of 650 with rows at 190, 320 and 450, the last ending at 560. Nothing
        // scrolls, so six rows (1040) are the most that fit the 1080 height.
        float height = 260 + n * 130;
        var card = Box(rt, "CargoCard", panel, Centre, Vector2.Zero, new Vector2(900, height), PanelColour, 36);
        Box(rt, "CargoStripe", card, Top, Vector2.Zero, new Vector2(900, 24), Accent, 12, TopPivot);
        Label(rt, "CargoTitle", card, Top, new Vector2(0, 44), new Vector2(860, 80), "Choose your cargo", 62, Paper, bold: true, pivot: TopPivot);
        Label(rt, "CargoTrailer", card, Top, new Vector2(0, 124), new Vector2(860, 44), spec.Name + " trailer", 32, UiColor.FromHex("#A9B7C6"), pivot: TopPivot);
        for (int c = 0; c < n; c++)
        {
            var cargo = spec.Cargos[c];
            int reward = VehicleCatalog.Reward(cargo, level);
            // The handler needs its own copy: a for loop has a single c, and every button would
            // otherwise send its final value, n.
            int number = c;
            string rewardText = reward.ToString(CultureInfo.InvariantCulture);
            var b = Button(rt, "CargoReward" + rewardText, card, Top, new Vector2(0, 190 + c * 130), new Vector2(780, 110), "", null, Soft, 40, TopPivot);
            Box(rt, "CargoSwatch", b.Object, Left, new Vector2(30, 0), new Vector2(60, 60), UiColor.FromHex(Hex(cargo.Colour)), 12, new Vector2(0, 0.5f));
            Label(rt, "CargoName", b.Object, Left, new Vector2(120, -16), new Vector2(400, 60), cargo.Name, 44, Paper, bold: true, align: TextAlignment.Left, pivot: new Vector2(0, 0.5f));
            Label(rt, "CargoMass", b.Object, Left, new Vector2(120, 30), new Vector2(400, 36), CargoMass(cargo), 28, UiColor.FromHex("#A9B7C6"), align: TextAlignment.Left, pivot: new Vector2(0, 0.5f));
            Label(rt, "CargoPay", b.Object, Right, new Vector2(-30, 0), new Vector2(240, 70), rewardText, 48, Accent, bold: true, align: TextAlignment.Right, pivot: new Vector2(1, 0.5f));
            PlayUI? ui = null;
            b.Clicked += () =>
            {
                ui ??= rt.FindFirst<PlayUI>();
                if (ui == null) return;
                ui.OnButtonSound();
                // The same amount the row shows is handed over, and before the cargo's index
                // within this trailer's list.
                ui.CargoReward(reward);
                ui.OnSelectTrollyCargo(number);
            };
        }
        panel.Transform.LocalScale = Vector3.Zero;
        return panel;
    }

    /// <summary>The load's weight as the cargo list shows it, in tonnes.</summary>
    internal static string CargoMass(RosterCargo cargo) =>
        string.Create(CultureInfo.InvariantCulture, $"{cargo.MassKg / 1000f:0.0} t");

    /// <summary>
    /// Carries a scene colour over to the UI by way of text: 255, 128, 0 becomes "#FF8000". Alpha
    /// is dropped.
    /// </summary>
    private static string Hex(HitchHaul.Platform.Graphics.Colour c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}");
}
