/*
 * Runs one scene or ray with a cost-saving switch off and on, and demands identical results for
 * pair table trimming, ray clearance, terrain marching and terrain triangles made on demand. Pile
 * and Slide return raw float bits along with size counters; the counters show that the shortcut
 * was really taken, since two slow runs would agree as well. Both runs must build and step in the
 * same order from the same random seed, or the bits differ for unrelated reasons. The other tests
 * change a running world from outside and check that the following steps notice.
 */
using System.Numerics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Platform.Tests.Physics;

/// <summary>What the physics step skips to stay cheap must not change what it simulates.</summary>
public class StepCostTests
{
    /// <summary>A pile of crates dropped in rows onto a floor; every body's state bits after each step.</summary>
    private static (List<int> Bits, int MostSlots, int LeastSlots) Pile(bool trim)
    {
        var w = new PhysicsWorld();
        // Set before anything is built, so the whole run uses one setting.
        w.Physics.TrimPairTable = trim;
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var bits = new List<int>();
        int most = 0, least = int.MaxValue;
        // Layers of 64 crates come at steps 0, 40, 80 and 120, 256 in all, each starting 1.2 m
        // higher than the last; the remaining steps let the pile settle.
        for (int step = 0; step < 400; step++)
        {
            // Rows keep arriving, so the pairs grow past what a small table holds and fall back as the pile sleeps.
            if (step % 40 == 0 && step < 160)
                for (int i = 0; i < 64; i++)
                    w.Box("Crate", new Vector3(-4 + i % 8 * 1.05f, 1 + step / 40 * 1.2f, -4 + i / 8 * 1.05f), new Vector3(1, 1, 1), mass: 20);
            w.Step();
            int slots = w.Physics.PairTable.Slots;
            most = Math.Max(most, slots);
            // The first steps are left out of the minimum, so it describes the table once the pile
            // is under way and not how it began.
            if (step > 100) least = Math.Min(least, slots);
            foreach (var rb in w.Physics.Bodies)
            {
                var p = rb.Position;
                var q = rb.Rotation;
                // Bits are kept instead of floats so that the comparison has no tolerance: even 0
                // and -0 count as different.
                bits.Add(BitConverter.SingleToInt32Bits(p.X));
                bits.Add(BitConverter.SingleToInt32Bits(p.Y));
                bits.Add(BitConverter.SingleToInt32Bits(p.Z));
                bits.Add(BitConverter.SingleToInt32Bits(q.W));
            }
        }
        return (bits, most, least);
    }

    [Fact]
    public void The_trimmed_pair_table_simulates_the_same_pile_to_the_last_bit_and_stays_small()
    {
        var full = Pile(trim: false);
        var trimmed = Pile(trim: true);
        // If trimming had no effect, both piles would match trivially, so this is checked on its
        // own.
        Assert.True(new PhysicsWorld().Physics.PairTable.Works, "this build of the physics library no longer lets its pair table be trimmed");
        // Equal counts come first because the loop below indexes both lists by the length of one.
        Assert.Equal(full.Bits.Count, trimmed.Bits.Count);
        // Stays -1 when nothing differs; otherwise a failure shows the index of the first
        // differing value, four values to a body in each step.
        int first = -1;
        for (int i = 0; i < full.Bits.Count && first < 0; i++) if (full.Bits[i] != trimmed.Bits[i]) first = i;
        Assert.Equal(-1, first);
        // The untrimmed run must have kept its large table, or the two runs would not have
        // compared different sizes.
        Assert.Equal(16384, full.LeastSlots);
        Assert.True(trimmed.LeastSlots <= 2048, $"{trimmed.LeastSlots} slots");
        Assert.True(trimmed.MostSlots > 1024, $"{trimmed.MostSlots} slots at most: the pile never needed more than the smallest table: the library's growth went untested");
    }

