/*
 * Puts together by hand the objects a PlayUI refers to, so tests can drive the level screen
 * without loading the real scene. Build must run first: it creates everything in one runtime build
 * callback, fills the public fields and then wires them into the PlayUI. Tests reach the parts
 * through those fields and advance time with Steps. Volume and Tractor are static and need just a
 * runtime, so they can add a trigger and a truck from Build's callback.
 */
using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Level;

/// <summary>
/// A lean level scene: a level screen with every field it uses pointing at plain objects, so each
/// behaviour can be watched on its own; optionally a truck body with a <see cref="Player"/> and a
/// stop volume.
/// </summary>
internal sealed class LevelRig
{
    /// <summary>
    /// Owned by the caller, who must dispose it; the rig only borrows its runtime.
    /// </summary>
    public readonly GameFixture F;
    /// <summary>
    /// This and the fields below stay null until Build has run.
    /// </summary>
    public PlayUI Ui = null!;
    public SceneObject CityTemplate = null!, OffroadTemplate = null!;
    public SceneObject[] CityLevels = null!, Levels = null!, Trucks = null!, Trailers = null!, CargoLists = null!;
    public SceneObject[] Beams = null!, Mirrors = null!, Drivers = null!;
    public DirectionalLight Light = null!;
    public Camera Cam = null!;
    public Slider Slider = null!;

    public LevelRig(GameFixture f) => F = f;

    public Runtime Rt => F.Rt;

    /// <summary>
    /// The optional callback adds a test's own objects within the same build pass. It runs after
    /// the camera, slider and cargo panels exist but before the PlayUI is created, so Ui is still
    /// null inside it. Returns the rig so that construction and Build can be chained.
    /// </summary>
    public LevelRig Build(Action<Runtime>? extra = null)
    {
        var rt = Rt;
        rt.Build(() =>
        {
            rt.CreateObject("MoveUI").AddComponent<MoveUI>();
            // The parent is switched off, which keeps both scenery templates out of the active
            // scene without touching their own flags.
            var templates = rt.CreateObject("Templates");
            templates.SetActive(false);
            CityTemplate = rt.CreateObject("City", templates);
            OffroadTemplate = rt.CreateObject("Offroad", templates);
            // Names count from 1 and indexes from 0, so level 1 is CityLevels[0], named
            // CityLevel1. The cargo panels further down are named from 0 instead.
            CityLevels = Many(rt, "CityLevel", 16);
            Levels = Many(rt, "OffroadLevel", 16);
            Trucks = Many(rt, "Truck", 5);
            Trailers = Many(rt, "Trailer", 5);
            Beams = Many(rt, "Beam", 2);
            Mirrors = Many(rt, "Mirror", 2, active: true);
            Drivers = Many(rt, "Driver", 2, active: true);
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            CargoLists = new SceneObject[5];
            for (int i = 0; i < 5; i++) CargoLists[i] = Panel(rt, canvas, "CargoListPanel" + i, 0);
            var sun = rt.CreateObject("DirecLight");
            Light = sun.AddComponent<DirectionalLight>();
            Cam = rt.CreateObject("VehicleCamera").AddComponent<Camera>();
            var sliderObj = rt.CreateObject("EngineSlider", canvas);
            sliderObj.AddComponent<UiRect>();
            Slider = sliderObj.AddComponent<Slider>();
            extra?.Invoke(rt);

            // Created after the objects it points at, and given its references in the same
            // callback.
            var o = rt.CreateObject("PlayUI");
            o.AddComponent<AudioSource>();
            Ui = o.AddComponent<PlayUI>();
            Ui.SkyboxDay = SkyMaterial.Day();
            Ui.SkyboxNight = SkyMaterial.Night();
            Ui.GameOverSfx = rt.CreateObject("GameOverSfx").AddComponent<AudioSource>();
            Ui.RewardTextOnComplete = rt.CreateObject("Reward", canvas).AddComponent<Text>();
            Ui.VeloCam = Cam;
            // The rig stands for a level past its cargo choice: the stop counts.
            Ui.CargoLoaded = true;
            // These panels stay active and are shown or hidden by scale: 1 for the play panel, 0
            // for the rest, as in a level under way. The wait and over panels below are hidden by
            // their active flag instead, so a test must check the property that fits the panel.
            Ui.PlayPanel = Panel(rt, canvas, "PlayPanel", 1);
            Ui.PausePanel = Panel(rt, canvas, "PausePanel", 0);
            Ui.LevelCompletePanel = Panel(rt, canvas, "LevelCompletePanel", 0);
            Ui.GameOverPanel = Panel(rt, canvas, "GameOverPanel", 0);
            Ui.LoadingMapPanel = Panel(rt, canvas, "LoadingMapPanel", 0);
            Ui.WaitPanel = Inactive(rt, "WaitPanel");
            Ui.WaitPanelOver = Inactive(rt, "WaitPanelOver");
            Ui.OverPanel = Inactive(rt, "OverPanel");
            Ui.HornMusic = Inactive(rt, "HornMusic");
            Ui.BrakeMusic = Inactive(rt, "BrakeMusic");
            Ui.DirecLight = sun;
            Ui.Map = rt.CreateObject("Map", canvas);
            Ui.CrossImage = rt.CreateObject("CrossImage", canvas);
            Ui.City = CityTemplate;
            Ui.Offroad = OffroadTemplate;
            Ui.NextLevelButton = rt.CreateObject("OnNext", canvas);
            Ui.ParkingImage = Inactive(rt, "ParkingImage");
            var fill = rt.CreateObject("ParkingFillImage", canvas).AddComponent<Image>();
            fill.Fill = ImageFill.Radial;
            // Starts empty, so any fill a test sees was added while it ran.
            fill.FillAmount = 0;
            Ui.ParkingFillImage = fill;
            Ui.Levels = Levels;
            Ui.CityLevels = CityLevels;
            Ui.Trailers = Trailers;
            Ui.TruckLevels = Trucks;
            Ui.CargoListPanel = CargoLists;
            Ui.MirrorsList = Mirrors;
            Ui.HeadlightProj = Beams;
            Ui.Driver = Drivers;
            // Night and day differ in every channel, so a test can tell which of the two was
            // applied.
            Ui.Night = Colour.FromBytes(10, 20, 30);
            Ui.Day = Colour.FromBytes(200, 210, 220);
            Ui.ButtonSound = ClipSynth.Click();
            Ui.EngineSlider = Slider;
        });
        return this;
    }

