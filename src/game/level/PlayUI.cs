/*
 * Builds the driving scene from choices held in static state by MainUI and AdsManager: mode,
 * level, truck and trailer. Created switches on the matching objects, applies the stored quality,
 * fog and day settings and puts the clock back to normal speed. Started then has the map hidden
 * after a moment and begins listening to the vehicle's keys. The fields are shared with the rest
 * of the class, whose pause, cargo and end-of-level code moves the same panels.
 */
using System.Globalization;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// The level screen: sets up the chosen level, truck and trailer when the scene is built, and
/// owns every panel, gauge and control of the driving screen.
/// </summary>
public sealed partial class PlayUI : Component
{
    public SkyMaterial? SkyboxDay;
    public SkyMaterial? SkyboxNight;
    public AudioSource? GameOverSfx;
    public Text? RewardTextOnComplete;
    public Camera? VeloCam;
    public SceneObject? PlayPanel;
    public SceneObject? PausePanel;
    public SceneObject? LevelCompletePanel;
    public SceneObject? GameOverPanel;
    public SceneObject? WaitPanel;
    public SceneObject? WaitPanelOver;
    public SceneObject? HornMusic;
    public SceneObject? BrakeMusic;
    /// <summary>
    /// Doubles as the sign that a game over has begun: OnFall starts none while it is active.
    /// </summary>
    public SceneObject? OverPanel;
    public SceneObject? DirecLight;
    public SceneObject? Map;
    public SceneObject? LoadingMapPanel;
    public SceneObject? CrossImage;
    public SceneObject? City;
    public SceneObject? Offroad;
    public SceneObject? NextLevelButton;
    public SceneObject? ParkingImage;
    public SceneObject?[] Levels = Array.Empty<SceneObject?>();
    public SceneObject?[] CityLevels = Array.Empty<SceneObject?>();
    public SceneObject?[] Trailers = Array.Empty<SceneObject?>();
    public Colour Night;
    public Colour Day;
    public Image? ParkingFillImage;
    /// <summary>
    /// Counts from 1, so the level lists are read at leveltoplay - 1.
    /// </summary>
    public int leveltoplay;
    /// <summary>
    /// Set through CargoReward and paid out by OnLevelComplete.
    /// </summary>
    public int LevelReward;
    public SceneObject?[] TruckLevels = Array.Empty<SceneObject?>();
    public SceneObject?[] CargoListPanel = Array.Empty<SceneObject?>();
    public SceneObject?[] MirrorsList = Array.Empty<SceneObject?>();
    public SceneObject?[] HeadlightProj = Array.Empty<SceneObject?>();
    public bool ISLight;
    public bool Ismirror = true;
    public SceneObject?[] Driver = Array.Empty<SceneObject?>();
    public AudioClip? ButtonSound;
    public MoveUI? MoveUii;
    public CargoHandler? CH;
    public Slider? EngineSlider;

    /// <summary>Far clipping distance of the vehicle camera in each mode.</summary>
    public const float CityFarClip = 170f;
    public const float OffroadFarClip = 110f;

    /// <summary>The value set-up stores under "LEVEL_NO" for levels 1 to 16.</summary>
    public static readonly IReadOnlyList<int> LevelNoTable = new[] { 1, 2, 3, 1, 1, 3, 2, 1, 1, 3, 1, 3, 3, 2, 3, 2 };

    private PreferenceStore? Store => Runtime.Services.Find<PreferenceStore>();

    protected override void Created()
    {
        leveltoplay = AdsManager.LevelToPlay;

        if (MainUI.IsCityMode)
        {
            // The surroundings are instantiated, while the level is an object already in the list
            // and is only switched on.
            if (City != null) Runtime.Instantiate(City);
            Item(CityLevels, leveltoplay - 1)?.SetActive(true);
            SetFarClip(CityFarClip);
        }
        else
        {
            if (Offroad != null) Runtime.Instantiate(Offroad);
            Item(Levels, leveltoplay - 1)?.SetActive(true);
            SetFarClip(OffroadFarClip);
        }

        Item(Trailers, MainUI.TrailerShowing)?.SetActive(true);

        // The last run's end panel may have left the banner up, as restart and next load a scene
        // without hiding it.
        AdsManager.Instance.HideBanner(1);

        var store = Store;
        var render = RenderSettings.For(Runtime);
        if (store != null)
        {
            // Without a stored choice, 1 is used. Choices 1, 2 and 3 become levels 0, 2 and 4; any
            // other value leaves the level as it is.
            int quality = store.HasKey(PrefKeys.QualitySetting) ? store.GetInt(PrefKeys.QualitySetting) : 1;
            switch (quality)
            {
                case 1: render.QualityLevel = 0; break;
                case 2: render.QualityLevel = 2; break;
                case 3: render.QualityLevel = 4; break;
            }
        }

        render.FogEnabled = store != null && store.GetInt(PrefKeys.Fog) == 1;

        // Despite the key's name, a stored Day of 1 picks night; any other value, or no store,
        // gives day.
        bool night = store != null && store.GetInt(PrefKeys.Day) == 1;
        var light = DirecLight?.GetComponent<DirectionalLight>();
        if (light != null) light.Intensity = night ? 0.2f : 0.45f;
        render.Sky = night ? SkyboxNight : SkyboxDay;
        render.AmbientColour = night ? Night : Day;

        Runtime.Log.Write("Truck" + MainUI.TruckShowing.ToString(CultureInfo.InvariantCulture));
        Runtime.Log.Write("Trailer" + MainUI.TrailerShowing.ToString(CultureInfo.InvariantCulture));

        Item(TruckLevels, MainUI.TruckShowing)?.SetActive(true);

        MoveUii = Runtime.FindFirst<MoveUI>();

        AdsManager.FirstPlay = false;

        // A finished run leaves the clock at 0.01, and the restart and next buttons do not reset
        // it. At that speed the drive would crawl and the 0.3 second wait in MapStartC would take
        // 30 real seconds.
        Clock.TimeScale = 1f;

        Runtime.Log.Write(leveltoplay.ToString(CultureInfo.InvariantCulture));

        // Level 6 reads entry 5 and stores 3; a level outside 1 to 16 stores nothing.
        if (leveltoplay >= 1 && leveltoplay <= LevelNoTable.Count)
            store?.SetInt(PrefKeys.LevelNo, LevelNoTable[leveltoplay - 1]);
    }

    protected override void Started()
    {
        StartRoutine(nameof(MapStartC));
        ListenToVehicleKeys();
    }

    private IEnumerator<Wait> MapStartC()
    {
        yield return Wait.Seconds(0.3);
        Map?.SetActive(false);
    }

    private void SetFarClip(float far)
    {
        if (VeloCam == null) return;
        VeloCam.FarClip = far;
        // The rig that drives the camera keeps the vehicle camera's value in step.
        var follow = VeloCam.Object.GetComponent<VehicleCamera>();
        if (follow != null) follow.FarClip = far;
    }

    /// <summary>
    /// Level 0, for example, asks for entry -1 and gets null, which the callers here skip with a
    /// null-conditional call.
    /// </summary>
    private static SceneObject? Item(SceneObject?[] list, int index) =>
        index >= 0 && index < list.Length ? list[index] : null;

    private static void SetAll(SceneObject?[] list, bool active)
    {
        foreach (var o in list) o?.SetActive(active);
    }
}
