using System.Numerics;
using HitchHaul.Game.Promo;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;
using static HitchHaul.Game.Content.UiKit;

namespace HitchHaul.Game.Content;

/// <summary>
/// The cross-promotion's widgets: the icon for the main menu panel, the pop-up over the menu,
/// the row of promotional boards for the end panels, and a preview scene showing all three.
/// Each builder returns its root, which the caller may place anew through its <see cref="UiRect"/>.
/// </summary>
public static class PromoWidgets
{
    public const string PreviewScene = "PromoPreview";

    // Icon: bottom-left of the main panel, clear of both banner slots.
    private static readonly Vector2 IconPosition = new(40, -40);
    private static readonly Vector2 IconSize = new(200, 200);

    // Pop-up: a 16:9 picture in a frame, the close control on the frame's top-right corner.
    private static readonly Vector2 PictureSize = new(1280, 720);
    private static readonly Vector2 FrameSize = new(1320, 760);
    private static readonly Vector2 ClosePosition = new(660, -380);
    private const float CloseSide = 96;
    private static readonly UiColor Shade = UiColor.FromHex("#000000C8");

    // Boards: a strip across the panel's lower part, the highlight in its middle.
    private static readonly Vector2 RowPosition = new(0, -30);
    private static readonly Vector2 RowSize = new(1600, 330);
    private static readonly Vector2 BoardSize = new(240, 230);
    private const float BoardY = 20;
    private const float BoardSpacing = 300;
    private static readonly Vector2 HighlightGlowSize = new(290, 290);
    // Narrower than the gap between two boards' edges plus one board, so one board is lit at a time.
    private static readonly Vector2 HighlightAreaSize = new(40, 200);

    private static readonly (string Title, string Colour)[] Titles =
    [
        ("Crane & Cargo", "#E0683A"), ("Bus Route 9", "#2E86DE"), ("Tow Truck Rescue", "#D63031"),
        ("Farm Tractor", "#4FA64F"), ("Snow Plough", "#74B9FF"), ("Fuel Tanker", "#F0A500"),
        ("Dump Truck", "#A0522D"), ("City Taxi", "#F7C71B"), ("Cargo Ship", "#1B6F8C"),
        ("Forklift Pro", "#E17055"), ("Fire Engine", "#C0392B"), ("Car Transporter", "#6C5CE7"),
    ];

    /// <summary>The icon view "CPIconAd": hidden until the icon feed is ready.</summary>
    public static SceneObject BuildIconAd(Runtime rt, SceneObject parent)
    {
        var o = rt.CreateObject("CPIconAd", parent);
        o.AddComponent<UiRect>().Place(BottomLeft, IconPosition, IconSize);
        // Square: the painter draws rounded sprites without their picture.
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var view = o.AddComponent<CPIconAd>();
        button.Clicked += view.OnAdClick;
        return o;
    }

    /// <summary>
    /// The pop-up view "CPPopUpAd" over the whole canvas, with its count-down on. Build it last
    /// on the menu's canvas so it draws over the panels, and give it to the menu's <c>cppopUpAd</c>.
    /// </summary>
    public static CPPopUpAd BuildPopUp(Runtime rt, SceneObject canvas)
    {
        var root = Group(rt, "CPPopUpAd", canvas);
        var view = root.AddComponent<CPPopUpAd>();
        view.IsWaitForCountDownToCloseAd = true;
        view.CountDownTime = 3f;

        // Takes presses while shown, so the menu behind cannot be pressed through it.
        view.BgImage = Backdrop(rt, "PopUpBg", root, Shade).GetComponent<Image>();

        var holder = Group(rt, "PopUpAdHolder", root);
        view.AdHolder = holder;
        Box(rt, "PopUpFrame", holder, Centre, Vector2.Zero, FrameSize, Paper, 28);

        var pictureObj = rt.CreateObject("PopUpAd", holder);
        pictureObj.AddComponent<UiRect>().Place(Centre, Vector2.Zero, PictureSize);
        view.AdImage = pictureObj.AddComponent<Image>();
        pictureObj.AddComponent<Button>().Clicked += view.OnAdClick;

        var install = Button(rt, "PopUpInstall", holder, Centre, new Vector2(0, FrameSize.Y / 2 + 70), new Vector2(420, 96),
            "Get it now", view.OnAdClick, fontSize: 44);
        install.HoverLighten = 0.3f;

        var close = Button(rt, "PopUpClose", holder, Centre, ClosePosition, new Vector2(CloseSide, CloseSide), "X",
            view.OnAdClose, Ink, fontSize: 52);
        view.CloseIcon = close.Object;

        var countDown = Box(rt, "PopUpCountDown", holder, Centre, ClosePosition, new Vector2(CloseSide, CloseSide), Ink, CloseSide / 2);
        var number = countDown.AddComponent<Text>();
        number.FontSize = 52;
        number.Bold = true;
        number.Color = Paper;
        view.CountDownText = countDown;
        return view;
    }

    /// <summary>Height of the boards' row, title included.</summary>
    public static float BoardsHeight => RowSize.Y;

