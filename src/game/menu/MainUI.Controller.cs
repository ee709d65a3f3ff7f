/*
 * Runs the menu scene: start-up, the per-frame balance, and the dispatcher that turns button names
 * into actions. Created restores the stored settings and sets the scene and buttons to match;
 * Started then opens the main panel and selects the stored truck. After that OnButtonClick drives
 * the menu, moving between panels with MoveUI.AdjustPanel or calling handlers in the class's other
 * parts. Those parts share the Store, MoveUII and the static TotalMoney and IsCityMode.
 */
using System.Globalization;
using HitchHaul.Game.Promo;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Links;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Menu;

public sealed partial class MainUI
{
    public SceneObject[] TruckTrailers = Array.Empty<SceneObject>();
    public SceneObject[] Trucks = Array.Empty<SceneObject>();
    public SceneObject[] TruckSpecs = Array.Empty<SceneObject>();
    public SceneObject[] TrailerFake = Array.Empty<SceneObject>();
    public SceneObject TrailerBuyButton = null!, PlayButtonT = null!;
    public SceneObject PlayButtonTruck = null!, TruckBuyButton = null!;
    public SceneObject LevelSelectionPanel = null!;
    public SceneObject ModePanel = null!;
    public SceneObject MainPanel = null!;
    public SceneObject SettingPanel = null!;
    public SceneObject TrailerSelectionPanel = null!;
    public SceneObject NoMoneyPopUp = null!, BuyPopUp = null!;
    public SceneObject TruckSelectionPanel = null!;
    public SceneObject direcLight = null!;
    public SceneObject OptimizGraphicsPopUp = null!;
    public SceneObject AdNotAvailable = null!, RewardedPopUp = null!;
    public Button[] LevelBtn = Array.Empty<Button>();
    public Button QualityFast = null!, QualityNormal = null!, QualityAwesome = null!;
    public Button SoundOnB = null!, SoundOffB = null!;
    public Button TiltB = null!, SteeringB = null!, ArrowB = null!;
    public Button EnvOnB = null!, EnvOffB = null!;
    public Button FogOn = null!, FogOFf = null!;
    public SceneObject Loading = null!;
    /// <summary>
    /// OnSelectLevel sets this once the level passes its open test; Level launches whatever it
    /// holds, which is level 1 until then.
    /// </summary>
    private int LevelShowing = 1;
    private readonly int TrailerPrice = 1500;
    private int TrailerPriceActual;
    private readonly int a = 0;
    private readonly int b = 0;
    private int TruckPriceActual;
    private readonly int TruckPrice = 2500;
    public Text TrailerPriceText = null!, TruckPriceText = null!;
    public Text TotalMoneyText = null!;
    public SceneObject Positionss = null!;
    public SkyMaterial SkyBoxDay = null!, SkyboxNight = null!;
    public Colour Day, Night;
    /// <summary>
    /// Assigned in Started, so the panel moves in OnButtonClick and the notices cannot run before
    /// that.
    /// </summary>
    private MoveUI MoveUII = null!;
    public AudioClip ButtonSound = null!;

    // The coin display's text is made again only when the balance changes.
    private int _shownMoney;
    private string _shownMoneyText = "";

    private PreferenceStore Store => Runtime.Services.Get<PreferenceStore>();

    protected override void Created()
    {
        // Must come first: it writes the first-run sound and control defaults that the later Apply
        // calls read, and it loads TotalMoney before Frame starts saving it.
        RestoreRunSettings(Runtime, Store);
        ApplyFogAtCreation();
        ApplyLookAtCreation();
        // Time scale may have been left at another value, and the timed routines here should run
        // at normal speed.
        Clock.TimeScale = 1f;
        ApplySoundAtCreation();
        ApplyControlsAtCreation();
    }

    protected override void Started()
    {
        PopUpHook.Arm(this);
        AdsManager.Instance.ShowBanner(0);
        AdsManager.Instance.ShowBanner(1);
        var store = Store;
        if (!store.HasKey(PrefKeys.LevelCompleteT)) store.SetInt(PrefKeys.LevelCompleteT, 0);
        // The key is written as soon as it is found missing, so the graphics notice is started
        // once per store and not on later menu starts.
        if (!store.HasKey(PrefKeys.Graphics))
        {
            store.SetInt(PrefKeys.Graphics, 1);
            // The routine uses MoveUII, which is assigned just below; its opening two-second wait
            // keeps that order sound.
            StartRoutine(nameof(OptimizeGraphicC));
        }
        MoveUII = Runtime.FindFirst<MoveUI>()!;
        MoveUII.AdjustPanel(MainPanel, TruckSelectionPanel);
        // TruckShowing is set before OnTrucks here and in the dispatcher, so the truck screen
        // starts from the stored truck.
        TruckShowing = store.GetInt(PrefKeys.TruckNoUnlock);
        OnTrucks(a);
        RemoveOpenLocks();
        ApplyQualityAtFirstFrame();
    }

