/*
 * Checks the runtime's contract with its objects and components: the order of lifecycle calls,
 * when steps begin, how destruction and scene loads are timed, and how transforms and copies
 * behave. Most tests build a small tree inside Rt.Build, advance it with EngineFixture.Frames, and
 * then read the probes' call log and counters. Small private components cover what a probe cannot:
 * having no steps, spawning during a frame, and throwing.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Build_runs_creation_steps_after_the_whole_tree_exists_in_hierarchy_order()
    {
        var f = new EngineFixture();
        Probe? childProbe = null;
        f.Rt.Build(() =>
        {
            var root = f.Rt.CreateObject("root");
            var rp = f.Probe(root, "root");
            var child = f.Rt.CreateObject("child", root);
            childProbe = f.Probe(child, "child");
            // Fields set after AddComponent are visible to the creation step.
            rp.Other = child;
            // Still inside Build, so the log must be empty although both objects and probes exist.
            Assert.Empty(f.Calls);
        });
        // The calls go object by object, parent first: the root is already activated when the
        // child's Created runs.
        Assert.Equal(new[] { "root.Created", "root.Activated", "child.Created", "child.Activated" }, f.Calls);
    }

    [Fact]
    public void Inactive_objects_run_creation_at_first_activation_inside_the_call()
    {
        var f = new EngineFixture();
        SceneObject inner = null!;
        f.Rt.Build(() =>
        {
            var outer = f.Rt.CreateObject("outer");
            // Switching off the parent is enough to hold back the child's creation, though the
            // child's own flag stays true.
            outer.SetActive(false);
            inner = f.Rt.CreateObject("inner", outer);
            f.Probe(inner, "inner");
        });
        Assert.Empty(f.Calls);
        Assert.False(inner.ActiveInHierarchy);
        Assert.True(inner.ActiveSelf);

        inner.Parent!.SetActive(true);
        Assert.Equal(new[] { "inner.Created", "inner.Activated" }, f.Calls);

        // A second round of off and on must not repeat Created, which runs once in a component's
        // life.
        inner.Parent.SetActive(false);
        inner.Parent.SetActive(true);
        Assert.Equal(new[] { "inner.Created", "inner.Activated", "inner.Deactivated", "inner.Activated" }, f.Calls);
    }

    [Fact]
    public void Started_runs_once_before_first_frame_and_only_when_enabled()
    {
        var f = new EngineFixture();
        Probe a = null!, b = null!;
        f.Rt.Build(() =>
        {
            var o = f.Rt.CreateObject("o");
            a = f.Probe(o, "a");
            b = f.Probe(o, "b");
            // Disabled inside Build, before any step could run, so b has no reason to start in the
            // three frames below.
            b.Enabled = false;
        });
        f.Frames(3);
        Assert.Equal(3, a.Frames);
        Assert.Equal(0, b.Frames);
        Assert.Single(f.Calls, "a.Started");
        Assert.DoesNotContain("b.Started", f.Calls);
        b.Enabled = true;
        // One frame is enough for both: Started runs and the first Frame follows in the same pass.
        f.Frames(1);
        Assert.Contains("b.Started", f.Calls);
        Assert.Equal(1, b.Frames);
    }

    [Fact]
    public void Components_that_cannot_start_wait_outside_the_frame_loop_until_they_can()
    {
        var f = new EngineFixture();
        Probe hidden = null!, off = null!;
        SceneObject branch = null!;
        f.Rt.Build(() =>
        {
            branch = f.Rt.CreateObject("branch");
            branch.SetActive(false);
            // The 50 leaves make a wrongly filled start list obvious, and count towards the 52
            // expected later.
            for (int i = 0; i < 50; i++) f.Probe(f.Rt.CreateObject("leaf", branch), "leaf");
            hidden = f.Probe(f.Rt.CreateObject("hidden", branch), "hidden");
            var o = f.Rt.CreateObject("o");
            off = f.Probe(o, "off");
            off.Enabled = false;
        });
        f.Frames(1);
        // Nothing on the inactive branch, nor the disabled component, waits in the start list.
        Assert.Equal(0, f.Rt.ListSizes.Start);

        branch.SetActive(true);
        off.Enabled = true;
        // 50 leaves, plus hidden, plus off: each joins the start list as soon as it becomes able
        // to start, before any frame runs.
        Assert.Equal(52, f.Rt.ListSizes.Start);
        f.Frames(1);
        Assert.Equal(0, f.Rt.ListSizes.Start);
        Assert.Contains("hidden.Started", f.Calls);
        Assert.Contains("off.Started", f.Calls);
        Assert.Equal(1, hidden.Frames);

        // Switched off before its first frame, a component leaves the list and starts when back.
        var late = f.Probe(f.Rt.CreateObject("late"), "late");
        // Nothing has stepped since the probe was added, so it leaves the list without having
        // started.
        late.Enabled = false;
        f.Frames(1);
        Assert.DoesNotContain("late.Started", f.Calls);
        late.Enabled = true;
        f.Frames(1);
        Assert.Single(f.Calls, "late.Started");
    }

    [Fact]
    public void Destroying_components_that_take_no_step_leaves_the_step_lists_alone_and_keeps_nothing()
    {
        var f = new EngineFixture();
        // The stepper gives the frame list a known size of 1, so a wrong removal or a leftover
        // entry would change the count.
        f.Rt.Build(() => f.Probe(f.Rt.CreateObject("stepper"), "stepper"));
        var gone = BuildAndDestroyPlain(f, 20);
        // Nothing was in the lists to take out: the counts are the one stepper's.
        Assert.Equal(1, f.Rt.ListSizes.Frame);
        // Before any frame compacts the lists, nothing of the destroyed ones is held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive));
    }

    /// <summary>
    /// Creation stays in a method that is not inlined, so no local or temporary in the test keeps a
    /// component reachable. The test gets weak references only, which do not hold their targets.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> BuildAndDestroyPlain(EngineFixture f, int count)
    {
        var made = new List<Plain>();
        f.Rt.Build(() =>
        {
            // Never activated, so not waiting to start either: no list has any reason to hold them.
            var root = f.Rt.CreateObject("root");
            root.SetActive(false);
            for (int i = 0; i < count; i++) made.Add(f.Rt.CreateObject("plain", root).Add(new Plain()));
        });
        // Destroys the components but not the objects they sat on, so those objects must let go of
        // them as well.
        foreach (var c in made) f.Rt.DestroyNow(c);
        return made.ConvertAll(c => new WeakReference(c));
    }

    /// <summary>
    /// Overrides no step, so it has no place in the step lists.
    /// </summary>
    private sealed class Plain : Component;

    /// <summary>
    /// The spawner runs in the first frame and adds a probe in the middle of it. That probe must
    /// show 0 frames then and 1 after the next, so the set of components being stepped does not
    /// grow during a frame.
    /// </summary>
    [Fact]
    public void Components_added_during_a_frame_take_their_first_step_next_frame()
    {
        var f = new EngineFixture();
        var spawned = new List<Probe>();
        f.Rt.Build(() => f.Rt.CreateObject("spawner").Add(new Spawner { OnFrame = o => spawned.Add(f.Probe(o, "new")) }));
        f.Frames(1);
        Assert.Single(spawned);
        Assert.Equal(0, spawned[0].Frames);
        f.Frames(1);
        Assert.Equal(1, spawned[0].Frames);
    }

    /// <summary>
    /// Spawns one object, in its first frame, and hands it to the callback. Without the _done flag
    /// a second frame would spawn another and break the one-to-one check.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Action<SceneObject> OnFrame = null!;
        private bool _done;

        protected internal override void Frame()
        {
            if (_done) return;
            // Set before the callback, so an exception from it would not lead to another spawn.
            _done = true;
            OnFrame(Runtime.CreateObject("spawned"));
        }
    }

    /// <summary>
    /// Both counts are running totals. They fit a step of 0.02 s: 0.1 s gives 5 steps, and two
    /// frames of 1/60 s add up to 0.033 s, enough for one. A frame of 0.25 s would hold 12 steps,
    /// so the cap of 8 applies in both frames and gives 16. At scale 0.0001 a frame of 0.1 s adds
    /// only 0.00001 s.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1f, 0, 1)]    // 0.0167 s: no step yet, the second frame makes one
    [InlineData(0.1, 1f, 5, 10)]
    [InlineData(0.1, 0.0001f, 0, 0)]    // paused: physics almost stops
    [InlineData(0.25, 1f, 8, 16)]       // a slow frame is capped at 8 steps
    public void Physics_steps_are_fixed_in_game_time(double dt, float scale, int afterOne, int afterTwo)
    {
        var f = new EngineFixture();
        Probe p = null!;
        f.Rt.Build(() => p = f.Probe(f.Rt.CreateObject("o"), "p"));
        f.Rt.Clock.TimeScale = scale;
        f.Frames(1, dt);
        // Read between the frames, because the counter keeps growing and the total alone would not
        // show when a step fell.
        int first = p.Physics;
        f.Frames(1, dt);
        Assert.Equal((afterOne, afterTwo), (first, p.Physics));
    }

    [Fact]
    public void Destroy_waits_for_end_of_frame_and_destroy_now_does_not()
    {
        var f = new EngineFixture();
        SceneObject a = null!, b = null!;
        f.Rt.Build(() =>
        {
            a = f.Rt.CreateObject("a");
            f.Probe(a, "a");
            b = f.Rt.CreateObject("b");
            f.Probe(f.Rt.CreateObject("bchild", b), "bchild");
        });
        // Destroy only marks the object: until the frame ends it is alive and can still be found
        // by name.
        f.Rt.Destroy(a);
        Assert.False(a.IsDestroyed);
        Assert.NotNull(f.Rt.FindByName("a"));
        f.Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.Null(f.Rt.FindByName("a"));

        // The probe sits on the child, so its calls show that destroying the parent reaches down
        // the tree at once, with Deactivated and Destroyed both sent. No frame runs before the
        // asserts.
        f.Rt.DestroyNow(b);
        Assert.True(b.IsDestroyed);
        Assert.Contains("bchild.Deactivated", f.Calls);
        Assert.Contains("bchild.Destroyed", f.Calls);
        // Counts a, b and bchild alike, so a child left behind would show here.
        Assert.Equal(0, f.Rt.ObjectCount);
    }

    [Fact]
    public void Lookups_find_active_objects_only()
    {
        var f = new EngineFixture();
        SceneObject hidden = null!;
        f.Rt.Build(() =>
        {
            var x = f.Rt.CreateObject("x");
            x.Tag = "Trailer";
            // The inactive object is created first and carries the same tag, so a lookup that
            // ignored activity could return it instead of z.
            x.SetActive(false);
            hidden = x;
            var y = f.Rt.CreateObject("y");
            var z = f.Rt.CreateObject("z", y);
            z.Tag = "Trailer";
            f.Probe(z, "z");
            f.Probe(x, "x");
        });
        Assert.Equal("z", f.Rt.FindWithTag("Trailer")!.Name);
        Assert.Single(f.Rt.FindAllWithTag("Trailer"));
        Assert.Equal("z", f.Rt.FindFirst<Probe>()!.Label);
        Assert.Null(f.Rt.FindWithTag("Nothing"));
        // Activation alone makes the object visible to lookups; its tag was set long before.
        hidden.SetActive(true);
        Assert.Equal(2, f.Rt.FindAllWithTag("Trailer").Count);
    }

    [Fact]
    public void Transforms_compose_through_the_hierarchy()
    {
        var f = new EngineFixture();
        var parent = f.Rt.CreateObject("p");
        var child = f.Rt.CreateObject("c", parent);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, -1); // one unit ahead of the parent

        // Yaw +90 degrees turns forward (-Z) towards -X; the scale doubles the offset.
        AssertNear(new Vector3(8, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(-1, 0, 0), child.Transform.Forward);
        AssertNear(parent.Transform.Forward, child.Transform.Forward);

        // The way back: the world offset from the parent is (0, 4, 0), the yaw leaves the Y axis
        // alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        // Re-parenting keeps the world placement.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
        // The parent's scale moves into the child's own, since no parent is left to supply it.
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Contains(child, f.Rt.Roots);
    }

    /// <summary>
    /// Compares without tolerance, so SetPositionAndRotation must reach the same floats as the two
    /// separate setters. The parent's uneven scale, tilt and odd offsets make rounding differences
    /// likely to show if the arithmetic differs.
    /// </summary>
    [Fact]
    public void Setting_position_and_rotation_together_lands_on_the_same_bits_as_one_after_the_other_and_marks_the_parts_moved()
    {
        var f = new EngineFixture();
        var parent = f.Rt.CreateObject("p");
        parent.Transform.Position = new Vector3(11.3f, -2.7f, 5.1f);
        parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, -0.05f);
        parent.Transform.LocalScale = new Vector3(1.3f, 0.9f, 1.1f);
        var a = f.Rt.CreateObject("a", parent).Transform;
        var b = f.Rt.CreateObject("b", parent).Transform;
        // Equal children under a and b: when both parents land on the same placement, the two must
        // agree in world space.
        var twin = f.Rt.CreateObject("part", a.Object).Transform;
        var part = f.Rt.CreateObject("part", b.Object).Transform;
        twin.LocalPosition = part.LocalPosition = new Vector3(0.4f, 1.2f, -2f);
        for (int i = 0; i < 50; i++)
        {
            var pos = new Vector3(i * 0.37f - 3f, 1.1f + i * 0.01f, 7f - i * 0.23f);
            var rot = Quaternion.CreateFromYawPitchRoll(i * 0.13f, 0.02f * i, -0.01f * i);
            a.Rotation = rot;
            a.Position = pos;
            // Taken before the move, so the check below shows that moving the parent changes the
            // child's version too.
            int partVersion = part.Version;
            // Read for its effect only: if the world position is cached by reading it, the move
            // has to renew it for the last comparison to hold.
            _ = part.Position;
            b.SetPositionAndRotation(pos, rot);
            Assert.Equal(a.LocalPosition, b.LocalPosition);
            Assert.Equal(a.LocalRotation, b.LocalRotation);
            Assert.Equal(a.WorldMatrix, b.WorldMatrix);
            Assert.NotEqual(partVersion, part.Version);
            Assert.Equal(twin.Position, part.Position);
        }
    }

    [Fact]
    public void Instantiate_deep_copies_and_remaps_references_inside_the_copy()
    {
        var f = new EngineFixture();
        SceneObject template = null!;
        f.Rt.Build(() =>
        {
            template = f.Rt.CreateObject("template");
            // The template stays inactive, so it runs no lifecycle step, and its copy starts
            // inactive and silent as well.
            template.SetActive(false);
            var part = f.Rt.CreateObject("part", template);
            part.Tag = "Part";
            var p = f.Probe(template, "t");
            // Points inside the copied tree, which is what must be redirected to the copy's own
            // part.
            p.Other = part;
        });
        var copy = f.Rt.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(f.Calls);
        copy.SetActive(true);
        var probe = copy.GetComponent<Probe>()!;
        // Lists are copied with the component, so the copy records into its own list.
        Assert.Equal(new[] { "t.Created", "t.Activated" }, probe.Calls);
        Assert.Empty(f.Calls);
        Assert.NotSame(template.GetComponent<Probe>(), probe);
        Assert.Same(copy.FindDescendant("part"), probe.Other);
        Assert.Equal("Part", probe.Other!.Tag);
        // Together with the check against the copy's part, this rules out a reference that still
        // leads to the template.
        Assert.NotSame(template.FindDescendant("part"), probe.Other);
    }

    /// <summary>
    /// Both scenes are registered as build functions. The object made after loading A survives the
    /// change because KeepAcrossLoads was called on it; the object from A is destroyed.
    /// </summary>
    [Fact]
    public void Scene_load_happens_at_end_of_frame_and_spares_persistent_objects()
    {
        var f = new EngineFixture();
        f.Rt.Scenes.Register("A", rt => f.Probe(rt.CreateObject("inA"), "a"));
        f.Rt.Scenes.Register("B", rt => f.Probe(rt.CreateObject("inB"), "b"));
        f.Rt.LoadSceneNow("A");
        var keeper = f.Rt.CreateObject("keeper");
        f.Probe(keeper, "k");
        f.Rt.KeepAcrossLoads(keeper);

        f.Rt.LoadScene("B");
        // The request alone changes nothing; the switch comes when the frame ends.
        Assert.Equal("A", f.Rt.ActiveScene);
        f.Frames(1);
        Assert.Equal("B", f.Rt.ActiveScene);
        Assert.Null(f.Rt.FindByName("inA"));
        Assert.NotNull(f.Rt.FindByName("inB"));
        Assert.False(keeper.IsDestroyed);
        Assert.Contains("a.Destroyed", f.Calls);
        Assert.DoesNotContain("k.Destroyed", f.Calls);

        // An unknown name is logged at the end of the frame and leaves the current scene active.
        f.Rt.LoadScene("Nowhere");
        f.Frames(1);
        Assert.Equal("B", f.Rt.ActiveScene);
        Assert.True(f.Rt.Log.Contains("scene \"Nowhere\" does not exist"));
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_keep_running()
    {
        var f = new EngineFixture();
        Probe p = null!;
        f.Rt.Build(() =>
        {
            var o = f.Rt.CreateObject("o");
            // Added before the probe, so the exception comes ahead of the probe's step and would
            // stop it if it were not contained.
            o.Add(new Thrower());
            p = f.Probe(o, "p");
        });
        f.Frames(2);
        Assert.Equal(2, p.Frames);
        // The log entry names the component type, the object, the step, and the exception with its
        // message.
        Assert.True(f.Rt.Log.Contains("error in Thrower on \"o\" Frame: InvalidOperationException: boom"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Frame() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Compares by distance because rotations leave small rounding errors. The limit is 0.0001
    /// units over all three axes together, and a NaN fails because its comparison is false.
    /// </summary>
    private static void AssertNear(Vector3 want, Vector3 got)
    {
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");
    }
}
