using System.Numerics;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Menu;

public sealed partial class MainUI
{
    private void WatchAd()
    {
        AdsManager.IsRewardedClick = true;
        AdsManager.Instance.ShowRewardedVideoAd();
    }

    /// <summary>The reward notice; the ad service starts it by name after paying the coins.</summary>
    public IEnumerator<Wait> RewardedPopUpC()
    {
        yield return Wait.Seconds(1);
        MoveUII.DoScale(RewardedPopUp);
        yield return Wait.Seconds(1.3);
        RewardedPopUp.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>The no-ad notice; the ad service starts it by name when no video could be shown.</summary>
    public IEnumerator<Wait> AdNotAvailableC()
    {
        MoveUII.DoScale(AdNotAvailable);
        yield return Wait.Seconds(1.3);
        AdNotAvailable.Transform.LocalScale = Vector3.Zero;
    }
}
