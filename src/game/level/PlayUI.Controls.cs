/*
 * Handles the driving screen's buttons, engine slider and outside links, and reacts to changes of
 * the vehicle camera's view. OnPause only slows the clock and starts LoadingAdC, which swaps in
 * the pause panel after the ad break, shows the banner and holds the audio; OnResume undoes these.
 * The horn, headlight and pause handlers are also called from the key handling, so buttons and
 * keys share the same state.
 */
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Links;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

public sealed partial class PlayUI
{
    /// <summary>Engine torque and maximum speed the slider's low end gives trucks 0 to 4.</summary>
    public static readonly IReadOnlyList<(float Torque, float MaxSpeed)> EngineTable = new[]
    {
        (28000f, 35f), (30500f, 55f), (32000f, 65f), (33000f, 70f), (34000f, 75f),
    };

    public const float BoostTorque = 12000f;
    public const float BoostSpeed = 20f;

    private AudioSystem? Audio => Runtime.GetSystem<AudioSystem>();

    private VehicleController? ActiveVehicle =>
        Runtime.Services.TryGet(out VehicleRegistry registry) ? registry.ActiveVehicle : null;

    // Pressed pause whose resume has not come yet: a second press would start a second ad break.
    private bool _pausing;

    // Set when the level is complete or a game over has begun: from then on only the end panels lead on.
    private bool _ended;

    public void OnPause()
    {
        if (_ended || _pausing) return;
        _pausing = true;
        // The game all but stops here, while LoadingAdC goes on because it waits in real seconds.
        Clock.TimeScale = 0.0001f;
        StartRoutine(nameof(LoadingAdC), "Pause");
    }

    public void OnResume()
    {
        _pausing = false;
        Clock.TimeScale = 1f;
        if (MoveUii != null && PlayPanel != null && PausePanel != null) MoveUii.AdjustPanel(PlayPanel, PausePanel);
        AdsManager.Instance.HideBanner(1);
        // A stored Sound value of 1 keeps the audio paused; any other value, or no store, lets it
        // play.
        RestoreSound();
    }

    public void OnHornDown() => HornMusic?.SetActive(true);

    public void onHornup() => HornMusic?.SetActive(false);

    public void OnBrakeDown() => BrakeMusic?.SetActive(true);

    public void OnBrakeUp() => BrakeMusic?.SetActive(false);

    public void OnHeadlight()
    {
        ISLight = !ISLight;
        SetAll(HeadlightProj, ISLight);
    }

    public void OnPlayUiButtons(string WhichButton)
    {
        if (!string.Equals(WhichButton, "Mirror", StringComparison.Ordinal)) return;
        // Ismirror starts true, so the first press hides the mirrors and the cross image.
        Ismirror = !Ismirror;
        SetAll(MirrorsList, Ismirror);
        CrossImage?.SetActive(Ismirror);
    }

    /// <summary>
    /// The full slider adds the boost to the vehicle's present figures; any other position writes
    /// the truck's table row outright. For truck 0 at its table values, full gives 28000 + 12000 =
    /// 40000 torque and 35 + 20 = 55 speed, and moving back restores 28000 and 35.
    /// </summary>
    public void OnChangeSlider()
    {
        var vehicle = ActiveVehicle;
        if (vehicle == null || EngineSlider == null) return;
        if (EngineSlider.Value == 1f)
        {
            vehicle.EngineTorque += BoostTorque;
            vehicle.MaxSpeed += BoostSpeed;
            return;
        }
        int truck = MainUI.TruckShowing;
        // A truck with no row in the table keeps its present figures.
        if (truck < 0 || truck >= EngineTable.Count) return;
        vehicle.EngineTorque = EngineTable[truck].Torque;
        vehicle.MaxSpeed = EngineTable[truck].MaxSpeed;
    }

    public void OnEngineButton()
    {
        if (MoveUii != null && PlayPanel != null && LevelCompletePanel != null) MoveUii.AdjustPanel(PlayPanel, LevelCompletePanel);
    }

    public void OnButtonSound()
    {
        if (ButtonSound == null) return;
        Object.GetComponent<AudioSource>()?.PlayOneShot(ButtonSound);
    }

    public void RateUs() => OpenLink(Runtime.Services.Find<GameSettings>()?.RateUs);

    public void MoreGames() => OpenLink(Runtime.Services.Find<GameSettings>()?.MoreGames);

    private void OpenLink(string? url)
    {
        // Missing settings arrive here as null and are dropped like an empty link.
        if (string.IsNullOrEmpty(url)) return;
        Runtime.Services.Find<LinkService>()?.Open(url);
    }

    /// <summary>The game's part of a change of the vehicle camera's view.</summary>
    public void OnCameraView(int view)
    {
        // A view not listed here leaves the driver as it was.
        switch (view)
        {
            case VehicleCamera.ChaseView:
            case VehicleCamera.WheelView:
                SetAll(Driver, true);
                break;
            case VehicleCamera.FirstPersonView:
                SetAll(Driver, false);
                Runtime.Log.Write("fffffffffffffffffffffffffffffff");
                break;
        }
    }

    /// <summary>Back to the player's own sound setting after a panel paused the audio.</summary>
    private void RestoreSound() => SetAudioPaused(Store?.GetInt(PrefKeys.Sound) == 1);

    private void SetAudioPaused(bool paused)
    {
        var audio = Audio;
        if (audio != null) audio.Paused = paused;
    }
}
