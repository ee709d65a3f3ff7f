/*
 * Checks how a level ends, in a small built scene with a truck and two trigger volumes: a stop
 * that fills a parking gauge and a zone that ends the game. Make builds that scene, and the tests
 * then move the truck by setting its position and advance the world by counted physics steps or
 * frames, reading the gauge, the panels, the log and the clock's time scale. The later tests drop
 * the volumes and call the level UI directly to check pay, progress and scene changes. Level
 * choice and money pass through static fields, so they are set before the level is built.
 */
using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Game.Tests.Level;

public class OutcomeTests
{
    /// <summary>
    /// The stop spans z -4 to 4 and the game over zone z -64 to -56, so z 60 is well clear of both.
    /// </summary>
    private static readonly Vector3 Away = new(0, 1, 60);
    private static readonly Vector3 InStop = new(0, 1, 0);

    private sealed class Scene
    {
        /// <summary>
        /// The null! fields are filled by Make, F first because the rig is built from it. A Scene
        /// isn't disposable itself, so each test disposes F.
        /// </summary>
        public GameFixture F = null!;
        public LevelRig Rig = null!;
        public SceneObject Truck = null!;
        public SceneObject Stop = null!;
        public SceneObject Over = null!;

        public float Fill => Rig.Ui.ParkingFillImage!.FillAmount;
        public int Blala => F.Log.Snapshot().Count(l => l.EndsWith("blala", StringComparison.Ordinal));

        public void MoveTo(Vector3 p) => Truck.Transform.Position = p;
    }

    private static Scene Make(string tag = "PlayerTractor")
    {
        var s = new Scene { F = new GameFixture().WithLevelSystems() };
        // The callback fills Stop, Over and Truck while Build runs. Rig is assigned only once
        // Build has returned, so the callback must not read it.
        s.Rig = new LevelRig(s.F).Build(rt =>
        {
            s.Stop = LevelRig.Volume(rt, "FinalStop", "FinalStop", new Vector3(0, 1.5f, 0), new Vector3(6, 3, 8));
            s.Over = LevelRig.Volume(rt, "GameOverZone", "GameOver", new Vector3(0, 1.5f, -60), new Vector3(6, 3, 8));
            s.Truck = LevelRig.Tractor(rt, Away, tag).Truck;
        });
        // These steps run with the truck outside both volumes, so a later MoveTo into one is a
        // real entry.
        s.Rig.Steps(2);
        return s;
    }