    [Fact]
    public void A_pair_that_stops_being_ignored_while_overlapping_pushes_apart()
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var a = w.Box("A", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 50);
        var b = w.Box("B", new Vector3(0.3f, 3, 0), new Vector3(1, 1, 1), mass: 50);
        var ra = a.GetComponent<RigidBody>()!;
        var rb = b.GetComponent<RigidBody>()!;
        // Ignored, both crates fall to the ground by themselves and end about 0.3 m apart, the
        // difference in x they were built with, deep inside each other.
        w.Physics.IgnoreCollision(ra, rb);
        w.Step(100);
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) < 0.5f, "B did not sink into A while ignored");
        w.Physics.IgnoreCollision(ra, rb, ignore: false);
        // After 100 steps the crates may be asleep, so both are woken to make the step look at
        // their pair again.
        ra.Wake();
        rb.Wake();
        w.Step(60);
        // Two aligned unit boxes stop overlapping when their centres are 1 m apart; 0.9 leaves
        // room for a little remaining contact depth.
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.9f,
            $"still overlapping: {a.Transform.Position} {b.Transform.Position}");
    }

    [Fact]
    public void A_fixed_collider_moved_through_its_parent_takes_its_body_along_and_one_destroyed_while_moved_is_forgotten()
    {
        var w = new PhysicsWorld();
        var holder = w.Build(rt => rt.CreateObject("Holder"));
        var floor = w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.Transform.SetParent(holder.Transform);
        var doomed = w.Box("Doomed", new Vector3(20, -0.5f, 0), new Vector3(2, 1, 2));
        w.Step();
        // The floor's own local position is untouched, so the change has to reach its body through
        // the parent. Its top moves from 0 to -3 and the crate comes to rest at -2.5.
        holder.Transform.Position = new Vector3(0, -3f, 0);
        var crate = w.Box("Crate", new Vector3(0, 1, 0), new Vector3(1, 1, 1), mass: 50);
        w.Step(150);
        Assert.InRange(crate.Transform.Position.Y, -2.56f, -2.45f);

        doomed.Transform.Position = new Vector3(20, 5, 0);
        // Destroyed with no step after the move, so the collider goes while its move is still
        // waiting to be taken up.
        w.Runtime.Destroy(doomed);
        w.Step(2);
        // The ray runs from y = 10 to -10 at x = 20, through both the old place and the new one.
        Assert.False(w.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 20, out _), "the destroyed collider still answers rays");
        // Cast at z = 3 to pass beside the crate, yet still inside the floor, which reaches 5 m
        // from its centre.
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 3), -Vector3.UnitY, 20, out var hit));
        Assert.InRange(hit.Point.Y, -3.01f, -2.99f);
    }

    [Fact]
    public void A_fixed_body_made_dynamic_lands_on_the_fixed_ground_it_was_never_paired_with()
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = w.Build(rt =>
        {
            var o = rt.CreateObject("Crate");
            o.Transform.Position = new Vector3(0, 0.52f, 0);
            var body = o.AddComponent<RigidBody>();
            // While both are static, crate and ground have no need to be paired; the 20 steps
            // below run in that state.
            body.Kind = RigidBodyKind.Static;
            body.Mass = 50;
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            return o;
        });
        var rb = crate.GetComponent<RigidBody>()!;
        w.Step(20);
        rb.Kind = RigidBodyKind.Dynamic;
        rb.ApplySettings();
        w.Step(100);
        // The crate starts at 0.52, above the upper bound of 0.51, so one that stayed hanging
        // fails as surely as one that fell through.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.51f);
    }

    [Fact]
    public void A_sleeping_crate_in_a_fixed_volume_stays_every_step_and_leaves_when_either_is_moved()
    {
        // The volume is turned 45°, so that its bounding box still takes in the crate where the volume itself does not.
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var zone = w.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var crate = w.Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 20);
        var onCrate = crate.AddComponent<EventRecorder>();
        w.Step(200);
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping, "the crate never fell asleep");
        // One enter and 200 stays in 200 steps: the stay comes from the first step on and goes on
        // after the crate has fallen asleep.
        Assert.Equal(1, onCrate.Count("enter Zone"));
        Assert.Equal(200, onCrate.Count("stay Zone"));

        // The volume moved off the sleeping crate: it leaves at once, and is back when the volume returns.
        zone.Transform.Position = new Vector3(2.5f, 1, 2.5f);
        // Along the volume's turned axis the centres are now (2.5 + 2.5) / √2 = 3.54 apart, more
        // than the 2 + 0.71 the shapes reach. The volume's bounding box still begins at 2.5 - 2.83
        // = -0.33, inside the crate.
        w.Step();
        Assert.Equal("exit Zone", onCrate.Lines[^1]);
        zone.Transform.Position = new Vector3(0, 1, 0);
        w.Step(3);
        // The step that brings an enter also brings a stay, so three steps give four lines.
        Assert.Equal(new[] { "enter Zone", "stay Zone", "stay Zone", "stay Zone" }, onCrate.Lines[^4..]);

        // The crate, asleep again, moved out by its transform.
        w.Step(150);
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping);
        // The same case from the other side: 4.6 / √2 = 3.25 along the turned axis is clear of the
        // volume, while the bounding boxes overlap.
        crate.Transform.Position = new Vector3(-2.3f, 0.5f, -2.3f);
        w.Step();
        Assert.Equal("exit Zone", onCrate.Lines[^1]);
        Assert.Equal(0, w.Physics.TriggerPairCount);
    }

    [Fact]
    public void Rays_over_a_terrain_hit_the_same_whether_or_not_they_skip_the_tree()
    {
        var w = new PhysicsWorld();
        var field = new HeightField(41, 41, 2f);
        field.Fill((x, z) => 2f * MathF.Sin(x * 0.15f) + 1.5f * MathF.Cos(z * 0.11f));
        w.Build(rt =>
        {
            var o = rt.CreateObject("Terrain");
            o.Transform.Position = new Vector3(-40, 0, -40);
            o.AddComponent<TerrainCollider>().Field = field;
            return o;
        });
        // The fixed seed gives the same scene and the same rays in each run, so a failing ray
        // number can be reproduced.
        var random = new Random(7);
        for (int i = 0; i < 12; i++)
            w.Box("Trunk", new Vector3(random.Next(-36, 36), 2, random.Next(-36, 36)), new Vector3(0.6f, 6, 0.6f));
        w.Box("Gate", new Vector3(3, 3, 0), new Vector3(4, 1, 1), trigger: true);
        var crate = w.Box("Crate", new Vector3(0, 6, 0), new Vector3(1, 1, 1), mass: 50);
        for (int i = 0; i < 10; i++)
            w.Box("Load", new Vector3(random.Next(-30, 30), 7, random.Next(-30, 30)), new Vector3(3, 2, 3), mass: 500);
        // Lets the crate and loads fall for a while, so that the rays meet bodies that have moved
        // since they were built.
        w.Step(30);
        var ignored = crate.GetComponent<RigidBody>()!;

        var filters = new[] { RaycastFilter.Solid, RaycastFilter.Static, RaycastFilter.Moving, RaycastFilter.Solid | RaycastFilter.Triggers };
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            var from = new Vector3(random.NextSingle() * 80 - 40, random.NextSingle() * 10 - 2, random.NextSingle() * 80 - 40);
            var dir = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.8f, random.NextSingle() - 0.5f);
            // Every third ray may reach 40.5 m, the others at most 4.5 m. The cycles of 3 for
            // reach, 4 for filter and 5 for the ignored body share no factor, so all combinations
            // turn up within 60 rays.
            float reach = 0.5f + random.NextSingle() * (i % 3 == 0 ? 40 : 4);
            var filter = filters[i % filters.Length];
            var ignore = i % 5 == 0 ? ignored : null;
            // Nothing is stepped between the two casts, so the clearance switch is the one thing
            // that differs.
            w.Physics.UseRayClearance = false;
            bool a = w.Physics.Raycast(from, dir, reach, out var ha, ignore, filter);
            w.Physics.UseRayClearance = true;
            bool b = w.Physics.Raycast(from, dir, reach, out var hb, ignore, filter);
            if (a != b || ha != hb)
                Assert.Fail($"ray {i} from {from} along {dir} ({filter}): {a} {ha.Distance} {ha.Collider?.Object.Name} against {b} {hb.Distance} {hb.Collider?.Object.Name}");
            if (a) hits++;
        }
        // Agreement means little if nearly all rays miss or none takes the shortcut, so both kinds
        // must occur often.
        Assert.True(hits > 300, $"{hits} hits");
        Assert.True(w.Physics.RaysClear > 300, $"{w.Physics.RaysClear} rays skipped the tree");
    }

    [Fact]
    public void A_terrain_ray_that_passes_above_every_sample_under_it_is_answered_as_the_march_answers_it()
    {
        var w = new PhysicsWorld();
        var field = new HeightField(50, 37, 3f);
        // Waves of up to 6 m, with a ridge 9 m higher between x = 60 and 66. At a 3 m spacing the
        // ridge is a single row of samples, a narrow peak that a careless height bound would lose.
        field.Fill((x, z) => 6f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.07f) + (x > 60 && x < 66 ? 9f : 0f));
        var terrain = w.Build(rt =>
        {
            var o = rt.CreateObject("Terrain");
            // The terrain covers x from -70 to 77 and z from -50 to 58, while rays start up to 85
            // and 65 from the origin, so some begin outside it.
            o.Transform.Position = new Vector3(-70, 1, -50);
            o.AddComponent<TerrainCollider>().Field = field;
            return o;
        }).GetComponent<TerrainCollider>()!;
        var random = new Random(11);
        int hits = 0, above = 0;
        for (int i = 0; i < 4000; i++)
        {
            var from = new Vector3(random.NextSingle() * 170 - 85, random.NextSingle() * 24 - 6, random.NextSingle() * 130 - 65);
            // The collider is called directly here, with a unit direction. Even rays are nearly
            // level and odd ones steeper, which mixes long passes over the ground with quick hits.
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.6f) * (i % 2 == 0 ? 0.2f : 2f), random.NextSingle() - 0.5f));
            float reach = 0.5f + random.NextSingle() * 40;
            terrain.MarchAlways = true;
            bool a = terrain.RayCast(from, dir, reach, out float da, out var na);
            terrain.MarchAlways = false;
            bool b = terrain.RayCast(from, dir, reach, out float db, out var nb);
            if (a != b || da != db || na != nb) Assert.Fail($"ray {i} from {from} along {dir}: {a} {da} against {b} {db}");
            if (a) hits++;
            else if (from.Y > 9) above++;
        }
        // Away from the ridge the ground reaches at most 1 + 6 = 7, so misses from above 9 are the
        // likely candidates for the early answer.
        Assert.True(hits > 400 && above > 400, $"{hits} hits, {above} misses from high up");
    }

    [Fact]
    public void A_listener_added_to_a_body_already_in_a_volume_hears_it_at_the_next_step_and_one_removed_hears_nothing()
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        w.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var crate = w.Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 20);
        w.Step(5);
        // The pair is tracked although nothing listens yet; that is why the late listener gets a
        // stay and no enter.
        Assert.Equal(1, w.Physics.TriggerPairCount);
        var late = crate.AddComponent<EventRecorder>();
        w.Step();
        Assert.Equal(new[] { "stay Zone" }, late.Lines);
        // Destroyed at the end of the next frame: it hears that frame's step, then nothing.
        w.Runtime.Destroy(late);
        var second = crate.AddComponent<EventRecorder>();
        w.Step(3);
        // One line from its first step and one from the frame at whose end it was removed.
        Assert.Equal(2, late.Lines.Count);
        Assert.Equal(3, second.Count("stay Zone"));
    }

    /// <summary>
    /// Two terrain tiles side by side; crates dropped on them and a sled (carrying a sensor) sent
    /// sliding across both. Every body's state bits and every event, step by step, and the most
    /// and the last count of triangles in the broad phase.
    /// </summary>
    private static (List<int> Bits, List<string> Events, int MostResident, int LastResident, int Triangles, int ShapesMade) Slide(bool allInTree)
    {
        var w = new PhysicsWorld();
        var field = new HeightField(41, 41, 2f);
        field.Fill((x, z) => 0.5f * MathF.Sin(x * 0.21f) + 1.2f * MathF.Cos(z * 0.17f));
        var tiles = new List<TerrainCollider>();
        // Both tiles share one field and meet at x = 0. The wave is not periodic over 80 m, so
        // West ends about 0.44 m lower than East begins. The lambda captures k itself, which works
        // because Build runs it before the loop goes on.
        for (int k = 0; k < 2; k++)
            tiles.Add(w.Build(rt =>
            {
                var o = rt.CreateObject(k == 0 ? "West" : "East");
                o.Transform.Position = new Vector3(-80 + k * 80, 0, -40);
                var t = o.AddComponent<TerrainCollider>();
                t.AllInBroadPhase = allInTree;
                t.Field = field;
                return o;
            }).GetComponent<TerrainCollider>()!);
        var random = new Random(5);
        for (int i = 0; i < 12; i++)
            w.Box("Crate", new Vector3(random.Next(-70, 70), 6, random.Next(-30, 30)), new Vector3(1, 1, 1), mass: 30);
        var sled = w.Box("Sled", new Vector3(-6, 5, 3), new Vector3(2, 0.6f, 1.2f), mass: 200);
        var events = sled.AddComponent<EventRecorder>();
        w.Build(rt =>
        {
            var sensor = rt.CreateObject("Sensor", sled);
            // The box reaches from 0.2 to 1.8 m below the sled's centre, past its underside at
            // 0.3, so it dips into the ground and yields terrain trigger events.
            sensor.Transform.LocalPosition = new Vector3(0, -1f, 0);
            var c = sensor.AddComponent<BoxCollider>();
            c.Size = new Vector3(2, 1.6f, 1);
            c.IsTrigger = true;
            return sensor;
        });
        var body = sled.GetComponent<RigidBody>()!;
        body.Friction = 0.1f;
        var bits = new List<int>();
        int most = 0;
        for (int step = 0; step < 600; step++)
        {
            // The first 60 steps let the sled land on West; it is then sent along +X over the
            // seam.
            if (step == 60) body.Velocity = new Vector3(24, 0, 0);
            w.Step();
            most = Math.Max(most, tiles.Sum(t => t.ResidentCount));
            foreach (var rb in w.Physics.Bodies)
            {
                bits.Add(BitConverter.SingleToInt32Bits(rb.Position.X));
                bits.Add(BitConverter.SingleToInt32Bits(rb.Position.Y));
                bits.Add(BitConverter.SingleToInt32Bits(rb.Position.Z));
                bits.Add(BitConverter.SingleToInt32Bits(rb.Rotation.W));
            }
        }
        // Two tiles of 40 x 40 cells with two triangles each: 6400 triangles.
        return (bits, events.Lines, most, tiles.Sum(t => t.ResidentCount), 2 * 2 * 40 * 40, tiles.Sum(t => t.ShapesMade));
    }

    [Fact]
    public void Terrain_triangles_made_on_demand_simulate_and_report_the_same_as_all_of_them_in_the_tree()
    {
        var all = Slide(allInTree: true);
        var some = Slide(allInTree: false);
        // Confirms that the reference run really held all 6400 triangles to the end.
        Assert.Equal(all.Triangles, all.LastResident);
        // Compares order and number as well as names, so an extra or missing stay fails too.
        Assert.Equal(all.Events, some.Events);
        Assert.Contains("hit West", some.Events);
        Assert.Contains("hit East", some.Events);
        Assert.True(some.Events.Contains("enter East"), string.Join(",", some.Events.Distinct()));
        Assert.Equal(all.Bits.Count, some.Bits.Count);
        int first = -1;
        for (int i = 0; i < all.Bits.Count && first < 0; i++) if (all.Bits[i] != some.Bits[i]) first = i;
        Assert.Equal(-1, first);
        // Only the ground under the bodies is in the tree, and what the sled slid over leaves it.
        Assert.True(some.MostResident < all.Triangles / 5, $"{some.MostResident} of {all.Triangles} triangles in the tree at once");
        Assert.True(some.LastResident < some.MostResident, $"{some.LastResident} triangles left in the tree, {some.MostResident} at most");
        // The shapes in the tree are a few made at bind and moved from triangle to triangle, not one a triangle.
        Assert.True(some.ShapesMade <= 2 * TerrainCollider.RoomFor, $"{some.ShapesMade} triangle shapes made for {all.Triangles} triangles");
    }
}