    protected override void Frame()
    {
        if (Runtime.Input.WasPressed(Key.Escape)) Runtime.Quit(0);
        // Saves the balance every frame, so code that changes TotalMoney need not store it while
        // the menu runs. A value written straight to the store would be overwritten here.
        Store.SetInt(PrefKeys.TotalMoney, TotalMoney);
        // The empty text forces the first build: with a balance of 0, _shownMoney already equals
        // TotalMoney and the number test alone would leave the display blank.
        if (_shownMoneyText.Length == 0 || _shownMoney != TotalMoney)
        {
            _shownMoney = TotalMoney;
            _shownMoneyText = TotalMoney.ToString(CultureInfo.InvariantCulture);
        }
        TotalMoneyText.Content = _shownMoneyText;
    }

    /// <summary>Every menu button sends its name here; a name without a row does nothing.</summary>
    public void OnButtonClick(string ButtonName)
    {
        // Names are matched exactly, including case, so a row and the name its button sends must
        // change together, odd spellings such as "OffroadeMode" included.
        switch (ButtonName)
        {
            case "OnMainPlayButton":
                TruckShowing = Store.GetInt(PrefKeys.TruckNoUnlock);
                OnTrucks(a);
                MoveUII.AdjustPanel(TruckSelectionPanel, MainPanel);
                break;
            case "OnBackButtonTruck":
                MoveUII.AdjustPanel(MainPanel, TruckSelectionPanel);
                // Going back drops whichever truck TruckShowing held and returns to the stored
                // one.
                TruckShowing = Store.GetInt(PrefKeys.TruckNoUnlock);
                OnTrucks(a);
                break;
            case "OnBuyTruck":
                BuyTruck();
                break;
            case "TruckScrPlayButton":
                ConfirmTruck();
                break;
            case "OnBackButtonT":
                BackFromTrailers();
                break;
            case "OnBuyTrailer":
                BuyTrailer();
                break;
            case "TrailerScrPlayButton":
                ConfirmTrailer();
                break;
            case "OnBackButtonM":
                MoveUII.AdjustPanel(TrailerSelectionPanel, ModePanel);
                break;
            case "CityMode":
                // Set before the level list comes in; LevelStars reads it to pick the scores, and
                // LaunchScreen to name the mode.
                IsCityMode = true;
                MoveUII.AdjustPanel(LevelSelectionPanel, ModePanel);
                break;
            case "OffroadeMode":
                IsCityMode = false;
                MoveUII.AdjustPanel(LevelSelectionPanel, ModePanel);
                break;
            case "OnBackButtonL":
                MoveUII.AdjustPanel(ModePanel, LevelSelectionPanel);
                break;
            case "OnSetting":
                MoveUII.AdjustPanel(SettingPanel, MainPanel);
                break;
            case "OnBackFromSetting":
                MoveUII.AdjustPanel(MainPanel, SettingPanel);
                break;
            case "OnSoundOn":
                SoundOn();
                break;
            case "OnSoundOff":
                SoundOff();
                break;
            case "OnDayNightSystemOn":
                NightByButton();
                break;
            case "OnDayNightSystemOff":
                DayByButton();
                break;
            case "FogOn":
                FogOnByButton();
                break;
            case "FogOff":
                FogOffByButton();
                break;
            case "WatchAdBtn":
                WatchAd();
                break;
            case "OnRateUS":
                OpenLink(Settings?.RateUs);
                break;
            case "OnMoreGames":
                OpenLink(Settings?.MoreGames);
                break;
            case "OnPrivacyPolicy":
                OpenLink(Settings?.PrivacyPolicy);
                break;
            case "AtvAd":
                OpenLink(Settings?.PromotedTitle);
                break;
            case "OnButtonClickSound":
                // Makes no sound when this object has no AudioSource.
                Object.GetComponent<AudioSource>()?.PlayOneShot(ButtonSound);
                break;
        }
    }

    /// <summary>
    /// Null when no settings are registered; the link rows then pass an empty string on.
    /// </summary>
    private GameSettings? Settings => Runtime.Services.Find<GameSettings>();

    // The link service logs refused links; an absent setting is refused the same way.
    private void OpenLink(string? link) => Runtime.Services.Find<LinkService>()?.Open(link ?? "");
}
