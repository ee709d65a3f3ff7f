/*
 * Checks how trigger volumes report bodies that enter, stay in and leave them. Each event test
 * builds a small world, attaches recorders that collect lines such as "enter Stop", moves or
 * places a body, steps the world and compares the lines. Pass supplies the scene for the tests
 * about one truck and a stop volume; it has already taken one step with the truck outside, so
 * later counts start from no contact. The other tests build their own scenes, and the last one
 * reads the list of trigger boxes without stepping.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>A weightless body sliding along X at a steady speed through a stop volume at x = 0.</summary>
    private static (PhysicsWorld w, SceneObject mover, EventRecorder onMover, EventRecorder onVolume, BoxCollider volume) Pass(float speed)
    {
        var w = new PhysicsWorld();
        var vol = w.Box("Stop", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true, tag: "FinalStop");
        var onVolume = vol.AddComponent<EventRecorder>();
        var mover = w.Build(rt =>
        {
            var o = rt.CreateObject("Truck");
            o.Tag = "PlayerTractor";
            o.Transform.Position = new Vector3(-6, 1, 0);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 8000;
            rb.UseGravity = false;
            rb.CanSleep = false;
            // One collider of several parts: one pair with the volume whatever part touches.
            o.AddComponent<CompoundCollider>()
                .AddBox(new Vector3(0, 0, 0), new Vector3(1, 1, 1))
                .AddBox(new Vector3(0.6f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
            return o;
        });
        var onMover = mover.AddComponent<EventRecorder>();
        // The truck spans x = -6.5 to -5.15 here and the volume -2 to 2, so this step records
        // nothing. Velocity is set only afterwards, which leaves the start position exact.
        w.Step();
        mover.GetComponent<RigidBody>()!.Velocity = new Vector3(speed, 0, 0);
        return (w, mover, onMover, onVolume, vol.GetComponent<BoxCollider>()!);
    }

    [Fact]
    public void Passing_through_gives_one_enter_one_stay_per_step_inside_and_one_exit()
    {
        var (w, _, onMover, onVolume, _) = Pass(speed: 5f);
        int inside = 0;
        // At 0.1 m a step, 150 steps carry the truck from x = -6 to about 9. Its front reaches the
        // volume near x = -2.85 and its rear leaves near x = 2.5, so the whole pass fits in the
        // loop.
        for (int i = 0; i < 150; i++)
        {
            w.Step();
            // Read after the step, so a step counts as inside when it ends with the pair alive.
            // The equal stay count below then shows that the entering step has a stay and the
            // leaving step has none.
            if (w.Physics.TriggerPairCount > 0) inside++;
        }
        Assert.Equal(1, onMover.Count("enter Stop"));
        Assert.Equal(1, onMover.Count("exit Stop"));
        Assert.Equal(inside, onMover.Count("stay Stop"));
        // 4 m of volume plus 1.35 m of truck at 0.1 m a step.
        Assert.InRange(inside, 52, 55);
        Assert.Equal(new[] { "enter Truck", "stay Truck" }, onVolume.Lines.Take(2));
        Assert.Equal(1, onVolume.Count("enter Truck"));
        Assert.Equal(inside, onVolume.Count("stay Truck"));
        Assert.Equal("exit Truck", onVolume.Lines[^1]);
    }

    [Fact]
    public void A_body_held_inside_stays_once_each_step()
    {
        var (w, mover, onMover, _, _) = Pass(speed: 0f);
        mover.Transform.Position = new Vector3(0, 1, 0);
        // The first of these steps gives both enter and stay, which is why 199 steps must yield
        // 199 stays and not 198.
        w.Step(199);
        Assert.Equal(1, onMover.Count("enter Stop"));
        Assert.Equal(199, onMover.Count("stay Stop"));
        Assert.Equal(0, onMover.Count("exit Stop"));
    }

    [Fact]
    public void A_disabled_trigger_reports_nothing_and_disabling_it_inside_ends_without_exit()
    {
        var (w, mover, onMover, _, volume) = Pass(speed: 0f);
        // Disabled before the truck is moved in, so that no pair exists yet.
        volume.Enabled = false;
        mover.Transform.Position = new Vector3(0, 1, 0);
        w.Step(20);
        Assert.Empty(onMover.Lines);

        volume.Enabled = true;
        w.Step(3);
        Assert.Equal(new[] { "enter Stop", "stay Stop", "stay Stop", "stay Stop" }, onMover.Lines);
        volume.Enabled = false;
        w.Step(5);
        mover.Transform.Position = new Vector3(-20, 1, 0);
        w.Step(5);
        // The four lines are the one enter and three stays from before. Neither the disabling nor
        // the later move to x = -20 may add an exit.
        Assert.Equal(4, onMover.Lines.Count);
    }

    [Fact]
    public void Deactivating_the_entering_object_ends_the_pair_without_exit_and_reactivating_enters_again()
    {
        var (w, mover, onMover, onVolume, _) = Pass(speed: 0f);
        mover.Transform.Position = new Vector3(0, 1, 0);
        w.Step(2);
        mover.SetActive(false);
        w.Step(3);
        // Asked of the volume's recorder, because its object stays active while the truck's own
        // recorder is switched off with the truck.
        Assert.Equal(0, onVolume.Count("exit Truck"));
        mover.SetActive(true);
        w.Step(1);
        Assert.Equal(2, onVolume.Count("enter Truck"));
        Assert.Equal(0, onMover.Count("exit Stop"));
    }

    [Fact]
    public void A_listener_that_disables_the_volume_on_entry_gets_no_stay()
    {
        var (w, mover, onMover, _, volume) = Pass(speed: 0f);
        volume.Object.AddComponent<DisableOnEnter>();
        mover.Transform.Position = new Vector3(0, 1, 0);
        w.Step(5);
        // Even the entering step, which otherwise adds a stay, must stop after the enter line.
        Assert.Equal(new[] { "enter Stop" }, onMover.Lines);
    }

    [Fact]
    public void A_child_collider_names_its_own_object_and_its_body_hears_it_too()
    {
        var w = new PhysicsWorld();
        var vol = w.Box("Hitch", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var onVolume = vol.AddComponent<EventRecorder>();
        var truck = w.Build(rt =>
        {
            var o = rt.CreateObject("Truck");
            o.Tag = "PlayerTractor";
            o.Transform.Position = new Vector3(0, 1, 5);
            var rb = o.AddComponent<RigidBody>();
            rb.UseGravity = false;
            var bumper = rt.CreateObject("Bumper", o);
            // Puts the bumper's centre at world z = 5 - 4 = 1, on the volume's face, while the
            // truck's own origin stays outside at z = 5.
            bumper.Transform.LocalPosition = new Vector3(0, 0, -4);
            bumper.AddComponent<BoxCollider>();
            return o;
        });
        var onTruck = truck.AddComponent<EventRecorder>();
        w.Step(2);
        Assert.Equal(1, onVolume.Count("enter Bumper"));
        // The child keeps its own tag and does not take over "PlayerTractor" from its parent.
        Assert.Equal("Untagged", onVolume.Lines.Count > 0 ? w.Runtime.FindByName("Bumper")!.Tag : "");
        Assert.Equal(1, onTruck.Count("enter Hitch"));
    }

    [Fact]
    public void Static_colliders_do_not_trigger_static_volumes()
    {
        var w = new PhysicsWorld();
        var vol = w.Box("Zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true);
        var rec = vol.AddComponent<EventRecorder>();
        // Lies wholly inside the zone, so a lack of overlap cannot explain the empty record.
        w.Box("Wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        w.Step(3);
        Assert.Empty(rec.Lines);
    }

    [Fact]
    public void Trigger_boxes_are_listed_for_the_debug_view()
    {
        var w = new PhysicsWorld();
        var vol = w.Box("Zone", new Vector3(3, 1, 2), new Vector3(4, 2, 6), trigger: true);
        w.Box("Wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var list = new List<TriggerBox>();
        w.Physics.GetTriggerBoxes(list);
        var box = Assert.Single(list);
        // Half of the size (4, 2, 6) given to Box. Assert.Single above also shows that the solid
        // wall is not listed.
        Assert.Equal(new Vector3(2, 1, 3), box.HalfExtents);
        Assert.Equal(new Vector3(3, 1, 2), box.World.Translation);
        vol.GetComponent<BoxCollider>()!.Enabled = false;
        list.Clear();
        w.Physics.GetTriggerBoxes(list);
        Assert.Empty(list);
    }

    private sealed class DisableOnEnter : Component, ITriggerListener
    {
        /// <summary>
        /// Runs during the enter callback and switches off the collider on the object this
        /// component was added to, which is the volume itself.
        /// </summary>
        public void TriggerEnter(Collider other) => Object.GetComponent<BoxCollider>()!.Enabled = false;
        public void TriggerStay(Collider other) { }
        public void TriggerExit(Collider other) { }
    }
}
