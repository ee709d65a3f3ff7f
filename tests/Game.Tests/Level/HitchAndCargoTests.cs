/*
 * Follows a trailer job from backing into the hitch to choosing a cargo and getting the map. Make
 * builds the hitch scene: a waiting trailer with its trigger volume, a hidden hitched one, and a
 * tractor parked clear of both. The cargo test builds its own smaller scene with a CargoHandler
 * instead. MainUI.TrailerShowing is static and outlives a test, so it is set before each rig is
 * built. Waits are measured on the game clock.
 */
using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level;

public class HitchAndCargoTests
{
    private sealed class Scene
    {
        public GameFixture F = null!;
        public LevelRig Rig = null!;
        public SceneObject Waiting = null!, Hitched = null!, Arrow = null!, Sound = null!, Tractor = null!, ChildPart = null!;
        public SceneObject[] Markers = null!;
        /// <summary>
        /// Sits on an object of its own, apart from the tractor that enters the volume.
        /// </summary>
        public VehicleController Engine = null!;
    }

    private static Scene Make(int trailer = 0)
    {
        var s = new Scene { F = new GameFixture().WithLevelSystems() };
        MainUI.TrailerShowing = trailer;
        s.Rig = new LevelRig(s.F).Build(rt =>
        {
            s.Waiting = rt.CreateObject("WaitingTrailer");
            s.Waiting.Tag = "Trailer";
            var volume = LevelRig.Volume(rt, "HitchVolume", "Untagged", Vector3.Zero, new Vector3(2, 1, 1));
            // The volume keeps its local place under the trailer, one unit up, which matches the
            // height the tractor is set at.
            volume.Transform.SetParent(s.Waiting.Transform, keepWorld: false);
            volume.Transform.LocalPosition = new Vector3(0, 1, 0);
            s.Markers = new[] { rt.CreateObject("Marker1", s.Waiting), rt.CreateObject("Marker2", s.Waiting) };
            s.Hitched = rt.CreateObject("HitchedTrailer");
            s.Hitched.SetActive(false);
            s.Sound = rt.CreateObject("HitchSound");
            s.Sound.SetActive(false);
            var attach = volume.AddComponent<TrailerAttach>();
            attach.Trailr = new SceneObject?[] { s.Hitched };
            attach.Sphere = s.Markers;
            attach.TrailerAudio = s.Sound;
            s.Arrow = rt.CreateObject("Pointer");
            s.Arrow.Tag = "ARROW";

            var engine = rt.CreateObject("Engine");
            engine.AddComponent<RigidBody>().Mass = 1000;
            s.Engine = engine.AddComponent<VehicleController>();
            // Far off, so that its body cannot touch the volume or the tractor.
            engine.Transform.Position = new Vector3(500, 0, 0);

            (s.Tractor, _) = LevelRig.Tractor(rt, new Vector3(0, 1, 30));
            s.ChildPart = rt.CreateObject("Bumper", s.Tractor);
            // Six units along +Z from the tractor, so the bumper can be in the volume while the
            // tractor itself is well outside.
            s.ChildPart.Transform.LocalPosition = new Vector3(0, 0, 6);
            s.ChildPart.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        });
        // Two steps run with the tractor still at z = 30, before a test moves it in.
        s.Rig.Steps(2);
        return s;
    }

    [Fact]
    public void A_collider_on_an_untagged_child_of_the_truck_does_not_hitch()
    {
        var s = Make();
        using var _ = s.F;
        // Only the bumper reaches into the volume.
        s.Tractor.Transform.Position = new Vector3(0, 1, -6);
        s.Rig.Steps(3);
        Assert.False(TrailerAttach.IsAttach);
        Assert.True(s.Arrow.ActiveSelf);
        Assert.True(s.Engine.EngineRunning);
    }

