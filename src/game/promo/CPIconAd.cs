using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Promo;

/// <summary>
/// A small promotion icon: hidden and inert until the icon feed is ready, then shows its picture;
/// a tap opens the promoted title's store page and removes the icon. Needs a button and an image
/// on its own object, the button bound to <see cref="OnAdClick"/>.
/// </summary>
public sealed class CPIconAd : Component
{
    private Button? AdButton;
    private Image? AdImage;
    private string? AdStoreLink;

    internal string? StoreLink => AdStoreLink;

    protected override void Created()
    {
        AdButton = Object.GetComponent<Button>();
        AdImage = Object.GetComponent<Image>();
        if (AdButton != null) AdButton.Enabled = false;
        if (AdImage != null) AdImage.Enabled = false;
    }

    protected override void Started() => StartRoutine(nameof(CheckForIconAdCo));

    public void OnAdClick()
    {
        PromoLinks.Open(Runtime, AdStoreLink);
        Object.SetActive(false);
    }

    private IEnumerator<Wait> CheckForIconAdCo()
    {
        var manager = CrossPromotionManager.Instance;
        while (!manager.IsIconAdReady()) yield return Wait.NextFrame;

        AdStoreLink = manager.GetIconAdStoreLink();
        var picture = manager.GetIconAdImage()!;
        if (AdImage != null) AdImage.Sprite = Sprite.FromPixels(picture.Width, picture.Height, picture.Pixels, new Vector2(0.5f, 0.5f));
        if (AdButton != null) AdButton.Enabled = true;
        if (AdImage != null) AdImage.Enabled = true;
    }
}
