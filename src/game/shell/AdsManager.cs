/*
 * Keeps one ad manager alive across scene loads and drives the banners, an interstitial and a
 * rewarded video through the registered AdNetwork. Created claims the static instance, stores a
 * default consent value, hooks the video's events and requests the first ads; Destroyed undoes the
 * hooks and the claim. Both Show routines poll IsLoaded on real time and request again after a
 * miss. A reward arrives through the Rewarded event and changes the balance only while
 * IsRewardedClick is set. Without a network, requests do nothing.
 */
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Game.Shell;

/// <summary>
/// The one persistent owner of all advertising: banner slots shown and hidden by index,
/// one interstitial behind a short notice panel, and the rewarded video that pays coins.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>No level has been set up yet in this run.</summary>
    public static bool FirstPlay = true;

    /// <summary>The 1-based number of the level to play.</summary>
    public static int LevelToPlay = 1;

    /// <summary>The player asked for a rewarded video in the menu.</summary>
    public static bool IsRewardedClick;

    internal static AdsManager? instance;

    public BannerClass[]? BannerHandler;
    public string InterstitialAdId = "";
    public string RewardedVideoId = "";
    public AdInterstitial? SdkInterstitial;
    public AdRewardedVideo? rewardBasedVideo;
    public SceneObject? AdMayAppearPanel;
    /// <summary>
    /// False from the start of an interstitial attempt until AfterAd; callers poll it through
    /// MoveOnAfterAd.
    /// </summary>
    public bool IsMoveOn;

    internal AdNetwork? Network => Runtime.Services.Find<AdNetwork>();
    /// <summary>
    /// Looked up on every read, because a replay swaps the registered store while this object lives
    /// on.
    /// </summary>
    internal PreferenceStore? Store => Runtime.Services.Find<PreferenceStore>();

    /// <summary>The service; made bare on a new object "AdsManager" when there is none.</summary>
    public static AdsManager Instance
    {
        get
        {
            // A C# reference outlives the destroyed component or its object, so both flags are
            // checked besides null.
            if (instance == null || instance.IsDestroyed || instance.Object.IsDestroyed)
            {
                var rt = Runtime.Current ?? throw new InvalidOperationException("no running game");
                rt.CreateObject("AdsManager").AddComponent<AdsManager>();
            }
            // Relies on Created having run inside AddComponent and set the field.
            return instance!;
        }
    }

    protected override void Created()
    {
        // A second live manager removes its own object and returns before it hooks any event,
        // leaving the first in charge.
        if (instance != null && instance != this && !instance.IsDestroyed && !instance.Object.IsDestroyed)
        {
            Runtime.DestroyNow(Object);
            return;
        }
        instance = this;
        Runtime.KeepAcrossLoads(Object);
        var store = Store;
        // Written only when the key is missing, so a stored choice stays. It comes before the
        // first requests because BuildRequest reads it.
        if (store != null && !store.HasKey(PrefKeys.Gdpr)) store.SetString(PrefKeys.Gdpr, "ShowRelevant");
        var network = Network;
        network?.Initialize(() => { });
        if (BannerHandler != null)
        {
            foreach (var slot in BannerHandler)
            {
                if (slot == null) continue;
                // The slot gets its owner before InitBanner runs.
                slot.Service = this;
                slot.InitBanner();
            }
        }
        else Runtime.Log.Write("No Banner");
        InitInterstitial();
        if (network != null)
        {
            // The video object belongs to the network, so each handler added here needs its
            // matching removal in Destroyed.
            rewardBasedVideo = network.RewardedVideo;
            rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
            rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.Opened += HandleRewardBasedVideoOpened;
            rewardBasedVideo.Started += HandleRewardBasedVideoStarted;
            rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
            rewardBasedVideo.LeftApplication += HandleRewardBasedVideoLeftApplication;
        }
        // Requested after the hooks are in place, so no event of this load is missed.
        RequestRewardBasedVideo();
    }

    protected override void Destroyed()
    {
        // A rejected duplicate also ends up here; it must not clear the field that points to the
        // live manager.
        if (instance != this) return;
        if (rewardBasedVideo != null)
        {
            rewardBasedVideo.Loaded -= HandleRewardBasedVideoLoaded;
            rewardBasedVideo.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.Opened -= HandleRewardBasedVideoOpened;
            rewardBasedVideo.Started -= HandleRewardBasedVideoStarted;
            rewardBasedVideo.Rewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideo.Closed -= HandleRewardBasedVideoClosed;
            rewardBasedVideo.LeftApplication -= HandleRewardBasedVideoLeftApplication;
        }
        instance = null;
    }

    // ---- banners ---------------------------------------------------------------------------

    public void ShowBanner(int BannerIndex) => Slot(BannerIndex)?.ShowBanner();

    public void HideBanner(int BannerIndex) => Slot(BannerIndex)?.HideBanner();

    public void DestroyBanner(int BannerIndex) => Slot(BannerIndex)?.DestroyBanner();

    /// <summary>
    /// Gives null for a missing array, an empty slot or an index out of range, which turns the
    /// banner calls into no-ops. With three slots, 0 to 2 work, while -1 and 3 give null.
    /// </summary>
    private BannerClass? Slot(int index)
    {
        if (BannerHandler == null || index < 0 || index >= BannerHandler.Length) return null;
        var slot = BannerHandler[index];
        if (slot != null) slot.Service = this;
        return slot;
    }

    // ---- requests --------------------------------------------------------------------------

    public AdRequest CreateAdRequest() => BuildRequest(Store);

    /// <summary>
    /// Chooses the request from the stored consent. Only an exact, case-sensitive "ShowRelevant"
    /// gets the first form; another value, or no store, gets the one with the "npa" extra.
    /// </summary>
    internal static AdRequest BuildRequest(PreferenceStore? store)
    {
        string gdpr = store?.GetString(PrefKeys.Gdpr) ?? "";
        var b = new AdRequestBuilder();
        if (string.Equals(gdpr, "ShowRelevant", StringComparison.Ordinal))
            return b.SetBirthday(new DateOnly(1985, 1, 1)).TagForChildDirectedTreatment(false)
                .AddExtra("max_ad_content_rating", "MA").Build();
        return b.AddExtra("npa", "1").Build();
    }

    // ---- interstitial ----------------------------------------------------------------------

    public void InitInterstitial()
    {
        var network = Network;
        if (network == null) return;
        // Makes a new interstitial each time and drops the reference to the previous one.
        SdkInterstitial = network.CreateInterstitial(InterstitialAdId);
        SdkInterstitial.Load(CreateAdRequest());
    }

    public void ShowInterstitial() => StartRoutine(nameof(InterstitialHandler));

    /// <summary>
    /// Checks about 1, 2 and 3 real seconds after the start and requests a new interstitial after
    /// each miss. After the third miss it tries the rewarded video once, then lets the game move on
    /// either way.
    /// </summary>
    private IEnumerator<Wait> InterstitialHandler()
    {
        IsMoveOn = false;
        AdMayAppearPanel?.SetActive(true);
        int attempts = 0;
        while (true)
        {
            yield return Wait.RealSeconds(1);
            if (SdkInterstitial is { IsLoaded: true })
            {
                SdkInterstitial.Show();
                // Show has used this one, so the next is requested now to be ready for a later
                // call.
                InitInterstitial();
                AfterAd();
                yield break;
            }
            InitInterstitial();
            attempts++;
            if (attempts >= 3) break;
        }
        // Shown as a substitute here; its reward is ignored unless IsRewardedClick is set.
        if (rewardBasedVideo is { IsLoaded: true }) rewardBasedVideo.Show();
        AfterAd();
    }

    /// <summary>
    /// Runs right after the Show call rather than on a closing event, and also when no ad was
    /// available.
    /// </summary>
    public void AfterAd()
    {
        AdMayAppearPanel?.SetActive(false);
        IsMoveOn = true;
    }

    public bool MoveOnAfterAd() => IsMoveOn;

    // ---- rewarded video --------------------------------------------------------------------

    public void RequestRewardBasedVideo() => rewardBasedVideo?.Load(CreateAdRequest(), RewardedVideoId);

    public void ShowRewardedVideoAd() => StartRoutine(nameof(RewardedVideoAdHandler));

    /// <summary>
    /// Checks at once and again after about one second, requesting after each miss. The second miss
    /// waits one more second, then reports failure; success is reported by the Rewarded event
    /// instead.
    /// </summary>
    private IEnumerator<Wait> RewardedVideoAdHandler()
    {
        int attempts = 0;
        while (true)
        {
            if (rewardBasedVideo is { IsLoaded: true })
            {
                rewardBasedVideo.Show();
                yield break;
            }
            RequestRewardBasedVideo();
            attempts++;
            yield return Wait.RealSeconds(1);
            if (attempts >= 2) break;
        }
        RewardedVideoAdResult(false);
    }

    public void RewardedVideoAdResult(bool result)
    {
        // One menu click gets one result: the flag is cleared at the end, so a later reward
        // without a new click pays nothing.
        if (!IsRewardedClick) return;
        // May be null outside the menu; the static balance and the store are still updated, and
        // only the pop-up is skipped.
        var menu = Runtime.FindFirst<Menu.MainUI>();
        if (result)
        {
            Menu.MainUI.TotalMoney = Coins.Add(Menu.MainUI.TotalMoney, 350);
            // Stored in the frame it is paid, so a crash right after the reward keeps it.
            Runtime.Services.Find<PreferenceStore>()?.SetInt(PrefKeys.TotalMoney, Menu.MainUI.TotalMoney);
            Runtime.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"reward: rewarded video, balance {Menu.MainUI.TotalMoney}"));
            // Routine names are plain strings here, so the compiler will not notice a rename in
            // MainUI.
            menu?.StartRoutine("RewardedPopUpC");
        }
        else
        {
            menu?.StartRoutine("AdNotAvailableC");
        }
        IsRewardedClick = false;
    }

    /// <summary>
    /// These empty handlers change no state; the routines poll IsLoaded instead of waiting for
    /// Loaded.
    /// </summary>
    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdLoadFailedEventArgs args) { }
    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) { }
    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) { }

    public void HandleRewardBasedVideoRewarded(object? sender, AdReward reward)
    {
        RewardedVideoAdResult(true);
        // Loads the next video straight away, so a later click may find one ready.
        RequestRewardBasedVideo();
    }
}
