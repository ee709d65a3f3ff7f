/*
 * Applies the player's settings, both when a button changes one and when the menu starts. A button
 * handler changes the running system, stores the choice and updates its button group, in which the
 * current choice is the non-interactable button; ChoiceHighlight lights its marker from that. At
 * start, RestoreRunSettings applies what needs no scene objects, then the Apply methods set the
 * buttons, light and sky. Stored codes are 1 and 2 for the two-way settings and 1 to 3 for quality
 * and control.
 */
using System.Globalization;
using System.Numerics;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Menu;

public sealed partial class MainUI
{
    private const float DayIntensity = 0.6f;
    private const float NightIntensityByButton = 0.3f;
    /// <summary>
    /// Used when the menu is created with night stored; choosing night by button uses the value
    /// above.
    /// </summary>
    private const float NightIntensityAtCreation = 0.2f;

    /// <summary>Quality 1, 2 or 3 (quality levels 0, 2 and 4); any other value does nothing.</summary>
    public void QualitySetting(int quality)
    {
        int level;
        switch (quality)
        {
            case 1: level = 0; break;
            case 2: level = 2; break;
            case 3: level = 4; break;
            // Returns before anything changes, so this method stores no quality outside 1 to 3.
            default: return;
        }
        SetQualityButtons(quality);
        RenderSettings.For(Runtime).QualityLevel = level;
        Store.SetInt(PrefKeys.QualitySetting, quality);
    }

    /// <summary>Control mode 0 buttons, 1 tilt, 2 steering wheel (stored), or 3 joystick (for this visit only).</summary>
    public void SetMobileController(int index)
    {
        // Mode 3 leaves the stored value and the three buttons alone, so the next
        // RestoreRunSettings brings back the stored mode.
        if (index == 3)
        {
            SetControlMode(3);
            return;
        }
        if (index is < 0 or > 2) return;
        ApplyControlRow(index);
        // Stored one higher than the mode: tilt is mode 1, stored as 2, and RestoreRunSettings
        // subtracts 1 again.
        Store.SetInt(PrefKeys.Control, index + 1);
    }

    /// <summary>
    /// Sets the running mode and disables the matching button, without storing anything, so
    /// start-up can use it too.
    /// </summary>
    private void ApplyControlRow(int index)
    {
        SetControlMode(index);
        ArrowB.Interactable = index != 0;
        TiltB.Interactable = index != 1;
        SteeringB.Interactable = index != 2;
    }

    private void SetQualityButtons(int quality)
    {
        QualityFast.Interactable = quality != 1;
        QualityNormal.Interactable = quality != 2;
        QualityAwesome.Interactable = quality != 3;
    }

    private void SetControlMode(int mode) => VehicleRegistry.Of(Runtime).ControlMode = mode;

    /// <summary>
    /// Without an audio system this does nothing, while the callers still store the choice and
    /// switch the buttons.
    /// </summary>
    private void SetAudioPaused(bool paused)
    {
        var audio = Runtime.GetSystem<AudioSystem>();
        if (audio != null) audio.Paused = paused;
    }

    /// <summary>
    /// Needs a DirectionalLight on direcLight; without one the assignment throws.
    /// </summary>
    private void SetLightIntensity(float intensity) =>
        direcLight.GetComponent<DirectionalLight>()!.Intensity = intensity;

    // ---- dispatcher rows -----------------------------------------------------------------------

    private void SoundOn()
    {
        SetAudioPaused(false);
        // Sound is stored as 2 for on and 1 for off; start-up pauses the audio only for 1.
        Store.SetInt(PrefKeys.Sound, 2);
        SoundOnB.Interactable = false;
        SoundOffB.Interactable = true;
    }

    private void SoundOff()
    {
        SetAudioPaused(true);
        Store.SetInt(PrefKeys.Sound, 1);
        SoundOnB.Interactable = true;
        SoundOffB.Interactable = false;
    }

    private void NightByButton()
    {
        // Day is stored as 1 for night and 2 for day.
        Store.SetInt(PrefKeys.Day, 1);
        SetLightIntensity(NightIntensityByButton);
        RenderSettings.For(Runtime).AmbientColour = Night;
        EnvOnB.Interactable = false;
        EnvOffB.Interactable = true;
        RenderSettings.For(Runtime).Sky = SkyboxNight;
    }

    private void DayByButton()
    {
        Store.SetInt(PrefKeys.Day, 2);
        EnvOnB.Interactable = true;
        EnvOffB.Interactable = false;
        SetLightIntensity(DayIntensity);
        RenderSettings.For(Runtime).Sky = SkyBoxDay;
        RenderSettings.For(Runtime).AmbientColour = Day;
    }

