/*
 * Ends a run and leads out of it. Completing the level scores, pays and stores at once, while a
 * game over first keeps its overlay up for a wait; both mark the run as ended, which blocks
 * pausing, and both slow the clock. They then start LoadingAdC, the shared way from one panel to
 * another through an ad break, which also holds the audio on the pause and end panels. The ways
 * out load a scene or start a replay and give the sound back.
 */
using System.Globalization;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

public sealed partial class PlayUI
{
    /// <summary>Parking gauge: fill per physics step inside the stop, and the fill that completes the level.</summary>
    public const float GaugeStep = 0.005f;
    /// <summary>
    /// From empty this takes about 0.99 / 0.005 = 198 steps.
    /// </summary>
    public const float GaugeFull = 0.99f;

    /// <summary>Drain after leaving the stop: per step, and the fill below which the gauge empties and hides.</summary>
    public const float DrainStep = 0.01f;
    public const float DrainFloor = 0.05f;

    public const int LastLevel = 16;

    public void OnLevelComplete()
    {
        _ended = true;
        ParkingImage?.SetActive(false);
        Clock.TimeScale = 0.01f;
        Replay.ReplayRecorder.Of(Runtime)?.Decided(Replay.ReplayOutcome.Complete);
        if (RewardTextOnComplete != null) RewardTextOnComplete.Content = LevelReward.ToString(CultureInfo.InvariantCulture);
        Object.GetComponent<ParkingJudge>()?.Judge(leveltoplay, MainUI.IsCityMode);
        MainUI.TotalMoney = Coins.Add(MainUI.TotalMoney, LevelReward);
        var store = Store;
        // Stored before the ad break starts, so the payout does not depend on the break finishing.
        store?.SetInt(PrefKeys.TotalMoney, MainUI.TotalMoney);
        StartRoutine(nameof(LoadingAdC), "Complete");
        if (leveltoplay == LastLevel)
        {
            NextLevelButton?.SetActive(false);
        }
        else if (store != null)
        {
            int done = store.GetInt(PrefKeys.LevelCompleteT);
            // Progress moves on only for the next level in line: with 4 stored, finishing level 5
            // stores 5, and replaying level 3 changes nothing.
            if (done == leveltoplay - 1) store.SetInt(PrefKeys.LevelCompleteT, done + 1);
        }
        // Written once the payout is stored: what this line reports survives a crash.
        Runtime.Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"level complete: level {leveltoplay}, reward {LevelReward}, balance {MainUI.TotalMoney}, progress {store?.GetInt(PrefKeys.LevelCompleteT) ?? 0}"));
    }

    public IEnumerator<Wait> OnGameOverCo(float wait)
    {
        // Set before the wait, so a pause pressed while the overlay is up is refused.
        _ended = true;
        Replay.ReplayRecorder.Of(Runtime)?.Decided(Replay.ReplayOutcome.Over);
        // OnFall looks at this panel to tell that a game over has begun, so it has to go up before
        // the wait.
        OverPanel?.SetActive(true);
        WaitPanelOver?.SetActive(true);
        GameOverSfx?.Play();
        yield return Wait.RealSeconds(wait);
        Clock.TimeScale = 0.01f;
        ParkingImage?.SetActive(false);
        WaitPanelOver?.SetActive(false);
        StartRoutine(nameof(LoadingAdC), "Fail");
    }

    public IEnumerator<Wait> LoadingAdC(string WhichPanel)
    {
        // Real seconds, since callers may have slowed the clock: at a time scale of 0.0001, half a
        // game second would last 5000 real ones.
        yield return Wait.RealSeconds(0.5);
        var ads = AdsManager.Instance;
        ads.ShowInterstitial();
        yield return Wait.Until(() => AdsManager.Instance.MoveOnAfterAd());
        yield return Wait.RealSeconds(0.5);
        SceneObject? inObj, outObj;
        bool endPanel = true;
        switch (WhichPanel)
        {
            case "Pause": inObj = PausePanel; outObj = PlayPanel; break;
            case "Complete": inObj = LevelCompletePanel; outObj = PlayPanel; break;
            case "Fail": inObj = GameOverPanel; outObj = PlayPanel; break;
            case "Map": inObj = PlayPanel; outObj = LoadingMapPanel; endPanel = false; break;
            default: yield break;
        }
        if (MoveUii != null && inObj != null && outObj != null) MoveUii.AdjustPanel(inObj, outObj);
        // The map leads into driving, so it gets no banner and the audio stays as it is.
        if (!endPanel) yield break;
        AdsManager.Instance.ShowBanner(1);
        SetAudioPaused(true);
    }

    public IEnumerator<Wait> Oncomplt(float wait)
    {
        WaitPanel?.SetActive(true);
        yield return Wait.RealSeconds(1);
        WaitPanel?.SetActive(false);
    }

    public void OnNext()
    {
        Runtime.LoadScene(SceneNames.Loading);
        RestoreSound();
    }

    public void OnHome()
    {
        Runtime.LoadScene(SceneNames.Loading);
        MainUI.IsAd = false;
        RestoreSound();
    }

    /// <summary>Watches this run again from its start; leaving the replay comes back to this panel.</summary>
    public void OnReplay()
    {
        // Stays null when there is no recorder, as the call that would set it is then skipped.
        string? error = null;
        var file = Replay.ReplayRecorder.Of(Runtime)?.TakeForWatching(out error);
        if (file == null)
        {
            Runtime.Log.Write("replay: nothing to play" + (error != null ? " (" + error + ")" : ""));
            return;
        }
        // The replay is heard as the player hears the game; its own panel holds the sound again.
        if (Replay.ReplayWatch.Start(Runtime, file, quitOnLeave: false) != null) RestoreSound();
    }

    public void OnRestart()
    {
        Runtime.LoadScene(SceneNames.Play);
        RestoreSound();
    }
}
