using HitchHaul.Game.Content.Sounds;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Shell;

/// <summary>
/// The start-up screen: shows the loading panel, gives an interstitial its chance on every pass
/// after the first of the run, and loads the menu.
/// </summary>
public sealed class Loading : Component
{
    public SceneObject? LoadingPanel;

    protected override void Created()
    {
        // The level screen may leave time slowed when it sends the player here.
        Clock.TimeScale = 1f;
        StartRoutine(nameof(LoadingMain));
        StartRoutine(nameof(MakeSounds));
    }

    /// <summary>
    /// The menu's music and the levels' sounds take a moment to make: they are made while this
    /// shows, from its second frame on, so the making takes nothing from the first.
    /// </summary>
    private IEnumerator<Wait> MakeSounds()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        GameSounds.WarmUp();
    }

    private IEnumerator<Wait> LoadingMain()
    {
        LoadingPanel?.SetActive(true);
        bool firstPass = AdsManager.FirstPlay;
        yield return Wait.RealSeconds(1);
        if (firstPass)
        {
            Runtime.LoadScene(SceneNames.Menu);
            yield break;
        }
        AdsManager.Instance.ShowInterstitial();
        yield return Wait.Seconds(1);
        Runtime.LoadScene(SceneNames.Menu);
    }
}
