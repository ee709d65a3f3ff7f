using HitchHaul.Game.Promo;

namespace HitchHaul.Game.Menu;

public sealed partial class MainUI
{
    /// <summary>The menu scene's pop-up promotion.</summary>
    public CPPopUpAd? cppopUpAd;

    /// <summary>Opens the pop-up if it has its picture by now; no second try on this menu start.</summary>
    public void AdLoader()
    {
        if (cppopUpAd != null && cppopUpAd.IsAdLoaded) cppopUpAd.OpenPopUpAd();
    }
}