    /// <summary>
    /// "PromoBoards": twelve boards "PromoBoard1".."PromoBoard12" scrolling through the highlight
    /// area "PromoHighlight" in the middle; board k opens promoted title k of the settings. The row
    /// shows <paramref name="width"/> reference units of itself.
    /// </summary>
    public static SceneObject BuildBoards(Runtime rt, SceneObject parent, float width = 0)
    {
        if (width <= 0) width = RowSize.X;
        var root = rt.CreateObject("PromoBoards", parent);
        root.AddComponent<UiRect>().Place(Bottom, RowPosition, new Vector2(width, RowSize.Y));
        Label(rt, "PromoBoardsTitle", root, Top, Vector2.Zero, new Vector2(width, 44), "More games from us", 34, Paper,
            bold: true, pivot: new Vector2(0.5f, 0));

        var glow = Box(rt, "PromoHighlightGlow", root, Centre, new Vector2(0, BoardY), HighlightGlowSize, Accent.WithAlpha(150), 30);
        glow.GetComponent<Image>()!.RaycastTarget = false;

        var strip = Group(rt, "PromoBoardStrip", root);
        var script = strip.AddComponent<InGameAdsScript>();
        var operations = script.Operations();
        var boards = new SceneObject[InGameAdsScript.TitleCount];
        for (int i = 0; i < boards.Length; i++)
        {
            int k = i + 1;
            var (title, colour) = Titles[i];
            var board = Box(rt, "PromoBoard" + k, strip, Centre, new Vector2(0, BoardY), BoardSize, Paper, 22);
            board.AddComponent<Button>().Clicked += operations[i];
            board.AddComponent<UiCollider2D>();
            board.AddComponent<GameAdsScaling>();

            var art = rt.CreateObject("PromoBoard" + k + "Art", board);
            art.AddComponent<UiRect>().Place(Top, new Vector2(0, 10), new Vector2(BoardSize.X - 20, 140), new Vector2(0.5f, 0));
            art.AddComponent<Image>().Sprite = BoardArt(UiColor.FromHex(colour), i);
            Label(rt, "PromoBoard" + k + "Title", board, Bottom, new Vector2(0, -12), new Vector2(BoardSize.X - 16, 64), title, 28, Ink,
                bold: true, pivot: new Vector2(0.5f, 1));
            boards[i] = board;
        }
        var row = strip.AddComponent<PromoBoardRow>();
        row.Boards = boards;
        row.Spacing = BoardSpacing;
        row.VisibleWidth = width;

        // After the boards, so the area's own rect is not mistaken for theirs and it is tested above them.
        var area = rt.CreateObject("PromoHighlight", root);
        area.AddComponent<UiRect>().Place(Centre, new Vector2(0, BoardY), HighlightAreaSize);
        area.AddComponent<UiTrigger2D>();
        area.AddComponent<GameAds>();
        return root;
    }

    /// <summary>A small picture for a board: the title's colour fading down to a road with a stripe, a sun by its number.</summary>
    private static Sprite BoardArt(UiColor colour, int seed)
    {
        const int w = 88, h = 56;
        var px = new byte[w * h * 4];
        float sunX = 18 + (seed * 29 % 52), sunY = 16;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)(h - 1);
                float r = colour.R * (1 - 0.45f * t), g = colour.G * (1 - 0.45f * t), b = colour.B * (1 - 0.45f * t);
                float dx = x - sunX, dy = y - sunY;
                if (dx * dx + dy * dy < 64) { r = 255; g = 236; b = 170; }
                if (y >= h - 14) { r = 52; g = 56; b = 64; }
                if (y == h - 8 && x % 12 < 7) { r = 240; g = 240; b = 230; }
                int i = (y * w + x) * 4;
                px[i] = (byte)r;
                px[i + 1] = (byte)g;
                px[i + 2] = (byte)b;
                px[i + 3] = 255;
            }
        }
        return Sprite.FromPixels(w, h, px);
    }

    /// <summary>
    /// A look at all three: a mock main panel with the icon, a mock end panel with the boards, and
    /// the pop-up, opened by the "PreviewOpenPopUp" button once loaded. Feeds from the settings.
    /// </summary>
    public static void BuildPreview(Runtime rt)
    {
        var cam = rt.CreateObject("PromoPreviewCamera");
        var camera = cam.AddComponent<HitchHaul.Platform.Rendering.Camera>();
        camera.ClearColour = HitchHaul.Platform.Graphics.Colour.FromHex("#24425E");
        camera.DrawSky = false;
        camera.IsMain = true;

        LoadingScene.BuildFeedManager(rt);
        var canvas = Canvas(rt, "PromoPreviewCanvas");
        var menu = Box(rt, "MainPanel", canvas, TopLeft, new Vector2(40, 40), new Vector2(820, 520), PanelColour, 28, Vector2.Zero);
        Label(rt, "MainPanelTitle", menu, Top, new Vector2(0, 30), new Vector2(760, 70), "Main menu", 56, Accent, bold: true,
            pivot: new Vector2(0.5f, 0));
        BuildIconAd(rt, menu);

        var end = Box(rt, "LevelCompletePanel", canvas, Bottom, new Vector2(0, -40), new Vector2(1800, 460), PanelColour, 28,
            new Vector2(0.5f, 1));
        Label(rt, "LevelCompleteTitle", end, Top, new Vector2(0, 20), new Vector2(1000, 70), "Level complete", 56, Accent, bold: true,
            pivot: new Vector2(0.5f, 0));
        BuildBoards(rt, end);

        CPPopUpAd? popUp = null;
        Button(rt, "PreviewOpenPopUp", canvas, TopRight, new Vector2(-40, 40), new Vector2(420, 96), "Open pop-up",
            () => { if (popUp is { IsAdLoaded: true }) popUp.OpenPopUpAd(); }, pivot: new Vector2(1, 0));
        popUp = BuildPopUp(rt, canvas);
    }
}
