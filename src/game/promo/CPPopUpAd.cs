using System.Globalization;
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Promo;

/// <summary>
/// The full-screen promotion over the menu: loads the pop-up feed's picture while hidden and is
/// opened by the menu. A tap on the picture opens the store page; the close control closes it,
/// after an optional count-down. Keep this component outside <see cref="AdHolder"/>, so that a
/// count-down goes on after the content is hidden.
/// </summary>
public sealed class CPPopUpAd : Component
{
    public Image? BgImage;
    public SceneObject? AdHolder;
    public Image? AdImage;
    public bool IsWaitForCountDownToCloseAd;
    public float CountDownTime = 3f;
    public SceneObject? CloseIcon;
    public SceneObject? CountDownText;
    public bool IsAdLoaded;

    private string? AdStoreLink;
    private bool IsClickableNow;

    internal string? StoreLink => AdStoreLink;
    internal bool ClickableNow => IsClickableNow;

    protected override void Created()
    {
        if (BgImage != null) BgImage.Enabled = false;
        AdHolder?.SetActive(false);
    }

    protected override void Started() => StartRoutine(nameof(CheckForPopUpAdCo));

    public void OpenPopUpAd()
    {
        if (IsWaitForCountDownToCloseAd)
        {
            StartRoutine(nameof(CountDownCo));
        }
        else
        {
            IsClickableNow = true;
            CloseIcon?.SetActive(true);
            CountDownText?.SetActive(false);
        }
        if (BgImage != null) BgImage.Enabled = true;
        AdHolder?.SetActive(true);
    }

    public void OnAdClick()
    {
        PromoLinks.Open(Runtime, AdStoreLink);
        Hide();
    }

    public void OnAdClose()
    {
        if (IsClickableNow) Hide();
    }

    private void Hide()
    {
        if (BgImage != null) BgImage.Enabled = false;
        AdHolder?.SetActive(false);
    }

    private IEnumerator<Wait> CheckForPopUpAdCo()
    {
        var manager = CrossPromotionManager.Instance;
        while (!manager.IsPopUpAdReady()) yield return Wait.NextFrame;

        AdStoreLink = manager.GetPopUpAdStoreLink();
        var picture = manager.GetPopUpAdImage()!;
        if (AdImage != null) AdImage.Sprite = Sprite.FromPixels(picture.Width, picture.Height, picture.Pixels, new Vector2(0.5f, 0.5f));
        IsAdLoaded = true;
    }

    private IEnumerator<Wait> CountDownCo()
    {
        CloseIcon?.SetActive(false);
        CountDownText?.SetActive(true);
        var label = CountDownText?.GetComponent<Text>();
        while (CountDownTime > 0)
        {
            // Shown to the player, so in the player's own culture.
            if (label != null) label.Content = CountDownTime.ToString("G", CultureInfo.CurrentCulture);
            CountDownTime -= 1;
            // Real time: the count-down goes on while the game is paused.
            yield return Wait.RealSeconds(1);
        }
        IsClickableNow = true;
        CloseIcon?.SetActive(true);
        CountDownText?.SetActive(false);
    }
}
