/*
 * Checks the physics system through small scenes: bodies coming to rest on boxes and terrain,
 * transforms and bodies following each other, child colliders forming one body, and rays obeying
 * their filters. Each test builds its own PhysicsWorld, steps it long enough to settle and
 * compares positions with values worked out from the box sizes. Most floors have their top at y =
 * 0, so a 1 m crate at rest has its centre near 0.5.
 */
using System.Numerics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Platform.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_its_transform_follows()
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var box = w.Box("Crate", new Vector3(0, 3, 0), new Vector3(1, 1, 1), mass: 100);
        w.Step(150);
        // The floor's top is at -0.5 + 1 / 2 = 0 and the crate's half height is 0.5; the band
        // allows 5 cm either way.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(box.GetComponent<RigidBody>()!.Velocity.Length(), 0, 0.05f);
    }

    [Fact]
    public void Moving_the_transform_from_outside_moves_the_body()
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var box = w.Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 100);
        w.Step(10);
        // The body has already been stepped at x = 0, so the next step must take over this new
        // pose instead of writing the old one back.
        box.Transform.Position = new Vector3(10, 0.5f, 0);
        w.Step(5);
        Assert.InRange(box.Transform.Position.X, 9.99f, 10.01f);
        Assert.InRange(box.GetComponent<RigidBody>()!.Position.X, 9.99f, 10.01f);
    }

    [Fact]
    public void Child_colliders_are_shapes_of_the_parent_body_and_move_with_it()
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var root = w.Build(rt =>
        {
            var o = rt.CreateObject("Cart");
            o.Transform.Position = new Vector3(0, 2, 0);
            // The root has a body but no collider of its own, so it can rest on nothing but the
            // two child boxes.
            o.AddComponent<RigidBody>().Mass = 500;
            var left = rt.CreateObject("Left", o);
            left.Transform.LocalPosition = new Vector3(-1, 0, 0);
            left.AddComponent<BoxCollider>();
            var right = rt.CreateObject("Right", o);
            right.Transform.LocalPosition = new Vector3(1, 0, 0);
            right.AddComponent<BoxCollider>();
            return o;
        });
        var rb = root.GetComponent<RigidBody>()!;
        // A collider without a body of its own belongs to the one on its parent.
        Assert.Same(rb, root.FindDescendant("Left")!.GetComponent<BoxCollider>()!.AttachedRigidBody);
        w.Step(150);
        // Resting on both child boxes, level.
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(root.Transform.Up.Y), 0.999f, 1.001f);
        Assert.InRange(root.FindDescendant("Right")!.Transform.Position.X, 0.99f, 1.01f);
    }

    [Fact]
    public void Raycasts_hit_solids_skip_triggers_and_the_ignored_body()
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        w.Box("Volume", new Vector3(0, 3, 0), new Vector3(4, 2, 4), trigger: true);
        var crate = w.Box("Crate", new Vector3(0, 6, 0), new Vector3(1, 1, 1), mass: 10);
        crate.GetComponent<RigidBody>()!.UseGravity = false;
        // The body is already built when gravity is switched off, so the change is handed over
        // here. No step runs in this test: the rays must find objects that have just been built.
        crate.GetComponent<RigidBody>()!.ApplySettings();
        var ps = w.Physics;

        Assert.True(ps.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("Crate", hit.Collider.Object.Name);
        // The crate's top is at 6 + 0.5, so a ray from y = 10 meets it after 3.5.
        Assert.InRange(hit.Distance, 3.49f, 3.51f);

        // With the crate ignored and triggers left out by default, the ray goes through to the
        // ground. The direction is five units long here, and the hit point must still be right.
        Assert.True(ps.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY * 5, 20, out hit, crate.GetComponent<RigidBody>()));
        Assert.Equal("Ground", hit.Collider.Object.Name);
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        Assert.InRange(hit.Normal.Y, 0.99f, 1.01f);

        // Starts at y = 5, under the crate's bottom at 5.5 and over the volume's top at 4, so the
        // volume comes first once triggers are asked for.
        Assert.True(ps.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20, out hit, filter: RaycastFilter.Solid | RaycastFilter.Triggers));
        Assert.Equal("Volume", hit.Collider.Object.Name);

        // Static passes over both the crate, which has a moving body, and the volume, which is
        // fixed but a trigger.
        Assert.True(ps.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit, filter: RaycastFilter.Static));
        Assert.Equal("Ground", hit.Collider.Object.Name);
        Assert.False(ps.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, 20, out _));
    }

    [Theory]
    [InlineData(4f, 4f)]      // exactly on a grid vertex and cell edges
    [InlineData(5f, 3f)]      // on a diagonal
    [InlineData(4.3f, 7.9f)]
    public void Rays_hit_a_terrain_wherever_they_land(float x, float z)
    {
        var w = new PhysicsWorld();
        var field = new HeightField(9, 9, 2f);
        // The heights form a plane, so triangles reproduce them exactly wherever the ray lands: at
        // (4.3, 7.9) the ground is at 0.43 + 0.395 = 0.825.
        field.Fill((px, pz) => 0.1f * px + 0.05f * pz);
        w.Build(rt =>
        {
            var o = rt.CreateObject("Terrain");
            o.Tag = "Terrain";
            o.AddComponent<TerrainCollider>().Field = field;
            return o;
        });
        Assert.True(w.Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("Terrain", hit.Collider.Object.Name);
        Assert.InRange(hit.Point.Y, 0.1f * x + 0.05f * z - 0.01f, 0.1f * x + 0.05f * z + 0.01f);
        // A reach of 5 ends at y = 5, well above the ground, so the same ray must now miss.
        Assert.False(w.Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, 5, out _));
    }

    [Fact]
    public void A_body_rests_on_terrain_triangles()
    {
        var w = new PhysicsWorld();
        var field = new HeightField(17, 17, 2f);
        w.Build(rt =>
        {
            var o = rt.CreateObject("Terrain");
            // 17 samples 2 m apart span 32 m, so this shift centres the terrain on the origin; its
            // 16 x 16 cells of two triangles give the 512 below.
            o.Transform.Position = new Vector3(-16, 0, -16);
            o.AddComponent<TerrainCollider>().Field = field;
            return o;
        });
        var crate = w.Box("Crate", new Vector3(0.3f, 2, 0.7f), new Vector3(1, 1, 1), mass: 50);
        // The ground's 512 triangles start asleep in the broad phase: only the crate is tracked.
        Assert.InRange(w.Physics.World.DynamicTree.Proxies.ActiveCount, 1, 2);
        w.Step(150);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.56f);
    }

    [Fact]
    public void A_fixed_collider_moved_by_its_transform_still_stops_a_body_at_its_new_place()
    {
        var w = new PhysicsWorld();
        var floor = w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // Steps once with the floor at its first place, so that the move below is a change to a
        // collider the world has already simulated.
        w.Step();
        floor.Transform.Position = new Vector3(0, -3.5f, 0);
        var crate = w.Box("Crate", new Vector3(0, 1, 0), new Vector3(1, 1, 1), mass: 50);
        w.Step(150);
        // The floor's top is now at -3.5 + 0.5 = -3, which puts the resting crate at -2.5.
        Assert.InRange(crate.Transform.Position.Y, -2.56f, -2.45f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_one()
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var pusher = w.Box("Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 3), mass: 1000);
        var rb = pusher.GetComponent<RigidBody>()!;
        // Box gives any object with mass a plain body, so it is made kinematic afterwards, before
        // the first step.
        rb.Kind = RigidBodyKind.Kinematic;
        rb.ApplySettings();
        var crate = w.Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 20);
        for (int i = 0; i < 100; i++)
        {
            // 100 moves of 0.04 m carry the pusher from x = -3 to 1. Its front face ends at 1.5,
            // so a crate that was pushed has its centre near 2.
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            w.Step();
        }
        Assert.InRange(pusher.Transform.Position.X, 0.99f, 1.01f);
        Assert.True(crate.Transform.Position.X > 1.4f, $"crate at {crate.Transform.Position.X}");
    }
}
