/*
 * Plays the assembled level in a HeadlessGame to check that input and saved preferences reach it.
 * Hold and Tap feed gamepad buttons in frame by frame, while the sound and balance tests write
 * preferences to the store before anything is loaded. A panel counts as shown when its scale is
 * close to 1. Pausing goes through an ad break, so the tests that pause let ads close by
 * themselves and wait for the panel rather than count frames.
 */
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Game.Tests.Soak;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level;

/// <summary>The level screen's keys, gamepad buttons and sound on the level scene as built.</summary>
public class ControlsInPlaySceneTests
{
    private static float Scale(SceneObject? o) => o!.Transform.LocalScale.X;

    /// <summary>
    /// Sets the button between BeginFrame and Commit, so the frame that follows sees it. The state
    /// is written again for each of the frames.
    /// </summary>
    private static void Hold(HeadlessGame game, GamepadButton b, bool down, int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            game.Rt.Input.BeginFrame();
            game.Rt.Input.SetDeviceGamepad(b, down);
            game.Rt.Input.Commit();
            game.Rt.Frame(HeadlessGame.Dt);
        }
    }

    /// <summary>
    /// The frame with the button up makes the next tap a new press instead of a longer hold.
    /// </summary>
    private static void Tap(HeadlessGame game, GamepadButton b)
    {
        Hold(game, b, true, 1);
        Hold(game, b, false, 1);
    }

    [Fact]
    public void The_gamepads_horn_lights_and_start_buttons_do_what_the_on_screen_buttons_do()
    {
        using var game = new HeadlessGame(adAutoClose: 0.5);
        game.StartLevel(1, city: true);
        game.Frames(60);
        var ui = game.Rt.FindFirst<PlayUI>()!;
        // The projectors are indexed by truck, so this takes the beams of the truck now in play.
        var beams = ui.HeadlightProj[MainUI.TruckShowing]!;

        Hold(game, GamepadButton.West, true);
        Assert.True(ui.HornMusic!.ActiveSelf);
        Hold(game, GamepadButton.West, false);
        Assert.False(ui.HornMusic.ActiveSelf);

        Tap(game, GamepadButton.RightBumper);
        Assert.True(ui.ISLight && beams.ActiveSelf);
        Tap(game, GamepadButton.RightBumper);
        Assert.False(ui.ISLight || beams.ActiveSelf);

        Tap(game, GamepadButton.Start);
        Assert.Equal(0.0001f, game.Rt.Clock.TimeScale);
        Tap(game, GamepadButton.Start); // during the ad break: the pause panel is not up yet
        // The panel must still appear after the second press, which shows that Start neither
        // resumed the game nor cancelled the break. The next press, with the panel up, does
        // resume.
        game.RunUntil(() => Scale(ui.PausePanel) > 0.999f, 10, "the pause panel");
        Tap(game, GamepadButton.Start);
        Assert.Equal(1f, game.Rt.Clock.TimeScale);
        game.RunUntil(() => Scale(ui.PlayPanel) > 0.999f, 5, "the driving panel");
    }

    [Fact]
    public void Sound_switched_off_in_the_menu_stays_off_through_pause_resume_and_restart()
    {
        using var game = new HeadlessGame(adAutoClose: 0.5);
        // A stored 1 means sound off, as the paused audio system in the menu confirms.
        game.Store.SetInt(PrefKeys.Sound, 1);
        game.Rt.LoadSceneNow(SceneNames.Loading);
        game.RunUntil(() => game.InScene(SceneNames.Menu) && game.Rt.FindFirst<MainUI>() != null, 20, "the menu");
        game.Frames(30);
        var audio = game.Rt.GetSystem<AudioSystem>()!;
        Assert.True(audio.Paused);
        game.Rt.FindFirst<MainUI>()!.OnSelectLevel(1);
        game.RunUntil(() => game.InScene(SceneNames.Play) && game.Rt.FindFirst<PlayUI>() != null, 20, "the level");
        game.Frames(30);
        var ui = game.Rt.FindFirst<PlayUI>()!;
        ui.OnPause();
        game.RunUntil(() => Scale(ui.PausePanel) > 0.999f, 10, "the pause panel");
        ui.OnResume();
        game.Frames(30);
        // Resuming normally lets the sound play again, so this is the step where a saved "off"
        // could get lost. Restart is checked for the same reason.
        Assert.True(audio.Paused);
        ui.OnRestart();
        game.Frames(30);
        Assert.True(audio.Paused);
    }

    [Fact]
    public void A_level_started_without_the_menu_plays_with_the_saved_balance_sound_and_controls()
    {
        using var game = new HeadlessGame();
        game.Store.SetInt(PrefKeys.TotalMoney, 1000);
        game.Store.SetInt(PrefKeys.Sound, 1);
        game.Store.SetInt(PrefKeys.Control, 3);
        // What the host does for --level: the persistent services, then the menu's restore.
        game.Rt.Build(() => HitchHaul.Game.Content.LoadingScene.BuildPersistentServices(game.Rt));
        // Runs after the persistent services are built and before the level starts, so the level
        // finds the restored values in place.
        MainUI.RestoreRunSettings(game.Rt, game.Store);
        game.StartLevel(1, city: true);
        game.Frames(10);
        Assert.Equal(1000, MainUI.TotalMoney);
        Assert.True(game.Rt.GetSystem<AudioSystem>()!.Paused);
        // The stored 3 must arrive as the steering wheel mode in the registry that vehicles use.
        Assert.Equal(VehicleRegistry.ControlSteeringWheel, VehicleRegistry.Of(game.Rt).ControlMode);
    }
}
