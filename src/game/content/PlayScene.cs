/*
 * Assembles a playable level as a graph of scene objects in one pass, working from the chosen
 * level number and the city or off-road mode. Build loads the level data first and derives a
 * ground height function from it, then creates the light, cameras, scenery templates, level and
 * rigs. Panels, extras and sounds follow, because they need the level's start points and the panel
 * objects. The PlayUI component comes last and receives references to nearly everything made
 * before it, so each of those must exist by then. Two small helpers create the audio sources, one
 * returning the source and the other its inactive object.
 */
using System.Numerics;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Content.Sounds;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Content;

/// <summary>
/// The level scene: both sceneries as templates, the root of the level being played, every truck
/// and trailer of the roster (all inactive), the driving camera and the map camera, the level
/// screen's panels, and the level screen itself, which turns the menu's choices into a level.
/// </summary>
public static class PlayScene
{
    /// <summary>
    /// Build only hands these two ambient colours to PlayUI; it does not apply either to the render
    /// settings itself.
    /// </summary>
    public static readonly Colour DayAmbient = Colour.FromBytes(168, 172, 182);
    public static readonly Colour NightAmbient = Colour.FromBytes(52, 60, 92);

    public static void Build(Runtime rt)
    {
        // Level numbers start at 1, so a stored 0 becomes 1 and a number past the end becomes the
        // last level. Array lookups below rely on this range when they use level - 1.
        int level = Math.Clamp(AdsManager.LevelToPlay, 1, LevelSet.LevelCount);
        bool city = MainUI.IsCityMode;
        var set = LevelFile.For(city, rt.Log);
        var terrain = city ? null : OffroadTerrain.For(set);
        var spec = set[level];
        // City ground is one constant height, while off-road asks the terrain at the given point.
        // The level, traffic and route guide all receive this same function, so they agree on
        // where the ground is.
        Func<float, float, float> ground = terrain == null ? static (_, _) => CityLayout.GroundHeight : terrain.HeightAt;

        var render = RenderSettings.For(rt);
        render.FogColour = Colour.FromBytes(186, 198, 210);
        render.FogStart = city ? 50f : 30f;
        render.FogEnd = city ? 165f : 105f;

        var sun = rt.CreateObject("DirecLight");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();

        var camObj = rt.CreateObject("VehicleCamera");
        var camera = camObj.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FarClip = 1000f;
        var follow = camObj.AddComponent<VehicleCamera>();
        // Far enough back and high enough to see the whole rig and the road ahead.
        follow.ChaseOffset = new Vector3(0, 7.5f, 23f);
        follow.LookHeight = 3f;
        camObj.AddComponent<CameraViewHook>();
        camObj.AddComponent<TopViewChoice>();
        camObj.AddComponent<VehicleCameraRig>();

        var templates = rt.CreateObject("Templates");
        // The parent is switched off before either scenery is added, so both templates are created
        // beneath an inactive object. Both exist in either mode, and PlayUI gets them at the end.
        templates.SetActive(false);
        var cityTemplate = rt.CreateObject("City", templates);
        cityTemplate.AddComponent<SceneryBuilder>().City = true;
        var offroadTemplate = rt.CreateObject("Offroad", templates);
        offroadTemplate.AddComponent<SceneryBuilder>().City = false;

        // Only the level being played is built: a change of level or mode builds the scene again.
        var built = LevelBuilder.Build(rt, set, city, ground, level);
        // An all-null array of full length stands for the mode not being played. The builder takes
        // off-road trucks, city trucks, off-road trailers, then city trailers, so a city level
        // passes this array first and third.
        var none = new Transform?[LevelSet.LevelCount];
        var rigs = city
            ? VehicleBuilder.Build(rt, none, built.TruckStarts, none, built.TrailerStarts)
            : VehicleBuilder.Build(rt, built.TruckStarts, none, built.TrailerStarts, none);

        var mapCamObj = rt.CreateObject("MapCamera");
        var mapCamera = mapCamObj.AddComponent<Camera>();
        mapCamera.RenderTarget = new RenderTargetSize(512, 512);
        mapCamera.DrawSky = false;
        mapCamera.Fog = false;
        mapCamera.FieldOfView = 50f;
        mapCamera.ClearColour = Colour.FromBytes(40, 52, 44);
        // Starts disabled; MapView is given the reference further down, together with the image on
        // the map panel.
        mapCamera.Enabled = false;

        var w = PlayPanels.Build(rt, level, city, spec.Hint);
        var dashboard = Dashboard.Build(rt, w.DashboardRoot);
        // The wiring is skipped when the dashboard has no brake or the brake has no button.
        if (dashboard.Brake?.Button is { } pedal)
        {
            // PlayUI is created later in this method, so it is looked up at the moment of the
            // press rather than captured here. If none is found, the press does nothing.
            pedal.PressedDown += () => rt.FindFirst<PlayUI>()?.OnBrakeDown();
            pedal.Released += () => rt.FindFirst<PlayUI>()?.OnBrakeUp();
        }
        rt.CreateObject("DashboardShake").AddComponent<DashboardShake>().Dashboard = dashboard;
        var mapView = w.Map.AddComponent<MapView>();
        mapView.MapCamera = mapCamera;
        mapView.Image = w.MapImage;

        // The level's extras: fall detectors on every rig, the arrow to the waiting trailer,
        // traffic, junction guides, the map's zoom and, off-road, the terrain tile switch.
        foreach (var t in rigs.Trucks) LevelExtras.AddFallDetectors(rt, t);
        foreach (var t in rigs.HitchedTrailers) LevelExtras.AddFallDetectors(rt, t);
        // Level 3 reads index 2 in both arrays. The level builder must have filled that slot for
        // the level being played, since a null truck start would throw here.
        LevelExtras.BuildArrow(rt, built.TruckStarts[level - 1]!.Object, built.TrailerStarts[level - 1]!);
        // In the city there is no terrain, so the tracks argument is null.
        LevelExtras.BuildTraffic(rt, spec, city, ground, terrain?.Tracks);
        LevelExtras.BuildRouteGuide(rt, spec, ground);
        LevelExtras.AddMapZoom(rt, mapCamObj, w.Map);
        if (!city) LevelExtras.AddTerrainSwitch(rt, rt.CreateObject("TerrainSwitch"), camObj.Transform);

        var sounds = rt.CreateObject("LevelSounds");
        var ambience = sounds.AddComponent<Ambience>();
        ambience.City = Background(rt, sounds, "CityTraffic", GameSounds.CityTraffic);
        ambience.Country = Background(rt, sounds, "Countryside", GameSounds.Countryside);
        var horn = Sound(rt, sounds, "HornMusic", ClipSynth.Horn(), loop: true);
        var brake = Sound(rt, sounds, "BrakeMusic", ClipSynth.BrakeHiss(), loop: false);
        var overObj = rt.CreateObject("GameOverSfx", sounds);
        var overSfx = overObj.AddComponent<AudioSource>();
        // This source is left active without setting loop or play on start, and PlayUI receives
        // the source itself, unlike the horn and brake, which are passed as objects.
        overSfx.Clip = ClipSynth.GameOverSting();

        rt.CreateObject("MoveUI").AddComponent<MoveUI>();
        rt.CreateObject("Autopilot").AddComponent<Autopilot>();

        var screen = rt.CreateObject("PlayUI");
        screen.AddComponent<AudioSource>();
        var ui = screen.AddComponent<PlayUI>();
        screen.AddComponent<FocusPause>().Screen = ui;
        var judge = screen.AddComponent<ParkingJudge>();
        judge.Stars = w.ParkingStars.ToArray();
        ui.SkyboxDay = SkyMaterial.Day();
        ui.SkyboxNight = SkyMaterial.Night();
        var fog = screen.AddComponent<FogTint>();
        // Copies the fog colour set near the top, so changing it there also changes the day fog
        // here.
        fog.DayFog = render.FogColour;
        // Reads back the night sky assigned to PlayUI just above, so it has to stay after that
        // assignment.
        fog.NightSky = ui.SkyboxNight;
        ui.GameOverSfx = overSfx;
        ui.RewardTextOnComplete = w.RewardTextOnComplete;
        ui.VeloCam = camera;
        ui.PlayPanel = w.PlayPanel;
        ui.PausePanel = w.PausePanel;
        ui.LevelCompletePanel = w.LevelCompletePanel;
        ui.GameOverPanel = w.GameOverPanel;
        ui.WaitPanel = w.WaitPanel;
        ui.WaitPanelOver = w.WaitPanelOver;
        ui.HornMusic = horn;
        ui.BrakeMusic = brake;
        ui.OverPanel = w.OverPanel;
        ui.DirecLight = sun;
        ui.Map = w.Map;
        ui.LoadingMapPanel = w.LoadingMapPanel;
        ui.CrossImage = w.CrossImage;
        ui.City = cityTemplate;
        ui.Offroad = offroadTemplate;
        ui.NextLevelButton = w.NextLevelButton;
        ui.ParkingImage = w.ParkingImage;
        // The mode not being played gets an array of nulls with full length, so indexing by level
        // stays in range but yields null. In the city, Levels is all null and CityLevels holds the
        // built roots.
        ui.Levels = city ? new SceneObject?[LevelSet.LevelCount] : built.Roots;
        ui.CityLevels = city ? built.Roots : new SceneObject?[LevelSet.LevelCount];
        // The rig lists are copied into arrays here, so anything added to them afterwards would
        // not reach PlayUI.
        ui.Trailers = rigs.WaitingTrailers.ToArray();
        ui.Night = NightAmbient;
        ui.Day = DayAmbient;
        ui.ParkingFillImage = w.ParkingFillImage;
        ui.TruckLevels = rigs.Trucks.ToArray();
        ui.CargoListPanel = w.CargoListPanels.ToArray();
        ui.MirrorsList = rigs.Mirrors.ToArray();
        ui.HeadlightProj = rigs.HeadlightBeams.ToArray();
        ui.Driver = rigs.Drivers.ToArray();
        ui.ButtonSound = ClipSynth.Click();
        ui.EngineSlider = w.EngineSlider;
    }

    private static AudioSource Background(Runtime rt, SceneObject parent, string name, AudioClip clip)
    {
        var s = rt.CreateObject(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = 0.22f;
        return s;
    }

    private static SceneObject Sound(Runtime rt, SceneObject parent, string name, AudioClip clip, bool loop)
    {
        var o = rt.CreateObject(name, parent);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnStart = true;
        // Switching the object off keeps a sound marked to play on start from being active as the
        // level opens. The caller gets the object, so activating it is the way to bring the sound
        // in.
        o.SetActive(false);
        return o;
    }
}
