/*
 * Builds the menu scene in code: the 3D yard with its turntable, the interface panels, the notices
 * and the launch overlay. Build creates a private Builder, which makes the showroom first, then
 * the MainUI controller, and stores the finished parts in that controller's fields. Click handlers
 * reach the controller through _ui and either send OnButtonClick a text command or call one of its
 * operations, so the code here places objects and leaves the response to MainUI. Truck and trailer
 * arrays follow the order of VehicleCatalog, and their indices must stay aligned between models,
 * cards and chips.
 */
using System.Globalization;
using System.Numerics;
using HitchHaul.Game.Content.Sounds;
using HitchHaul.Game.Content.Vehicles;
using HitchHaul.Game.Menu;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Tweens;
using HitchHaul.Platform.UI;
using static HitchHaul.Game.Content.UiKit;

namespace HitchHaul.Game.Content;

/// <summary>
/// The menu scene: a lit truck yard with a turntable behind the menu's panels. Panels and notices
/// are laid out on the 1920x1080 reference; the bottom-right corner and the top centre are left
/// to the two banners.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Sizes the level arrays: 16 buttons, 16 completion ticks, 48 stars and 15 locks, as level 1
    /// has no lock. The card in BuildLevelPanel holds 4 columns by 4 rows, so 16 levels fill it and
    /// a seventeenth would hang below it.
    /// </summary>
    public const int LevelCount = 16;

    private static readonly UiColor Green = UiColor.FromHex("#35B45A");
    private static readonly UiColor Blue = UiColor.FromHex("#2F7BD6");
    private static readonly UiColor Purple = UiColor.FromHex("#8E44D6");
    private static readonly UiColor Slate = UiColor.FromHex("#2A3A50");
    private static readonly UiColor Red = UiColor.FromHex("#D8453B");
    private static readonly UiColor Gold = UiColor.FromHex("#F5C542");
    private static readonly UiColor Muted = UiColor.FromHex("#A9B7C6");
    private static readonly UiColor Card = UiColor.FromHex("#121A24E0");
    private static readonly UiColor Shade = UiColor.FromHex("#0A0F16A0");

    public static void Build(Runtime rt) => new Builder(rt).Build();

    private sealed class Builder(Runtime rt)
    {
        /// <summary>
        /// Stays null until Build adds MainUI, so a helper that assigns to its members must run
        /// after that. Button handlers read the field only when clicked.
        /// </summary>
        private MainUI _ui = null!;

        /// <summary>
        /// Lets the nested Row class reach the runtime through its Builder reference. A primary
        /// constructor parameter is not a member, so b.rt would not compile.
        /// </summary>
        private Runtime Rt => rt;

        public void Build()
        {
            // The showroom comes first because its light, spot and vehicle arrays are passed to
            // MainUI below, and because it sets the fog colour that FogTint takes as its day
            // value.
            var show = BuildShowroom();

            var canvas = Canvas(rt, "MenuCanvas");
            var main = Group(rt, "MainPanel", canvas);
            // The transition component rides on the logo, which wobbles; made before the controller so it starts first.
            var logo = rt.CreateObject("MenuLogo", main);
            logo.AddComponent<UiRect>().Place(TopLeft, new Vector2(50, 36), new Vector2(600, 210));
            var move = logo.AddComponent<MoveUI>();
            move.EaseInwards = Ease.OutBack;
            move.EaseOutwards = Ease.InQuad;
            move.InTime = 0.45f;

            var uiObj = rt.CreateObject("MainUI");
            _ui = uiObj.AddComponent<MainUI>();
            var source = uiObj.AddComponent<AudioSource>();
            source.Volume = 0.8f;
            _ui.ButtonSound = ClipSynth.Click();
            var music = rt.CreateObject("MenuMusic", uiObj).AddComponent<AudioSource>();
            music.Clip = GameSounds.Music;
            music.Loop = true;
            music.Volume = 0.45f;
            music.PlayOnStart = true;
            _ui.direcLight = show.Light;
            _ui.Positionss = show.Spot;
            _ui.Trucks = show.Trucks;
            _ui.TruckTrailers = show.Trailers;
            _ui.SkyBoxDay = SkyMaterial.Day();
            _ui.SkyboxNight = SkyMaterial.Night();
            var fog = uiObj.AddComponent<HitchHaul.Game.Shell.FogTint>();
            fog.DayFog = RenderSettings.For(rt).FogColour;
            fog.NightSky = _ui.SkyboxNight;
            _ui.Day = Colour.FromBytes(150, 156, 170);
            _ui.Night = Colour.FromBytes(40, 48, 78);

            // The order of these calls is also the drawing order on the shared canvas: later
            // objects cover earlier ones. The coin display and the notices therefore come after
            // the panels.
            BuildMain(main, logo);
            _ui.MainPanel = main;
            _ui.TruckSelectionPanel = BuildTruckPanel(canvas);
            _ui.TrailerSelectionPanel = BuildTrailerPanel(canvas);
            _ui.ModePanel = BuildModePanel(canvas);
            _ui.LevelSelectionPanel = BuildLevelPanel(canvas);
            _ui.SettingPanel = BuildSettingsPanel(canvas);
            PromoWidgets.BuildIconAd(rt, main);
            BuildCoins(canvas);
            BuildNotices(canvas, main);
            // Last on the canvas, so the pop-up draws over every panel and notice.
            _ui.cppopUpAd = PromoWidgets.BuildPopUp(rt, canvas);
            BuildLoading();
        }

        // ---- buttons ---------------------------------------------------------------------------

        /// <summary>A button that plays the click and sends its own name to the dispatcher.</summary>
        private Button Dispatch(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string caption,
            UiColor colour, float fontSize = 40, string? icon = null, Vector2? pivot = null) =>
            Button(rt, name, parent, anchor, pos, size, caption, () =>
            {
                _ui.OnButtonClick("OnButtonClickSound");
                // The name is both the object's name and the command MainUI receives, so renaming
                // the button changes what it does. Lookups of its parts, such as AtvAdFace, are
                // built on the same name and must follow it.
                _ui.OnButtonClick(name);
            }, colour, fontSize, pivot, icon);

        /// <summary>A button that plays the click and calls an operation (named after it with its argument).</summary>
        private Button Operation(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string caption,
            UiColor colour, Action<MainUI> op, float fontSize = 40, string? icon = null, Vector2? pivot = null) =>
            Button(rt, name, parent, anchor, pos, size, caption, () =>
            {
                _ui.OnButtonClick("OnButtonClickSound");
                // Here the name only labels the object and the delegate does the work. The click
                // command has already been sent by now, so with OnSoundOff it is handled before
                // the command that turns sound off.
                op(_ui);
            }, colour, fontSize, pivot, icon);

        private void BackButton(string name, SceneObject panel) =>
            Dispatch(name, panel, TopLeft, new Vector2(50, 40), new Vector2(112, 112), "", Slate, icon: "back");

        private void Title(SceneObject panel, string name, string text) =>
            Label(rt, name, panel, TopLeft, new Vector2(196, 52), new Vector2(560, 90), text, 58, Paper, bold: true, align: TextAlignment.Left);

        /// <summary>
        /// Hides the panel by zero scale and leaves it active. Whoever shows it must restore the
        /// scale; calling SetActive(true) would change nothing. The launch overlay and the buy
        /// buttons work the other way and start inactive.
        /// </summary>
        private SceneObject HiddenPanel(SceneObject canvas, string name)
        {
            var p = Group(rt, name, canvas);
            p.Transform.LocalScale = Vector3.Zero;
            return p;
        }

        // ---- main panel ------------------------------------------------------------------------

        private void BuildMain(SceneObject main, SceneObject logo)
        {
            Backdrop(rt, "MenuLogoCard", logo, Card, 0, 30);
            Label(rt, "MenuLogoTitle", logo, Top, new Vector2(0, 26), new Vector2(560, 100), "HITCH & HAUL", 70, Accent, bold: true);
            Box(rt, "MenuLogoRule", logo, Top, new Vector2(0, 128), new Vector2(420, 6), Accent, 3);
            Label(rt, "MenuLogoTagline", logo, Top, new Vector2(0, 142), new Vector2(560, 50), "TRUCK  &  TRAILER  DRIVING", 32, Paper);

            var side = new Vector2(380, 96);
            Dispatch("OnSetting", main, TopLeft, new Vector2(50, 290), side, "SETTINGS", Slate, 36, "gear");
            Dispatch("OnRateUS", main, TopLeft, new Vector2(50, 406), side, "RATE US", Slate, 36, "star");
            Dispatch("OnMoreGames", main, TopLeft, new Vector2(50, 522), side, "MORE GAMES", Slate, 36, "grid");
            Dispatch("OnPrivacyPolicy", main, TopLeft, new Vector2(50, 638), side, "PRIVACY", Slate, 36, "shield");

            Dispatch("OnMainPlayButton", main, Bottom, new Vector2(-120, -70), new Vector2(520, 150), "PLAY", Green, 72, "play");

            var watch = Dispatch("WatchAdBtn", main, TopRight, new Vector2(-50, 150), new Vector2(380, 110), "+350 FREE", Purple, 40, "video");
            watch.Object.FindDescendant("WatchAdBtnIcon")?.AddComponent<IconShake>();

            // A promoted title of the maker, opened in the store.
            var promo = Dispatch("AtvAd", main, Right, new Vector2(-50, -70), new Vector2(380, 170), "", UiColor.FromHex("#1F6F8B"), pivot: Right);
            var face = promo.Object.FindDescendant("AtvAdFace")!;
            var icon = Box(rt, "AtvAdIcon", face, Left, new Vector2(20, 0), new Vector2(120, 120), Gold, 28);
            // The icon lies over the button, so it gives up pointer hits to let a press on it
            // reach the button.
            icon.GetComponent<Image>()!.RaycastTarget = false;
            Icon(rt, "AtvAdIconGlyph", icon, "truck", Centre, Vector2.Zero, 90, Ink);
            icon.AddComponent<IconShake>();
            Label(rt, "AtvAdTitle", face, TopLeft, new Vector2(156, 30), new Vector2(216, 40), "CRANE & CARGO", 26, UiColor.White, bold: true, align: TextAlignment.Left);
            Label(rt, "AtvAdText", face, TopLeft, new Vector2(156, 76), new Vector2(216, 64), "Our new game - try it free!", 24, Paper, align: TextAlignment.Left);
        }

        // ---- coins -----------------------------------------------------------------------------

        private void BuildCoins(SceneObject canvas)
        {
            // The display is a child of the canvas and not of a panel, so scaling one panel away
            // and another in leaves the balance on screen.
            var pill = Box(rt, "CoinDisplay", canvas, TopRight, new Vector2(-50, 40), new Vector2(330, 92), Card, 46);
            Box(rt, "CoinDisplayIconBack", pill, Left, new Vector2(10, 0), new Vector2(72, 72), Gold, 36);
            Icon(rt, "CoinDisplayIcon", pill, "coin", Left, new Vector2(14, 0), 64, UiColor.FromHex("#C98E12"));
            _ui.TotalMoneyText = Label(rt, "TotalMoneyText", pill, Right, new Vector2(-28, 0), new Vector2(220, 80), "0", 52, Gold, bold: true, align: TextAlignment.Right);
            // Up to the largest balance the store keeps, clear of the coin.
            _ui.TotalMoneyText.ShrinkToFit = true;
        }

        // ---- showroom panels -------------------------------------------------------------------

        private SceneObject BuildTruckPanel(SceneObject canvas)
        {
            var panel = HiddenPanel(canvas, "TruckSelectionPanel");
            BackButton("OnBackButtonTruck", panel);
            Title(panel, "TruckPanelTitle", "SELECT TRUCK");

            // The bars compare each truck with the best in the catalogue, so both maxima must be
            // known before the first card is made. Torques of 1000 and 2000 Nm give shares of 0.5
            // and 1; adding a stronger truck shortens the other bars.
            var trucks = VehicleCatalog.Trucks;
            float maxTorque = 0, maxSpeed = 0;
            foreach (var t in trucks)
            {
                maxTorque = MathF.Max(maxTorque, t.EngineTorque);
                maxSpeed = MathF.Max(maxSpeed, t.MaxSpeedKmh);
            }
            // One card per truck, all in the same place and all inactive at first. Only one should
            // be active at a time, and its index must be that of the truck in the catalogue.
            var specs = new SceneObject[trucks.Count];
            for (int i = 0; i < trucks.Count; i++)
            {
                var t = trucks[i];
                var card = Box(rt, "TruckSpecs" + Num(i), panel, Left, new Vector2(50, 30), new Vector2(450, 430), Card, 30);
                card.SetActive(false);
                Label(rt, "TruckSpecName" + Num(i), card, TopLeft, new Vector2(34, 26), new Vector2(390, 70), t.Name.ToUpperInvariant(), 52, Accent, bold: true, align: TextAlignment.Left);
                Label(rt, "TruckSpecTagline" + Num(i), card, TopLeft, new Vector2(34, 96), new Vector2(390, 80), t.Tagline, 30, Paper, align: TextAlignment.Left);
                StatBar(card, "TruckSpecPower" + Num(i), 190, "POWER", Fmt($"{t.EngineTorque:0} Nm"), t.EngineTorque / maxTorque);
                StatBar(card, "TruckSpecSpeed" + Num(i), 282, "TOP SPEED", Fmt($"{t.MaxSpeedKmh:0} km/h"), t.MaxSpeedKmh / maxSpeed);
                Label(rt, "TruckSpecBuild" + Num(i), card, TopLeft, new Vector2(34, 370), new Vector2(420, 40),
                    Fmt($"{t.Axles} AXLES   -   {t.MassKg / 1000f:0.0} t"), 28, Muted, align: TextAlignment.Left);
                specs[i] = card;
            }
            _ui.TruckSpecs = specs;

            // The step comes from the delegate, not from the name. The arrows are centred 540
            // units either side of x = 160 and not of the screen's middle, because the camera aims
            // left of the stand and so shows it right of centre.
            Operation("OnTrucks-1", panel, Centre, new Vector2(-380, 30), new Vector2(120, 120), "", Slate, m => m.OnTrucks(-1), icon: "left");
            Operation("OnTrucks+1", panel, Centre, new Vector2(700, 30), new Vector2(120, 120), "", Slate, m => m.OnTrucks(1), icon: "right");

            _ui.TruckPriceText = PriceTag(panel, "TruckPrice", "TruckPriceText");
            // The select and buy buttons share one position and size, so just one of them should
            // be active. Buy is switched off at the start; the trailer panel pairs its buttons in
            // the same way.
            _ui.PlayButtonTruck = Dispatch("TruckScrPlayButton", panel, Bottom, new Vector2(100, -56), new Vector2(400, 124), "SELECT", Green, 50, "check").Object;
            _ui.TruckBuyButton = Dispatch("OnBuyTruck", panel, Bottom, new Vector2(100, -56), new Vector2(400, 124), "BUY", Accent, 50, "coin").Object;
            _ui.TruckBuyButton.SetActive(false);
            return panel;
        }

        private SceneObject BuildTrailerPanel(SceneObject canvas)
        {
            var panel = HiddenPanel(canvas, "TrailerSelectionPanel");
            BackButton("OnBackButtonT", panel);
            Title(panel, "TrailerPanelTitle", "SELECT TRAILER");

            var trailers = VehicleCatalog.Trailers;
            var card = Box(rt, "TrailerInfoCard", panel, Left, new Vector2(50, 30), new Vector2(450, 330), Card, 30);
            // Trailers share a single card, unlike trucks. TrailerNameplate gets two text arrays
            // indexed like the catalogue, and the title and details labels start empty.
            var plate = card.AddComponent<TrailerNameplate>();
            plate.Title = Label(rt, "TrailerInfoName", card, TopLeft, new Vector2(34, 26), new Vector2(420, 70), "", 52, Accent, bold: true, align: TextAlignment.Left);
            Label(rt, "TrailerInfoCargoLabel", card, TopLeft, new Vector2(34, 110), new Vector2(420, 36), "CARGO", 26, Muted, bold: true, align: TextAlignment.Left);
            plate.Details = Label(rt, "TrailerInfoDetails", card, TopLeft, new Vector2(34, 150), new Vector2(390, 160), "", 30, Paper, align: TextAlignment.Left);
            plate.Names = new string[trailers.Count];
            plate.Descriptions = new string[trailers.Count];
            for (int i = 0; i < trailers.Count; i++)
            {
                var t = trailers[i];
                plate.Names[i] = t.Name.ToUpperInvariant();
                // Gives the cargo names on one line and the length on the next. The format 0.#
                // drops a zero decimal, so 13.6 reads "13.6 m long" and 12 reads "12 m long".
                plate.Descriptions[i] = string.Join(", ", t.Cargos.Select(c => c.Name)) + Fmt($"\n{t.Length:0.#} m long");
            }

            // The arrows sit about as far either side of the stand's centre, outside the span of a turning trailer.
            Operation("OnTruckTrailer-1", panel, Centre, new Vector2(-380, 30), new Vector2(120, 120), "", Slate, m => m.OnTruckTrailer(-1), icon: "left");
            Operation("OnTruckTrailer+1", panel, Centre, new Vector2(700, 30), new Vector2(120, 120), "", Slate, m => m.OnTruckTrailer(1), icon: "right");

            // One chip per trailer: the placeholder covers a lit chip, which shows while its trailer is on display.
            var fakes = new SceneObject[trailers.Count];
            const float chip = 70, gap = 18;
            // Centres the row of chips on x = 100, above the select button. The step is 70 + 18 =
            // 88, so five trailers would start at 100 - 4 * 88 / 2 = -76 and end at 276, while a
            // single one would sit at 100.
            float x0 = 100 - (trailers.Count - 1) * (chip + gap) / 2;
            for (int i = 0; i < trailers.Count; i++)
            {
                var pos = new Vector2(x0 + i * (chip + gap), -214);
                var lit = Box(rt, "TrailerChip" + Num(i), panel, Bottom, pos, new Vector2(chip - 4, chip - 4), Accent, 20, Centre);
                Label(rt, "TrailerChipNumber" + Num(i), lit, Centre, Vector2.Zero, new Vector2(chip, chip), Num(i + 1), 38, Ink, bold: true);
                // The placeholder is 100 wide at scale 0.7, so it shows at 70 and covers the lit
                // chip of 66 with 2 units to spare on each side. It is made second so that it
                // draws on top, and both have a centre pivot so that their middles agree at any
                // scale.
                var fake = Box(rt, "TrailerFake" + Num(i), panel, Bottom, pos, new Vector2(chip / 0.7f, chip / 0.7f), Slate, 28, Centre);
                Label(rt, "TrailerFakeNumber" + Num(i), fake, Centre, Vector2.Zero, new Vector2(chip, chip) / 0.7f, Num(i + 1), 50, Muted, bold: true);
                fake.Transform.LocalScale = new Vector3(0.7f);
                fakes[i] = fake;
                // A chip selects its own trailer, lit (the one on show) or not.
                int index = i;
                foreach (var face in new[] { lit, fake })
                    face.AddComponent<Button>().Clicked += () =>
                    {
                        _ui.OnButtonClick("OnButtonClickSound");
                        // OnTruckTrailer takes a step and not an index, so the handler subtracts
                        // the trailer on show at the moment of the click. With trailer 1 showing,
                        // chip 4 has index 3 and passes 2... the shown index being 1; the chip
                        // already on show passes 0. The local copy index is needed because the
                        // handlers would otherwise share i and read its final value.
                        _ui.OnTruckTrailer(index - MainUI.TrailerShowing);
                    };
            }
            _ui.TrailerFake = fakes;

            _ui.TrailerPriceText = PriceTag(panel, "TrailerPrice", "TrailerPriceText");
            _ui.PlayButtonT = Dispatch("TrailerScrPlayButton", panel, Bottom, new Vector2(100, -56), new Vector2(400, 124), "SELECT", Green, 50, "check").Object;
            _ui.TrailerBuyButton = Dispatch("OnBuyTrailer", panel, Bottom, new Vector2(100, -56), new Vector2(400, 124), "BUY", Accent, 50, "coin").Object;
            _ui.TrailerBuyButton.SetActive(false);
            return panel;
        }

        private void StatBar(SceneObject card, string name, float y, string label, string value, float share)
        {
            Label(rt, name + "Label", card, TopLeft, new Vector2(34, y), new Vector2(200, 36), label, 26, Muted, bold: true, align: TextAlignment.Left);
            Label(rt, name + "Value", card, TopRight, new Vector2(-34, y), new Vector2(220, 36), value, 28, Paper, bold: true, align: TextAlignment.Right);
            Box(rt, name + "Track", card, TopLeft, new Vector2(34, y + 44), new Vector2(382, 18), Slate, 9);
            var fill = Box(rt, name + "Fill", card, TopLeft, new Vector2(34, y + 44), new Vector2(382, 18), Accent, 9).GetComponent<Image>()!;
            fill.Fill = ImageFill.Horizontal;
            // Squaring the share spreads out trucks that lie close together, and the 0.15 keeps
            // the weakest bar visible. A share of 1 fills the bar, 0.8 gives 0.15 + 0.85 * 0.64 =
            // 0.694 and 0.5 gives about 0.36. The clamp keeps the result between 0.15 and 1 for
            // shares outside 0 to 1.
            fill.FillAmount = 0.15f + 0.85f * Math.Clamp(share, 0f, 1f) * Math.Clamp(share, 0f, 1f);
        }

        private Text PriceTag(SceneObject panel, string name, string textName)
        {
            var tag = Box(rt, name, panel, Bottom, new Vector2(-300, -64), new Vector2(300, 108), Card, 54);
            Box(rt, name + "CoinBack", tag, Left, new Vector2(16, 0), new Vector2(72, 72), Gold, 36);
            Icon(rt, name + "Coin", tag, "coin", Left, new Vector2(20, 0), 64, UiColor.FromHex("#C98E12"));
            return Label(rt, textName, tag, Right, new Vector2(-28, 0), new Vector2(190, 90), "0", 54, Gold, bold: true, align: TextAlignment.Right);
        }

        // ---- mode and level panels -------------------------------------------------------------

        private SceneObject BuildModePanel(SceneObject canvas)
        {
            var panel = HiddenPanel(canvas, "ModePanel");
            Backdrop(rt, "ModeShade", panel, Shade);
            BackButton("OnBackButtonM", panel);
            Title(panel, "ModePanelTitle", "SELECT MODE");

            var size = new Vector2(480, 440);
            // The caption is empty because the art and both texts are laid into the button's face.
            // The face is found by the button's name plus "Face", and the name is also the command
            // sent, so the strings must change together. The off-road button below follows the
            // same pattern, including its spelling.
            var city = Dispatch("CityMode", panel, Centre, new Vector2(-300, -20), size, "", UiColor.FromHex("#2B6CB0"));
            var face = city.Object.FindDescendant("CityModeFace")!;
            var sky = Box(rt, "CityModeArt", face, Top, new Vector2(0, 22), new Vector2(436, 230), UiColor.FromHex("#7FB3E6"), 22);
            float[] heights = { 120, 170, 90, 200, 140, 110, 180 };
            UiColor[] tones = { UiColor.FromHex("#34495E"), UiColor.FromHex("#2C3E50"), UiColor.FromHex("#4A6078"), UiColor.FromHex("#22313F") };
            for (int i = 0; i < heights.Length; i++)
            {
                // Seven buildings 52 wide at a step of 58 leave 18 units at each end of the art,
                // which is 436 wide: the last one spans 366 to 418. The four tones start again at
                // the fifth building.
                var bld = Box(rt, "CityModeBuilding" + Num(i), sky, BottomLeft, new Vector2(18 + i * 58, 0), new Vector2(52, heights[i]), tones[i % tones.Length], 4);
                // One window for each full 36 units of height, so 200 gives 5 and 90 gives 2. They
                // start 14 below the roof and are 34 apart, so the fifth ends at 164, still inside
                // a building of 200.
                for (int w = 0; w < (int)(heights[i] / 36); w++)
                    Box(rt, "CityModeWindow", bld, Top, new Vector2(0, 14 + w * 34), new Vector2(26, 14), Gold.WithAlpha(200), 2);
            }
            Box(rt, "CityModeRoad", sky, Bottom, Vector2.Zero, new Vector2(436, 20), UiColor.FromHex("#3A3F46"), 0);
            Label(rt, "CityModeName", face, Top, new Vector2(0, 268), new Vector2(440, 80), "CITY", 68, UiColor.White, bold: true);
            Label(rt, "CityModeText", face, Top, new Vector2(0, 348), new Vector2(420, 60), "Streets, traffic and tight loading docks", 28, Paper);

            var off = Dispatch("OffroadeMode", panel, Centre, new Vector2(220, -20), size, "", UiColor.FromHex("#3E8E41"));
            var offFace = off.Object.FindDescendant("OffroadeModeFace")!;
            var land = Box(rt, "OffroadeModeArt", offFace, Top, new Vector2(0, 22), new Vector2(436, 230), UiColor.FromHex("#9AD0EC"), 22);
            var hillA = Icon(rt, "OffroadeModeHillA", land, "hill", BottomLeft, new Vector2(10, -30), 230, UiColor.FromHex("#5B7F4A"));
            // With the aspect kept, the size set below would not stretch the hill to the full 260
            // by 150.
            hillA.PreserveAspect = false;
            hillA.Object.GetComponent<UiRect>()!.Size = new Vector2(260, 150);
            var hillB = Icon(rt, "OffroadeModeHillB", land, "hill", BottomRight, new Vector2(-10, -30), 260, UiColor.FromHex("#4C6B3C"));
            hillB.PreserveAspect = false;
            hillB.Object.GetComponent<UiRect>()!.Size = new Vector2(300, 190);
            Box(rt, "OffroadeModeSun", land, TopRight, new Vector2(-46, 28), new Vector2(56, 56), Gold, 28);
            Box(rt, "OffroadeModeTrack", land, Bottom, Vector2.Zero, new Vector2(436, 34), UiColor.FromHex("#8B6B45"), 0);
            for (int i = 0; i < 4; i++)
                Box(rt, "OffroadeModeTree" + Num(i), land, BottomLeft, new Vector2(24 + i * 104, -30), new Vector2(30, 60 + (i % 2) * 20), UiColor.FromHex("#2E5D34"), 15);
            Label(rt, "OffroadeModeName", offFace, Top, new Vector2(0, 268), new Vector2(440, 80), "OFF-ROAD", 68, UiColor.White, bold: true);
            Label(rt, "OffroadeModeText", offFace, Top, new Vector2(0, 348), new Vector2(420, 60), "Mud, hills and forest tracks", 28, Paper);
            return panel;
        }

        private SceneObject BuildLevelPanel(SceneObject canvas)
        {
            var panel = HiddenPanel(canvas, "LevelSelectionPanel");
            Backdrop(rt, "LevelShade", panel, Shade);
            BackButton("OnBackButtonL", panel);
            Title(panel, "LevelPanelTitle", "SELECT LEVEL");

            const int columns = 4;
            const float cell = 150, gap = 26;
            var gridCentre = new Vector2(-80, 50);
            // The card is 738 a side: four cells of 150, three gaps of 26 and a margin of 30 at
            // both ends. The number of rows is taken from columns too, which holds while
            // LevelCount equals columns squared.
            var grid = Box(rt, "LevelGrid", panel, Centre, gridCentre, new Vector2(columns * cell + (columns - 1) * gap + 60, columns * cell + (columns - 1) * gap + 60), Card, 36);
            var locks = new Button[LevelCount - 1];
            var done = new SceneObject[LevelCount];
            var stars = new Image?[LevelCount * 3];
            for (int k = 1; k <= LevelCount; k++)
            {
                // Each handler needs its own copy, because k is one variable for the whole loop
                // and would read 17 by the time of a click.
                int level = k;
                // Levels count from 1 but cells from 0, hence k - 1. Level 7 falls in column 2 and
                // row 1, at position (382, 206).
                int col = (k - 1) % columns, row = (k - 1) / columns;
                var pos = new Vector2(30 + col * (cell + gap), 30 + row * (cell + gap));
                var b = Operation("OnSelectLevel" + Num(k), grid, TopLeft, pos, new Vector2(cell, cell), "", Accent, m => m.OnSelectLevel(level));
                var face = b.Object.FindDescendant("OnSelectLevel" + Num(k) + "Face")!;
                Label(rt, "LevelCaption" + Num(k), face, Top, new Vector2(0, 18), new Vector2(cell, 30), "LEVEL", 24, UiColor.White.WithAlpha(210), bold: true);
                Label(rt, "LevelNumber" + Num(k), face, Centre, new Vector2(0, 6), new Vector2(cell, 80), Num(k), 70, UiColor.White, bold: true);
                // Stars are stored in one flat array, three per level, so level 7 fills slots 18
                // to 20. Offsets of -28, 0 and 28 centre the three on the cell.
                for (int st = 0; st < 3; st++)
                    stars[(k - 1) * 3 + st] = Icon(rt, "LevelStar" + Num(k) + "_" + Num(st + 1), face, "star", Bottom, new Vector2((st - 1) * 28, -8), 26, UiColor.White, new Vector2(0.5f, 1));
                // The completed mark: a green tick on the corner, shown once the level has been finished.
                var tick = Box(rt, "LevelDone" + Num(k), b.Object, TopRight, new Vector2(-12, 12), new Vector2(58, 58), Green, 29, Centre);
                tick.GetComponent<Image>()!.RaycastTarget = false;
                Icon(rt, "LevelDoneIcon" + Num(k), tick, "check", Centre, Vector2.Zero, 40, UiColor.White);
                tick.SetActive(false);
                done[k - 1] = tick;
                if (k == 1) continue;
                // The lock marker: a dark veil with a padlock, removed once the level is open.
                var marker = Box(rt, "Image", b.Object, Centre, Vector2.Zero, new Vector2(cell, cell), UiColor.FromHex("#0C121ACC"), cell * 0.3f);
                // The veil covers the whole cell but lets presses through to the button. It only
                // shows that the level is locked; the response to a press rests with the button
                // and OnSelectLevel.
                marker.GetComponent<Image>()!.RaycastTarget = false;
                Icon(rt, "LevelLockIcon", marker, "lock", Centre, new Vector2(0, -4), 72, Paper);
                // Levels 2 to 16 take slots 0 to 14, hence k - 2. The array holds the buttons and
                // not their veils, so a veil has to be reached through its button.
                locks[k - 2] = b;
            }
            _ui.LevelBtn = locks;
            grid.AddComponent<LevelDoneMarks>().Marks = done;
            grid.AddComponent<LevelStars>().Stars = stars;
            return panel;
        }

        // ---- settings --------------------------------------------------------------------------

        private SceneObject BuildSettingsPanel(SceneObject canvas)
        {
            var panel = HiddenPanel(canvas, "SettingPanel");
            Backdrop(rt, "SettingShade", panel, Shade);
            BackButton("OnBackFromSetting", panel);
            var card = Box(rt, "SettingCard", panel, Centre, new Vector2(-60, 40), new Vector2(1080, 840), Card, 40);
            Label(rt, "SettingTitle", card, Top, new Vector2(0, 34), new Vector2(800, 80), "SETTINGS", 64, Accent, bold: true);

            // One Row object places all the rows and counts the calls to Add, so the order of the
            // calls is the order down the card. Add returns the buttons in the order of the
            // choices, and the indexed assignments below depend on that.
            var row = new Row(this, card);
            var q = row.Add("GRAPHICS",
                ("QualitySetting1", "LOW", m => m.QualitySetting(1)),
                ("QualitySetting2", "MEDIUM", m => m.QualitySetting(2)),
                ("QualitySetting3", "HIGH", m => m.QualitySetting(3)));
            _ui.QualityFast = q[0];
            _ui.QualityNormal = q[1];
            _ui.QualityAwesome = q[2];
            var s = row.Add("SOUND",
                ("OnSoundOn", "ON", m => m.OnButtonClick("OnSoundOn")),
                ("OnSoundOff", "OFF", m => m.OnButtonClick("OnSoundOff")));
            _ui.SoundOnB = s[0];
            _ui.SoundOffB = s[1];
            var c = row.Add("CONTROLS",
                ("SetMobileController0", "BUTTONS", m => m.SetMobileController(0)),
                ("SetMobileController1", "TILT", m => m.SetMobileController(1)),
                ("SetMobileController2", "WHEEL", m => m.SetMobileController(2)));
            _ui.ArrowB = c[0];
            _ui.TiltB = c[1];
            _ui.SteeringB = c[2];
            // The Off choice comes first here, unlike in the sound and fog rows: index 0 is day
            // and goes to EnvOffB, index 1 is night and goes to EnvOnB.
            var l = row.Add("TIME OF DAY",
                ("OnDayNightSystemOff", "DAY", m => m.OnButtonClick("OnDayNightSystemOff")),
                ("OnDayNightSystemOn", "NIGHT", m => m.OnButtonClick("OnDayNightSystemOn")));
            _ui.EnvOffB = l[0];
            _ui.EnvOnB = l[1];
            var f = row.Add("FOG",
                ("FogOn", "ON", m => m.OnButtonClick("FogOn")),
                ("FogOff", "OFF", m => m.OnButtonClick("FogOff")));
            _ui.FogOn = f[0];
            _ui.FogOFf = f[1];
            BuildControlsScreen(canvas, panel, card);
            return panel;
        }

        /// <summary>The key-binding screen, opened from the settings card.</summary>
        private void BuildControlsScreen(SceneObject canvas, SceneObject settings, SceneObject card)
        {
            // Added to the canvas after the settings panel, so it draws over it. The
            // ControlsScreen component sits on an object of its own beside the panel, so it is not
            // scaled to zero with it, and it receives both panels to move between.
            var panel = HiddenPanel(canvas, "ControlsPanel");
            var screen = rt.CreateObject("ControlsScreen", canvas).AddComponent<ControlsScreen>();
            screen.Panel = panel;
            screen.ReturnPanel = settings;
            // The buttons of this screen call ControlsScreen directly and do not pass through
            // Dispatch or Operation, so they send no click command to MainUI.
            UiKit.Button(rt, "OnControls", card, TopRight, new Vector2(-40, 40), new Vector2(260, 80), "KEYS", screen.Open, Blue, 32, new Vector2(1, 0));

            Backdrop(rt, "ControlsShade", panel, Shade);
            UiKit.Button(rt, "OnBackFromControls", panel, TopLeft, new Vector2(50, 40), new Vector2(112, 112), "<", screen.Close, Slate, 56, Vector2.Zero);
            var sheet = Box(rt, "ControlsCard", panel, Centre, new Vector2(-130, 40), new Vector2(1060, 900), Card, 40);
            Label(rt, "ControlsTitle", sheet, Top, new Vector2(0, 30), new Vector2(800, 80), "KEYS AND GAMEPAD", 58, Accent, bold: true, pivot: new Vector2(0.5f, 0));
            // Count is used as the number of actions, which relies on it standing last in an enum
            // numbered from 0. ControlsScreen.ActionNames needs at least as many entries, or the
            // loop fails on its index.
            int n = (int)HitchHaul.Platform.Input.DriveAction.Count;
            screen.KeyTexts = new Text[n];
            screen.PadTexts = new Text[n];
            for (int i = 0; i < n; i++)
            {
                // Rows are 72 apart. Nine of them would end at 130 + 8 * 72 + 60 = 766, above the
                // DEFAULTS button, whose top is at 900 - 30 - 76 = 794; a tenth would run into it.
                float y = 130 + i * 72;
                int action = i;
                Label(rt, "ControlsAction" + Num(i), sheet, TopLeft, new Vector2(60, y), new Vector2(380, 60), ControlsScreen.ActionNames[i], 34, Paper, align: TextAlignment.Left, pivot: Vector2.Zero);
                screen.KeyTexts[i] = Label(rt, "ControlsKey" + Num(i), sheet, TopLeft, new Vector2(420, y), new Vector2(280, 60), "", 34, Accent, bold: true, align: TextAlignment.Left, pivot: Vector2.Zero);
                screen.PadTexts[i] = Label(rt, "ControlsPad" + Num(i), sheet, TopLeft, new Vector2(710, y), new Vector2(120, 60), "", 30, UiColor.FromHex("#A9B7C6"), align: TextAlignment.Left, pivot: Vector2.Zero);
                // The handler uses action, this row's own copy of i, so that each CHANGE button
                // listens for its own action.
                UiKit.Button(rt, "OnRebind" + Num(i), sheet, TopLeft, new Vector2(830, y + 4), new Vector2(190, 56), "CHANGE", () => screen.Listen(action), Blue, 28, Vector2.Zero);
            }
            screen.Prompt = Label(rt, "ControlsPrompt", sheet, Bottom, new Vector2(-140, -40), new Vector2(700, 60), "", 30, Paper, pivot: new Vector2(0.5f, 1));
            UiKit.Button(rt, "OnResetControls", sheet, BottomRight, new Vector2(-40, -30), new Vector2(240, 76), "DEFAULTS", screen.ResetDefaults, Slate, 30, new Vector2(1, 1));
        }

        /// <summary>The settings card's rows: a label and a group of choice buttons with a marker on the current one.</summary>
        private sealed class Row(Builder b, SceneObject card)
        {
            /// <summary>
            /// Rows start at 150, 282, 414, 546 and 678, so the fifth ends at 778 in a card 840
            /// tall and a sixth would not fit. Across, the third button ends at 380 + 2 * 240 + 220
            /// = 1080, the full width of the card, so three choices are the limit. Top hides the
            /// anchor of the same name inside this class, which is why UiKit.Top is written out
            /// below.
            /// </summary>
            private const float Top = 150, Step = 132, ButtonW = 220, ButtonH = 100, Gap = 20, GroupLeft = 380;
            private int _index;

            public Button[] Add(string label, params (string name, string caption, Action<MainUI> op)[] choices)
            {
                float y = Top + _index * Step;
                int n = _index++;
                Label(b.Rt, "SettingRowLabel" + Num(n), card, TopLeft, new Vector2(60, y + 24), new Vector2(300, 56), label, 38, Paper, bold: true, align: TextAlignment.Left);
                if (n > 0) Box(b.Rt, "SettingRowRule" + Num(n), card, TopLeft, new Vector2(60, y - 16), new Vector2(960, 2), UiColor.White.WithAlpha(24), 0);
                var group = b.Rt.CreateObject("SettingGroup" + Num(n), card);
                // Stretched over the card, the group lets its children use the card's own
                // coordinates. Each row has a separate group because ChoiceHighlight is attached
                // to it and handles that row alone.
                group.AddComponent<UiRect>().Stretch();
                var buttons = new Button[choices.Length];
                for (int i = 0; i < choices.Length; i++)
                {
                    var (name, caption, op) = choices[i];
                    var btn = b.Operation(name, group, TopLeft, new Vector2(GroupLeft + i * (ButtonW + Gap), y), new Vector2(ButtonW, ButtonH), caption, Blue, op, 36);
                    // Keeps a disabled button fully opaque, so disabling one of the choices does
                    // not fade it.
                    btn.DisabledAlpha = 1f;
                    buttons[i] = btn;
                }
                // The lit face of the current choice, drawn over its button.
                var markers = new SceneObject[choices.Length];
                for (int i = 0; i < choices.Length; i++)
                {
                    var (name, caption, _) = choices[i];
                    // The marker takes the button's place and width, 8 units shorter, and carries
                    // its own caption because it hides the one beneath. Markers and buttons are
                    // matched by index in ChoiceHighlight, so both loops must keep the order of
                    // choices.
                    var marker = Box(b.Rt, name + "Chosen", group, TopLeft, new Vector2(GroupLeft + i * (ButtonW + Gap), y), new Vector2(ButtonW, ButtonH - 8), Accent, ButtonH * 0.3f);
                    marker.GetComponent<Image>()!.RaycastTarget = false;
                    Box(b.Rt, name + "ChosenGloss", marker, UiKit.Top, new Vector2(0, 5), new Vector2(ButtonW - 14, (ButtonH - 8) * 0.42f), UiColor.White.WithAlpha(40), ButtonH * 0.24f)
                        .GetComponent<Image>()!.RaycastTarget = false;
                    Label(b.Rt, name + "ChosenCaption", marker, Centre, Vector2.Zero, new Vector2(ButtonW - 16, ButtonH - 8), caption, 36, Ink, bold: true);
                    marker.SetActive(false);
                    markers[i] = marker;
                }
                var hl = group.AddComponent<ChoiceHighlight>();
                hl.Buttons = buttons;
                hl.Markers = markers;
                return buttons;
            }
        }

        // ---- notices and loading ---------------------------------------------------------------

        private void BuildNotices(SceneObject canvas, SceneObject main)
        {
            _ui.BuyPopUp = Notice(canvas, "BuyPopUp", Green, "check", "PURCHASED!", "It is waiting for you in the garage.");
            _ui.NoMoneyPopUp = Notice(canvas, "NoMoneyPopUp", Red, "coin", "NOT ENOUGH COINS", "Finish levels or watch a video to earn more.");
            _ui.RewardedPopUp = Notice(canvas, "RewardedPopUp", Gold, "coin", "+350 COINS", "Thanks for watching!");
            _ui.AdNotAvailable = Notice(canvas, "AdNotAvailable", Slate, "video", "NO VIDEO RIGHT NOW", "Please try again in a little while.");
            // The first-run tip belongs to the main panel: it leaves with it rather than lying over the next panel.
            _ui.OptimizGraphicsPopUp = Notice(main, "OptimizGraphicsPopUp", Blue, "gear", "GRAPHICS TIP",
                "If the game runs slowly, choose LOW graphics in Settings.");
        }

        private SceneObject Notice(SceneObject canvas, string name, UiColor colour, string icon, string title, string body)
        {
            // Under the logo card's bottom edge and right of the side buttons, so a notice never covers either.
            var n = Box(rt, name, canvas, Top, new Vector2(0, 375), new Vector2(820, 170), Card, 36, Centre);
            // Zero scale hides the notice, and the centre pivot makes it grow from its middle. At
            // full size it spans y 290 to 460 and x 550 to 1370 on the reference screen, which
            // clears the logo card's bottom at 246 and the side buttons' right edge at 430.
            n.Transform.LocalScale = Vector3.Zero;
            n.GetComponent<Image>()!.RaycastTarget = false;
            Box(rt, name + "Stripe", n, Left, Vector2.Zero, new Vector2(150, 170), colour, 36).GetComponent<Image>()!.RaycastTarget = false;
            // The sum of the three channels stands in for brightness: above 560 the icon turns
            // dark, and below 200 the title on the next line uses Paper, since the stripe's colour
            // would be hard to read on the dark card. Gold is the brightest colour passed here at
            // 245 + 197 + 66 = 508, so its icon is white; Slate, at 42 + 58 + 80 = 180, is the one
            // that gets a Paper title.
            Icon(rt, name + "Icon", n, icon, Left, new Vector2(35, 0), 80, colour.R + colour.G + colour.B > 560 ? Ink : UiColor.White);
            Label(rt, name + "Title", n, TopLeft, new Vector2(180, 26), new Vector2(610, 60), title, 46, colour.R + colour.G + colour.B < 200 ? Paper : colour, bold: true, align: TextAlignment.Left);
            Label(rt, name + "Text", n, TopLeft, new Vector2(180, 92), new Vector2(610, 60), body, 30, Paper, align: TextAlignment.Left);
            return n;
        }

        private void BuildLoading()
        {
            // The overlay has a canvas of its own with sort order 20, below the ad service's
            // canvas at 50. LaunchScreen is attached to the group itself, which starts inactive,
            // so the group must be activated for the overlay to show.
            var overlay = Canvas(rt, "MenuOverlayCanvas", 20);
            var loading = Group(rt, "Loading", overlay);
            loading.SetActive(false);
            Backdrop(rt, "LoadingBackdrop", loading, UiColor.FromHex("#0E1620"));
            // At 4000 units the stripe is over twice the reference width, so it still reaches both
            // edges on much wider screens.
            Box(rt, "LoadingStripe", loading, Centre, new Vector2(0, -60), new Vector2(4000, 300), UiColor.FromHex("#1B2A3A"), 0);
            Label(rt, "LoadingHeading", loading, Centre, new Vector2(0, -120), new Vector2(1400, 130), "HITCH & HAUL", 110, Accent, bold: true);
            var caption = Label(rt, "LoadingLevelCaption", loading, Centre, new Vector2(0, -10), new Vector2(1400, 70), "", 48, Paper, bold: true);
            Box(rt, "LoadingProgressFrame", loading, Centre, new Vector2(0, 180), new Vector2(900, 40), UiColor.FromHex("#2A3A4C"), 20);
            var bar = Box(rt, "LoadingProgressFill", loading, Centre, new Vector2(0, 180), new Vector2(890, 30), Accent, 15).GetComponent<Image>()!;
            bar.Fill = ImageFill.Horizontal;
            bar.FillAmount = 0;
            Label(rt, "LoadingTip", loading, Centre, new Vector2(0, 260), new Vector2(1500, 60), "Back up slowly: the trailer turns the other way.", 34, Muted);
            var screen = loading.AddComponent<LaunchScreen>();
            screen.Bar = bar;
            screen.Caption = caption;
            _ui.Loading = loading;
        }

        // ---- the 3D showroom -------------------------------------------------------------------

        private sealed record Showroom(SceneObject Light, SceneObject Spot, SceneObject[] Trucks, SceneObject[] Trailers);

        /// <summary>
        /// Returns the parts MainUI needs instead of assigning them, since _ui is still null at
        /// this point. Objects under root can use world coordinates because root is not moved,
        /// while those under the deck are placed relative to it and turn with it.
        /// </summary>
        private Showroom BuildShowroom()
        {
            var render = RenderSettings.For(rt);
            render.FogColour = Colour.FromBytes(168, 184, 200);
            // The stand is about 15 units from the camera, nearer than the fog's start at 18, so
            // the vehicles stay clear. The ground's far edge at z = -130 is about 145 units away,
            // well beyond the end at 95, so the fog hides it.
            render.FogStart = 18f;
            render.FogEnd = 95f;

            var root = rt.CreateObject("Showroom");
            var sun = rt.CreateObject("direcLight", root);
            sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.78f, -0.45f)), Vector3.UnitY);
            var light = sun.AddComponent<DirectionalLight>();
            light.Colour = Colour.FromBytes(255, 244, 226);

            Mesh(root, "Ground", MeshFactory.Plane(260, 260, Colour.FromBytes(86, 92, 98), 10), Vector3.Zero);
            Mesh(root, "Apron", MeshFactory.Cylinder(9.5f, 0.04f, Colour.FromBytes(150, 152, 150), null, 64), new Vector3(0, 0.02f, 0));
            // Zero is skipped and the extra 8 pushes the lines outwards on either side: i = 1
            // gives x = 13.5 and i = 6 gives x = 41, all clear of the apron's radius of 9.5.
            for (int i = -6; i <= 6; i++)
                if (i != 0) Mesh(root, "YardLine", MeshFactory.Box(new Vector3(0.18f, 0.05f, 9f), Colour.FromBytes(230, 196, 60)), new Vector3(i * 5.5f + (i > 0 ? 8 : -8), 0.025f, 9f));

            // The stand: a dark plinth with a lit rim; the deck above it turns.
            // The plinth's top stays below the deck's lowest disc, so no two faces share a height.
            Mesh(root, "TurntableBase", MeshFactory.Cylinder(6.0f, 0.30f, Colour.FromBytes(44, 48, 56), Colour.FromBytes(56, 60, 68), 64), new Vector3(0, 0.15f, 0));
            var rim = Mesh(root, "TurntableRim", MeshFactory.Cylinder(6.08f, 0.1f, Colour.FromBytes(242, 163, 58), null, 64), new Vector3(0, 0.23f, 0));
            rim.Material = Material.Glow(Colour.White);
            rim.CastShadows = false;
            var deck = rt.CreateObject("Turntable", root);
            // The deck's origin is level with the top of the plate, which is 0.06 thick and
            // centred 0.03 below it, so vehicles stand at local height 0. The three discs have
            // their tops at world heights 0.32, 0.34 and 0.36, over the plinth's 0.30; moving one
            // means checking the others.
            deck.Transform.LocalPosition = new Vector3(0, 0.36f, 0);
            // Front three-quarters towards the camera to begin with.
            deck.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.65f);
            deck.AddComponent<Turntable>().DegreesPerSecond = 10f;
            // Stepped discs: the outer deck, a broad painted ring and the plate the vehicles stand on.
            // Wide bands and real steps, since thin lines on a turning deck shimmer like a fault.
            Mesh(deck, "TurntableDeck", MeshFactory.Cylinder(5.8f, 0.06f, Colour.FromBytes(98, 104, 114), null, 64), new Vector3(0, -0.07f, 0));
            Mesh(deck, "TurntableRing", MeshFactory.Cylinder(5.15f, 0.06f, Colour.FromBytes(196, 150, 70), null, 64), new Vector3(0, -0.05f, 0));
            Mesh(deck, "TurntablePlate", MeshFactory.Cylinder(4.8f, 0.06f, Colour.FromBytes(104, 110, 120), null, 64), new Vector3(0, -0.03f, 0));

            // The truck's origin is under its rear axles: the spot sits behind the centre so the truck is centred.
            var spot = rt.CreateObject("Positionss", deck);
            spot.Transform.LocalPosition = new Vector3(0, 0, 2.2f);
            var trucks = new SceneObject[VehicleCatalog.Trucks.Count];
            for (int i = 0; i < trucks.Length; i++)
            {
                var t = VehicleModels.BuildTruck(rt, i, deck);
                t.Name = "Trucks" + Num(i);
                // Copying the local position works because the spot and the trucks are all
                // children of the deck. Trucks are hidden with SetActive, while the trailers below
                // stay active at zero scale, so the two have to be shown in different ways.
                t.Transform.LocalPosition = spot.Transform.LocalPosition;
                t.SetActive(false);
                trucks[i] = t;
            }
            var trailers = new SceneObject[VehicleCatalog.Trailers.Count];
            for (int i = 0; i < trailers.Length; i++)
            {
                var t = VehicleModels.BuildTrailer(rt, i, deck, showLoad: true);
                t.Name = "TruckTrailers" + Num(i);
                t.Transform.LocalScale = Vector3.Zero;
                trailers[i] = t;
            }

            BuildYard(root);

            var eye = rt.CreateObject("Main Camera", root);
            // The camera looks at x = -1.5, so the stand at x = 0 appears right of the middle and
            // leaves the left side to the information cards. Moving the aim also means moving the
            // arrows, which are laid out around x = 160.
            eye.Transform.Position = new Vector3(-1.6f, 4.1f, 14.6f);
            eye.Transform.LookAt(new Vector3(-1.5f, 1.45f, 0f));
            var cam = eye.AddComponent<Camera>();
            cam.IsMain = true;
            cam.FieldOfView = 40;
            cam.FarClip = 400;
            // WidthFov gets the same 40 as the camera as its base, so the two values should change
            // together.
            eye.AddComponent<WidthFov>().BaseFieldOfView = 40;
            return new Showroom(sun, spot, trucks, trailers);
        }

        /// <summary>The yard around the stand: a shed wall, stacked containers, lamps, cones, trees.</summary>
        private void BuildYard(SceneObject root)
        {
            var wall = Colour.FromBytes(196, 202, 210);
            Mesh(root, "ShedWall", MeshFactory.Box(new Vector3(60, 7.5f, 0.6f), wall), new Vector3(0, 3.75f, -20));
            for (int i = -7; i <= 7; i++)
                Mesh(root, "ShedRib", MeshFactory.Box(new Vector3(0.35f, 7.5f, 0.3f), Colour.FromBytes(160, 166, 176)), new Vector3(i * 4f, 3.75f, -19.6f));
            Mesh(root, "ShedBand", MeshFactory.Box(new Vector3(60, 0.8f, 0.2f), Colour.FromBytes(242, 163, 58)), new Vector3(0, 6.7f, -19.5f));
            // The roof's underside, 7.7 - 0.2 = 7.5, rests on the top of the wall. It runs from z
            // = -33 to -19, so it overhangs the wall's front face at -19.7 by 0.7.
            Mesh(root, "ShedRoof", MeshFactory.Box(new Vector3(61, 0.4f, 14), Colour.FromBytes(70, 76, 86)), new Vector3(0, 7.7f, -26));
            for (int i = 0; i < 3; i++)
            {
                // Doors stand at x = -12, 0 and 12 and are 5.2 high. The seven slats of each run
                // from 0.6 to 4.8, and its lamp hangs above the door at 5.7.
                float x = -12 + i * 12;
                Mesh(root, "ShedDoor", MeshFactory.Box(new Vector3(7, 5.2f, 0.2f), Colour.FromBytes(120, 128, 140)), new Vector3(x, 2.6f, -19.55f));
                for (int k = 0; k < 7; k++)
                    Mesh(root, "ShedDoorSlat", MeshFactory.Box(new Vector3(6.8f, 0.06f, 0.25f), Colour.FromBytes(96, 102, 114)), new Vector3(x, 0.6f + k * 0.7f, -19.45f));
                var lamp = Mesh(root, "ShedLamp", MeshFactory.Box(new Vector3(2.4f, 0.25f, 0.5f), Colour.FromBytes(255, 240, 200)), new Vector3(x, 5.7f, -19.3f));
                lamp.Material = Material.Glow(Colour.White);
                lamp.CastShadows = false;
            }

            Colour[] boxes = { Colour.FromHex("#B7412E"), Colour.FromHex("#2F6FA8"), Colour.FromHex("#3E8E41"), Colour.FromHex("#D9A21B"), Colour.FromHex("#6B4AA0") };
            var stacks = new (Vector3 at, float yaw, int height)[] { (new(-21, 0, -9), 0.25f, 3), (new(-19, 0, -14), 0.1f, 2), (new(20, 0, -10), -0.3f, 2), (new(23, 0, -3), -1.2f, 1) };
            int n = 0;
            foreach (var (at, yaw, height) in stacks)
                for (int h = 0; h < height; h++)
                {
                    // The counter n runs on across the stacks, so colours repeat after five
                    // containers and not at each new stack: the sixth, at the bottom of the third
                    // stack, is red again. Each layer is turned 0.04 radians further than the one
                    // below, so the piles look less regular.
                    var c = boxes[n++ % boxes.Length];
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + h * 0.04f);
                    Mesh(root, "YardContainer", MeshFactory.Box(new Vector3(12.2f, 2.6f, 2.44f), c), at + new Vector3(0, 1.3f + h * 2.6f, 0), rot);
                    // The rib is slightly longer and wider than the container, so it shows as a
                    // band all round. It is centred 0.05 below the container's top and, at 0.15
                    // thick, covers the joint with the next layer.
                    Mesh(root, "YardContainerRib", MeshFactory.Box(new Vector3(12.3f, 0.15f, 2.5f), c * 0.7f), at + new Vector3(0, 2.55f + h * 2.6f, 0), rot);
                }

            var cone = MeshFactory.Cone(0.28f, 0.75f, Colour.FromBytes(240, 110, 30));
            for (int i = 0; i < 6; i++)
            {
                // Spreads six cones from -0.9 to 0.9 radians over an arc on the camera's side of
                // the stand. The radius of 8.4 keeps them between the rim at 6.08 and the edge of
                // the apron at 9.5.
                float a = -0.9f + i * 0.36f;
                Mesh(root, "Cone", cone, new Vector3(MathF.Sin(a) * 8.4f, 0.37f, MathF.Cos(a) * 8.4f - 0.5f));
            }
            var barrel = MeshFactory.Cylinder(0.42f, 1.15f, Colour.FromBytes(40, 92, 180), Colour.FromBytes(70, 70, 76));
            for (int i = 0; i < 3; i++) Mesh(root, "Barrel", barrel, new Vector3(12.5f + i * 0.9f, 0.58f, -6 + (i % 2) * 0.8f));

            foreach (var x in new[] { -11f, 11f })
            {
                Mesh(root, "LampPost", MeshFactory.Cylinder(0.12f, 7f, Colour.FromBytes(66, 70, 78)), new Vector3(x, 3.5f, -4));
                // Subtracting the sign of x makes each arm reach inwards from its post: at x = 11
                // the arm is centred on 10.3 and the lamp head on 9.6, and at x = -11 they are
                // mirrored.
                Mesh(root, "LampArm", MeshFactory.Box(new Vector3(1.6f, 0.14f, 0.14f), Colour.FromBytes(66, 70, 78)), new Vector3(x - MathF.Sign(x) * 0.7f, 7f, -4));
                var bulb = Mesh(root, "LampHead", MeshFactory.Box(new Vector3(0.8f, 0.2f, 0.5f), Colour.FromBytes(255, 230, 170)), new Vector3(x - MathF.Sign(x) * 1.4f, 6.88f, -4));
                bulb.Material = Material.Glow(Colour.White);
                bulb.CastShadows = false;
            }

            var tree = MeshFactory.Cone(2.0f, 6f, Colour.FromBytes(46, 102, 56));
            var trunk = MeshFactory.Cylinder(0.3f, 1.6f, Colour.FromBytes(96, 70, 46));
            for (int i = 0; i < 14; i++)
            {
                // Seven trees go on each side of the shed: the left row runs from x = -36 to
                // -22.8, the right one from 22 to 36.4.
                float x = i < 7 ? -36 + i * 2.2f : 22 + (i - 7) * 2.4f;
                // The remainder scatters the depth without a random source, so the yard looks the
                // same on each build. It lies between 0 and 10, which puts z between -19 and -9;
                // the first four trees stand at -19, -15, -11 and -18.
                float z = -16 + (i * 37 % 11) - 3;
                Mesh(root, "TreeTrunk", trunk, new Vector3(x, 0.8f, z));
                Mesh(root, "Tree", tree, new Vector3(x, 4.4f, z));
            }
        }

        /// <summary>
        /// The position is local to the parent, and without a rotation the object keeps its default
        /// one. The renderer is returned so that callers can change its material or shadows, as the
        /// lamps do. One mesh may be passed several times, as with the cones, barrels and trees,
        /// and is then shared.
        /// </summary>
        private MeshRenderer Mesh(SceneObject parent, string name, MeshData mesh, Vector3 at, Quaternion? rotation = null)
        {
            var o = rt.CreateObject(name, parent);
            o.Transform.LocalPosition = at;
            if (rotation is Quaternion q) o.Transform.LocalRotation = q;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            return r;
        }
    }

    /// <summary>
    /// Invariant digits keep the object names the same in every culture, which lookups such as the
    /// level buttons' faces rely on.
    /// </summary>
    private static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The parameter type matters: as a FormattableString the interpolated text arrives
    /// unformatted, so the invariant culture can be applied here. With a plain string the numbers
    /// would already have been formatted in the current culture, and 7.5 could read "7,5".
    /// </summary>
    private static string Fmt(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