    [Fact]
    public void Parking_from_empty_completes_on_the_199th_step_inside_and_logs_blala_once()
    {
        var s = Make();
        using var _ = s.F;
        s.MoveTo(InStop);
        // One step short of completion: the gauge still shows, the panel is closed and time runs
        // at full speed. The next single step must change all of that, which pins the count at
        // exactly 199.
        s.Rig.Steps(198);
        Assert.True(s.Rig.Ui.ParkingImage!.ActiveSelf);
        Assert.Equal(0f, Scale(s.Rig.Ui.LevelCompletePanel));
        Assert.Equal(1f, s.F.Rt.Clock.TimeScale);
        s.Rig.Steps(1);
        Assert.Equal(0.01f, s.F.Rt.Clock.TimeScale);
        Assert.False(s.Rig.Ui.ParkingImage.ActiveSelf);
        Assert.False(s.Stop.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(1, s.Blala);
    }

    [Fact]
    public void Leaving_after_100_steps_drains_in_45_steps_and_coming_back_carries_on_without_blala()
    {
        var s = Make();
        using var _ = s.F;
        s.MoveTo(InStop);
        s.Rig.Steps(100);
        // The gauge gains about 0.005 a step, so 100 steps give about 0.5 and 8 steps about 0.04.
        Assert.InRange(s.Fill, 0.49f, 0.5f);
        s.MoveTo(Away);
        s.Rig.Steps(1); // the exit is seen at the end of this step
        var fills = new List<float>();
        // The loop ends when the gauge hides. The cap of 50 lets a gauge that never hides fail the
        // count of 45 instead of looping for ever.
        for (int i = 0; i < 50 && s.Rig.Ui.ParkingImage!.ActiveSelf; i++)
        {
            s.F.Frames(1, 1.0 / 60.0);
            fills.Add(s.Fill);
        }
        Assert.Equal(45, fills.Count);
        Assert.Equal(0f, s.Fill);

        s.MoveTo(InStop);
        // Twenty steps fill to about 0.1, enough to outlast three frames of draining, so the truck
        // returns to a gauge that is still partly full.
        s.Rig.Steps(20);
        s.MoveTo(Away);
        s.Rig.Steps(1);
        s.F.Frames(3, 1.0 / 60.0);
        float part = s.Fill;
        Assert.InRange(part, 0.05f, 0.1f);
        s.MoveTo(InStop);
        s.Rig.Steps(1);
        Assert.True(s.Fill > part);
        Assert.Equal(2, s.Blala); // the first entry of each empty gauge, not the return to a partly drained one
    }

    [Fact]
    public void Leaving_with_a_fill_under_the_floor_hides_and_empties_the_gauge_at_once()
    {
        var s = Make();
        using var _ = s.F;
        s.MoveTo(InStop);
        // About 0.04 is low enough that leaving clears the gauge in the step that sees the exit,
        // with no drain frames.
        s.Rig.Steps(8);
        Assert.InRange(s.Fill, 0.039f, 0.041f);
        s.MoveTo(Away);
        s.Rig.Steps(1);
        Assert.Equal(0f, s.Fill);
        Assert.False(s.Rig.Ui.ParkingImage!.ActiveSelf);
    }

    [Fact]
    public void The_gauge_counts_the_truck_once_a_step_however_many_of_its_colliders_are_inside_and_drains_only_when_all_have_left()
    {
        var s = Make();
        using var _ = s.F;
        // A roof part of the same body that reaches into the stop, as the cab's fall detector does.
        var roof = s.F.Rt.CreateObject("FallDetector", s.Truck);
        // With the truck at y 1 the roof sits at 2.2, under the stop's top at 3. At local height 4
        // it is at 5, outside the stop, while the body's own collider stays in.
        roof.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(2, 0.1f, 2);
        s.MoveTo(InStop);
        s.Rig.Steps(100);
        Assert.InRange(s.Fill, 0.49f, 0.5f);
        // The roof rises out of the stop and back while the body stays in: no drain, no new entry.
        roof.Transform.LocalPosition = new Vector3(0, 4f, 0);
        s.Rig.Steps(5);
        roof.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        s.Rig.Steps(5);
        Assert.True(s.Rig.Ui.ParkingImage!.ActiveSelf);
        Assert.InRange(s.Fill, 0.54f, 0.55f);
        // 100 + 5 + 5 + 88 = 198 steps, so completion on the next one shows that the roof's trip
        // neither added nor lost a step.
        s.Rig.Steps(88);
        Assert.Equal(1f, s.F.Rt.Clock.TimeScale);
        s.Rig.Steps(1);
        Assert.Equal(0.01f, s.F.Rt.Clock.TimeScale);
        Assert.Equal(1, s.Blala);
        Assert.Contains("parking: gauge full after 199 physics steps in the stop", s.F.Log.Snapshot());
    }

    [Fact]
    public void Once_the_level_is_complete_or_over_pause_does_nothing()
    {
        var s = Make();
        using var _ = s.F;
        s.MoveTo(InStop);
        s.Rig.Steps(199);
        s.Rig.Ui.OnPause();
        Assert.Equal(0.01f, s.F.Rt.Clock.TimeScale);
        s.F.RunUntil(() => Scale(s.Rig.Ui.LevelCompletePanel) > 0.999f, 10);
        s.F.Frames(60);
        Assert.Equal(0f, Scale(s.Rig.Ui.PausePanel));

        // A second, independent scene covers the game over path. Its fixture needs the name __
        // because _ is an ordinary local here and is already taken.
        var o = Make();
        using var __ = o.F;
        o.MoveTo(new Vector3(0, 1, -60));
        o.Rig.Steps(1);
        // Time still runs at full speed at this point, so pause has to be refused from the moment
        // of game over, not only once the slowdown begins.
        o.Rig.Ui.OnPause();
        Assert.Equal(1f, o.F.Rt.Clock.TimeScale);
        o.F.RunUntil(() => Scale(o.Rig.Ui.GameOverPanel) > 0.999f, 10);
        o.F.Frames(60);
        Assert.Equal(0f, Scale(o.Rig.Ui.PausePanel));
        Assert.Equal(0.01f, o.F.Rt.Clock.TimeScale);
    }

    [Fact]
    public void Only_the_tractor_tag_counts()
    {
        // Twenty steps would bring a tagged truck to about 0.1, and a single step in the zone
        // would end its game, so both waits are long enough to show a wrong match.
        var s = Make(tag: "Untagged");
        using var _ = s.F;
        s.MoveTo(InStop);
        s.Rig.Steps(20);
        Assert.Equal(0f, s.Fill);
        s.MoveTo(new Vector3(0, 1, -60));
        s.Rig.Steps(5);
        Assert.False(s.Rig.Ui.OverPanel!.ActiveSelf);
    }

    [Fact]
    public void A_game_over_volume_fires_once_the_world_runs_at_full_speed_for_two_seconds_then_slows()
    {
        var s = Make();
        using var _ = s.F;
        var zone = new Vector3(0, 1, -60);
        s.MoveTo(zone);
        s.Rig.Steps(1);
        Assert.True(s.Rig.Ui.OverPanel!.ActiveSelf);
        Assert.True(s.Rig.Ui.WaitPanelOver!.ActiveSelf);
        Assert.False(s.Over.GetComponent<BoxCollider>()!.Enabled);
        // Measured in real time from just after the entry step, so the wait may read slightly
        // under two seconds.
        double start = s.F.Rt.Clock.RealTime;
        s.F.RunUntil(() => s.F.Rt.Clock.TimeScale < 1f, 5);
        Assert.InRange(s.F.Rt.Clock.RealTime - start, 1.98, 2.1);
        Assert.Equal(0.01f, s.F.Rt.Clock.TimeScale);
        Assert.False(s.Rig.Ui.WaitPanelOver.ActiveSelf);
        // Out and back in: no second game over begins.
        s.MoveTo(Away);
        s.F.Frames(3);
        s.MoveTo(zone);
        s.F.Frames(3);
        // A second game over would show the wait panel again. The first one must still go on to
        // open its own panel below.
        Assert.False(s.Rig.Ui.WaitPanelOver.ActiveSelf);
        s.F.RunUntil(() => Scale(s.Rig.Ui.GameOverPanel) > 0.999f, 10);
    }

    /// <summary>
    /// Panels open by growing, so a scale of 0 means closed and close to 1 means fully open. X
    /// stands for the whole scale.
    /// </summary>
    private static float Scale(SceneObject? o) => o!.Transform.LocalScale.X;

    /// <summary>
    /// The stored count rises only when the level is the count plus one: 5 after 4 gives 5, and
    /// level 1 with no key gives 1. Replaying 3 with 5 stored, or playing 6 with 2 stored, changes
    /// nothing. Level 16 is the last: it leaves 15 as it is and hides the next button.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 5)]
    [InlineData(3, 5, 5)]
    [InlineData(1, null, 1)]
    [InlineData(6, 2, 2)]
    [InlineData(16, 15, 15)]
    public void Completion_pays_the_reward_at_once_and_raises_the_count_only_for_the_newest_open_level(int level, int? before, int after)
    {
        using var f = new GameFixture();
        AdsManager.LevelToPlay = level;
        if (before is int b) f.Store.SetInt(PrefKeys.LevelCompleteT, b);
        MainUI.TotalMoney = 1000;
        var rig = new LevelRig(f).Build();
        // The reward has to be set before completion, which adds it to the static total and stores
        // the sum: 1000 + 240 = 1240.
        rig.Ui.CargoReward(240);
        rig.Ui.OnLevelComplete();
        Assert.Equal(1240, MainUI.TotalMoney);
        Assert.Equal(1240, f.Store.GetInt(PrefKeys.TotalMoney));
        Assert.Equal("240", rig.Ui.RewardTextOnComplete!.Content);
        Assert.Equal(after, f.Store.GetInt(PrefKeys.LevelCompleteT));
        Assert.Equal(level != 16, rig.Ui.NextLevelButton!.ActiveSelf);
        Assert.Equal(0.01f, f.Rt.Clock.TimeScale);
    }

    [Fact]
    public void Without_a_cargo_completion_pays_nothing_and_shows_zero()
    {
        using var f = new GameFixture();
        var rig = new LevelRig(f).Build();
        // No CargoReward call comes first, so the reward shown and stored must be zero rather than
        // blank.
        rig.Ui.OnLevelComplete();
        Assert.Equal("0", rig.Ui.RewardTextOnComplete!.Content);
        Assert.Equal(0, f.Store.GetInt(PrefKeys.TotalMoney));
    }

    [Theory]
    [InlineData("OnNext", "Loading", false, 2)]
    [InlineData("OnHome", "Loading", true, 2)]
    [InlineData("OnRestart", "PlayScene", false, 2)]
    [InlineData("OnNext", "Loading", false, 1)]
    [InlineData("OnHome", "Loading", true, 1)]
    [InlineData("OnRestart", "PlayScene", false, 1)]
    public void Leaving_loads_the_next_scene_at_the_end_of_the_frame_and_gives_back_the_players_sound(string op, string scene, bool rearmsPopUp, int sound)
    {
        using var f = new GameFixture().WithLevelSystems();
        f.Rt.Scenes.Register("Loading", _ => { });
        f.Rt.Scenes.Register("PlayScene", _ => { });
        f.Store.SetInt(PrefKeys.Sound, sound);
        var rig = new LevelRig(f).Build();
        // IsAd starts true so that a change can be seen: OnHome clears it, while OnNext and
        // OnRestart leave it set.
        MainUI.IsAd = true;
        var audio = f.Rt.GetSystem<HitchHaul.Platform.Audio.AudioSystem>()!;
        audio.Paused = true;
        // The handler is found by name, so renaming it, or making it non-public, breaks this test
        // at run time and not at compile time.
        typeof(PlayUI).GetMethod(op)!.Invoke(rig.Ui, null);
        Assert.Equal(sound == 1, audio.Paused); // sound off (1) stays off
        Assert.Equal(!rearmsPopUp, MainUI.IsAd);
        // The call only queues the load. The scene changes within the next frame.
        Assert.True(f.Rt.IsSceneLoadPending);
        f.Frames(1);
        Assert.Equal(scene, f.Rt.ActiveScene);
    }
}