    private void FogOnByButton()
    {
        RenderSettings.For(Runtime).FogEnabled = true;
        // Fog is stored as 1 for on and 2 for off; start-up treats any value but 1 as off.
        Store.SetInt(PrefKeys.Fog, 1);
        FogOn.Interactable = false;
        FogOFf.Interactable = true;
    }

    private void FogOffByButton()
    {
        RenderSettings.For(Runtime).FogEnabled = false;
        Store.SetInt(PrefKeys.Fog, 2);
        FogOn.Interactable = true;
        FogOFf.Interactable = false;
    }

    // ---- applied when the menu starts --------------------------------------------------------

    /// <summary>
    /// What menu creation restores from the store before the player sees anything: the first-run
    /// markers, the balance, and the settings that stay in force across scenes (fog, sound,
    /// control mode, screen sleep). A level started straight from the command line runs the same,
    /// so it plays with the player's settings and pays into the saved balance.
    /// </summary>
    public static void RestoreRunSettings(Runtime rt, PreferenceStore store)
    {
        ScreenSleep.For(rt).KeepAwake = true;
        // A different key from LevelCompleteT, the progress count, which Started initialises.
        if (!store.HasKey(PrefKeys.LevelCompleted)) store.SetInt(PrefKeys.LevelCompleted, 1);
        if (!store.HasKey(PrefKeys.DayOrNight)) store.SetString(PrefKeys.DayOrNight, "Day");
        RenderSettings.For(rt).FogEnabled = store.GetInt(PrefKeys.Fog) == 1;
        TotalMoney = store.GetInt(PrefKeys.TotalMoney);
        // The default is written before the read below, so a first run starts with sound on.
        if (!store.HasKey(PrefKeys.Sound)) store.SetInt(PrefKeys.Sound, 2);
        var audio = rt.GetSystem<AudioSystem>();
        if (audio != null) audio.Paused = store.GetInt(PrefKeys.Sound) == 1;
        if (!store.HasKey(PrefKeys.Control)) store.SetInt(PrefKeys.Control, 1);
        int control = store.GetInt(PrefKeys.Control);
        // A stored value outside 1 to 3 leaves the registry's mode as it is;
        // ApplyControlsAtCreation makes the same test, so the buttons stay untouched too.
        if (control is >= 1 and <= 3) VehicleRegistry.Of(rt).ControlMode = control - 1;
    }

    /// <summary>
    /// Sets only the buttons, since RestoreRunSettings has already switched the fog itself.
    /// </summary>
    private void ApplyFogAtCreation()
    {
        bool on = Store.GetInt(PrefKeys.Fog) == 1;
        FogOn.Interactable = !on;
        FogOFf.Interactable = on;
    }

    private void ApplyLookAtCreation()
    {
        var render = RenderSettings.For(Runtime);
        // Any stored value other than 1 gives the day look.
        if (Store.GetInt(PrefKeys.Day) == 1)
        {
            SetLightIntensity(NightIntensityAtCreation);
            render.AmbientColour = Night;
            EnvOnB.Interactable = false;
            EnvOffB.Interactable = true;
            render.Sky = SkyboxNight;
        }
        else
        {
            EnvOnB.Interactable = true;
            EnvOffB.Interactable = false;
            SetLightIntensity(DayIntensity);
            render.Sky = SkyBoxDay;
            render.AmbientColour = Day;
        }
    }

    private void ApplySoundAtCreation()
    {
        bool off = Store.GetInt(PrefKeys.Sound) == 1;
        SoundOnB.Interactable = off;
        SoundOffB.Interactable = !off;
    }

    private void ApplyControlsAtCreation()
    {
        int control = Store.GetInt(PrefKeys.Control);
        if (control is >= 1 and <= 3) ApplyControlRow(control - 1);
    }

    /// <summary>
    /// With no stored quality this uses 1 and does not store it. A stored value outside 1 to 3
    /// returns early, leaving the quality level and buttons unchanged.
    /// </summary>
    private void ApplyQualityAtFirstFrame()
    {
        var store = Store;
        int quality = store.HasKey(PrefKeys.QualitySetting) ? store.GetInt(PrefKeys.QualitySetting) : 1;
        int level;
        switch (quality)
        {
            case 1: level = 0; break;
            case 2: level = 2; break;
            case 3: level = 4; break;
            default: return;
        }
        RenderSettings.For(Runtime).QualityLevel = level;
        SetQualityButtons(quality);
        Runtime.Log.Write(string.Create(CultureInfo.InvariantCulture, $"quality: setting {quality}, level {level}"));
    }

    private IEnumerator<Wait> OptimizeGraphicC()
    {
        yield return Wait.Seconds(2);
        MoveUII.DoScale(OptimizGraphicsPopUp);
        yield return Wait.Seconds(3);
        // Hides the notice by shrinking it to nothing; the object itself is not deactivated.
        OptimizGraphicsPopUp.Transform.LocalScale = Vector3.Zero;
    }
}
