using System.Globalization;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Menu;

public sealed partial class MainUI
{
    /// <summary>Launches <paramref name="WhichLevel"/> (1..16) if the progress count has opened it.</summary>
    public void OnSelectLevel(int WhichLevel)
    {
        int count = Store.GetInt(PrefKeys.LevelCompleteT);
        if (count < WhichLevel - 1) return;
        LevelShowing = WhichLevel;
        Level();
    }

    /// <summary>Launches the level in <see cref="LevelShowing"/> without the open test.</summary>
    public void Level()
    {
        Runtime.Log.Write(LevelShowing.ToString(CultureInfo.InvariantCulture));
        AdsManager.LevelToPlay = LevelShowing;
        LevelSelectionPanel.SetActive(false);
        StartRoutine(nameof(LoadingLvl));
    }

    private IEnumerator<Wait> LoadingLvl()
    {
        Loading.SetActive(true);
        yield return Wait.Seconds(1);
        AdsManager.Instance.ShowInterstitial();
        yield return Wait.Until(AdsManager.Instance.MoveOnAfterAd);
        yield return Wait.Seconds(1);
        Runtime.LoadScene(SceneNames.Play);
    }

    /// <summary>Takes the lock marker off every level the stored progress count has opened.</summary>
    private void RemoveOpenLocks()
    {
        var store = Store;
        if (store.GetInt(PrefKeys.LevelCompleteT) < 1) return;
        // A count past the last level (an edited or foreign store) opens every level, no more.
        for (int i = 0; i < store.GetInt(PrefKeys.LevelCompleteT) && i < LevelBtn.Length; i++)
        {
            var marker = LevelBtn[i].Transform.Find("Image")?.Object;
            if (marker == null) continue;
            var image = marker.GetComponent<Image>();
            if (image != null) image.Enabled = false;
            marker.SetActive(false);
        }
    }
}