    [Fact]
    public void Backing_in_stops_the_engine_removes_the_arrow_swaps_the_trailer_after_a_second_and_opens_the_chosen_cargo_list()
    {
        var s = Make(trailer: 3);
        using var _ = s.F;
        s.Tractor.Transform.Position = new Vector3(0, 1, 0);
        s.Rig.Steps(1);
        // Set by the hitch in the physics step, and taken by the level screen in the same frame.
        Assert.False(TrailerAttach.IsAttach);
        Assert.False(s.Arrow.ActiveSelf);
        Assert.False(s.Engine.EngineRunning);
        Assert.True(s.Sound.ActiveSelf);
        Assert.All(s.Markers, m => Assert.False(m.ActiveSelf));
        // The waiting trailer is still there right after the hitch; the swap comes a second later.
        Assert.True(s.Waiting.ActiveSelf);

        s.F.RunUntil(() => !s.Waiting.ActiveSelf, 3);
        // Two steps in Make and one here put the hitch at 0.06 s on the game clock. The later
        // waits are counted from it.
        double hitchedAt = 0.06;
        Assert.InRange(s.F.Rt.Clock.Time - hitchedAt, 0.99, 1.05);
        Assert.True(s.Hitched.ActiveSelf);

        var list = s.Rig.CargoLists;
        s.F.RunUntil(() => list[3].Transform.LocalScale.X > 0.01f, 4);
        // The list starts to grow two seconds after the hitch, one second after the swap.
        Assert.InRange(s.F.Rt.Clock.Time - hitchedAt, 2.0, 2.1);
        // Waiting until list 3 is full size and the play panel gone gives the other lists time to
        // open, so their zero scale means something.
        s.F.RunUntil(() => list[3].Transform.LocalScale.X > 0.999f && s.Rig.Ui.PlayPanel!.Transform.LocalScale.X < 0.001f, 3);
        for (int i = 0; i < list.Length; i++)
            if (i != 3) Assert.Equal(0f, list[i].Transform.LocalScale.X);
    }

    [Fact]
    public void Choosing_a_cargo_shows_the_load_where_it_was_restarts_the_engine_and_brings_the_map_four_and_a_half_seconds_later()
    {
        // No fill: the ad break runs the full three seconds of tries, longer than the map's wait.
        var s = new Scene { F = new GameFixture(adFill: 0).WithLevelSystems() };
        using var _ = s.F;
        MainUI.TrailerShowing = 1;
        SceneObject load = null!, other = null!, trailer = null!;
        s.Rig = new LevelRig(s.F).Build(rt =>
        {
            trailer = rt.CreateObject("HitchedTrailer");
            trailer.Transform.Position = new Vector3(10, 0, 20);
            // The turn and the local offset make the load's world place differ from its local one,
            // so a load that loses its place when unparented is noticed.
            trailer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            other = rt.CreateObject("Cargo0", trailer);
            load = rt.CreateObject("Cargo1", trailer);
            load.Transform.LocalPosition = new Vector3(0, 1.5f, 2);
            other.SetActive(false);
            load.SetActive(false);
            trailer.AddComponent<CargoHandler>().CargoList = new SceneObject?[] { other, load };
            var engine = rt.CreateObject("Engine");
            engine.AddComponent<RigidBody>().Mass = 1000;
            s.Engine = engine.AddComponent<VehicleController>();
        });
        s.F.Frames(2);
        // Switches the engine off, so that finding it running later shows that the choice
        // restarted it.
        s.Engine.ToggleEngine();
        // Taken before the choice, while the load still hangs under the trailer.
        var place = load.Transform.Position;
        s.Rig.Ui.CargoListPanel[1]!.Transform.LocalScale = Vector3.One;

        s.Rig.Ui.CargoReward(370);
        // The index picks from CargoList: 1 is load, while other must stay hidden.
        s.Rig.Ui.OnSelectTrollyCargo(1);
        double chosen = s.F.Rt.Clock.Time;
        Assert.Equal(370, s.Rig.Ui.LevelReward);
        Assert.Same(trailer.GetComponent<CargoHandler>(), s.Rig.Ui.CH);
        Assert.True(load.ActiveSelf);
        Assert.False(other.ActiveSelf);
        Assert.Null(load.Parent);
        Assert.True(Vector3.Distance(place, load.Transform.Position) < 1e-4f);
        Assert.False(s.Rig.Ui.CargoListPanel[1]!.ActiveSelf);
        Assert.True(s.Engine.EngineRunning);

        // Moving the trailer shows that the load no longer follows it.
        trailer.Transform.Position += new Vector3(5, 0, 0);
        Assert.True(Vector3.Distance(place, load.Transform.Position) < 1e-4f);

        s.F.RunUntil(() => s.Rig.Ui.LoadingMapPanel!.Transform.LocalScale.X > 0.01f, 5);
        // The loading panel starts to show at about 3 s and the map comes 1.5 s later, at about
        // 4.5 s.
        Assert.InRange(s.F.Rt.Clock.Time - chosen, 2.98, 3.05);
        s.F.RunUntil(() => s.Rig.Ui.Map!.ActiveSelf, 6);
        Assert.InRange(s.F.Rt.Clock.Time - chosen, 4.48, 4.55);
        // The play panel is still shrunk when the map appears, and grows back only as the loading
        // panel goes.
        Assert.Equal(0f, s.Rig.Ui.PlayPanel!.Transform.LocalScale.X);
        s.F.RunUntil(() => s.Rig.Ui.PlayPanel!.Transform.LocalScale.X > 0.999f && s.Rig.Ui.LoadingMapPanel!.Transform.LocalScale.X < 0.001f, 10);
    }
}