    /// <summary>
    /// Makes n objects without a parent, numbered from 1, and switches them off unless active is
    /// set.
    /// </summary>
    private static SceneObject[] Many(Runtime rt, string name, int n, bool active = false)
    {
        var list = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            list[i] = rt.CreateObject(name + (i + 1));
            if (!active) list[i].SetActive(false);
        }
        return list;
    }

    /// <summary>
    /// Hidden through the active flag, unlike Panel, which hides through scale.
    /// </summary>
    private static SceneObject Inactive(Runtime rt, string name)
    {
        var o = rt.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The scale is applied to all three axes, so 0 collapses the panel to nothing while its object
    /// stays active.
    /// </summary>
    private static SceneObject Panel(Runtime rt, SceneObject canvas, string name, float scale)
    {
        var o = rt.CreateObject(name, canvas);
        o.AddComponent<UiRect>().Stretch();
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void Steps(int n)
    {
        // A frame as long as the fixed step keeps frames and physics in step; a longer one could
        // hold several steps and a shorter one none. Zero or a negative count runs nothing.
        for (int i = 0; i < n; i++) F.Frames(1, Clock.FixedStep);
    }

    /// <summary>
    /// As a trigger the box reports overlaps without blocking the body that enters. The tag is the
    /// caller's choice and marks what kind of volume it is.
    /// </summary>
    public static SceneObject Volume(Runtime rt, string name, string tag, Vector3 at, Vector3 size)
    {
        var o = rt.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return o;
    }

    /// <summary>A body tagged as the truck, moved by hand, with the truck's trigger handling.</summary>
    public static (SceneObject Truck, Player Player) Tractor(Runtime rt, Vector3 at, string tag = "PlayerTractor")
    {
        // The default tag is the one the real truck is found by; passing another gives a body that
        // is not tagged as the truck.
        var o = rt.CreateObject("Tractor");
        o.Tag = tag;
        o.Transform.Position = at;
        var rb = o.AddComponent<RigidBody>();
        // Kinematic, so gravity and contacts leave it alone and it stays where the test puts it.
        rb.Kind = RigidBodyKind.Kinematic;
        o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 6);
        return (o, o.AddComponent<Player>());
    }
}
