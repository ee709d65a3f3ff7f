/*
 * Checks contact reporting and pair filtering by stepping a small physics world and reading what
 * its listeners got. Each test builds its own world, attaches recorders before the first step so
 * no contact is missed, steps it, then compares the recorded lines or the final heights.
 * CollisionProbe hands over the Collision itself where text lines are not enough.
 */
using System.Numerics;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_landing_raises_one_enter_on_each_side_until_they_separate()
    {
        var w = new PhysicsWorld();
        var ground = w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50), tag: "Terrain");
        var onGround = ground.AddComponent<EventRecorder>();
        var crate = w.Box("Crate", new Vector3(0, 2, 0), new Vector3(1, 1, 1), mass: 50);
        var onCrate = crate.AddComponent<EventRecorder>();
        Collision? seen = null;
        crate.AddComponent<CollisionProbe>().Seen = c => seen = c;
        w.Step(120);
        Assert.Equal(new[] { "hit Ground" }, onCrate.Lines);
        Assert.Equal(new[] { "hit Crate" }, onGround.Lines);
        var hit = Assert.NotNull(seen);
        Assert.Equal("Terrain", hit.OtherObject.Tag);
        // The crate's listener sees a normal pointing up, out of the ground; the bound just above
        // 1 leaves room for rounding.
        Assert.InRange(hit.Normal.Y, 0.9f, 1.01f);
        Assert.True(hit.RelativeVelocity.Y < -3f);

        // Lifting the crate clear ends the contact, so the second landing must add a second line.
        crate.GetComponent<RigidBody>()!.Teleport(new Vector3(0, 2, 0), Quaternion.Identity);
        w.Step(120);
        Assert.Equal(2, onCrate.Count("hit Ground"));
    }

    [Fact]
    public void Destroying_a_touching_object_ends_its_contacts_silently()
    {
        var w = new PhysicsWorld();
        var ground = w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var onGround = ground.AddComponent<EventRecorder>();
        // Centre 0.5 with half height 0.5 puts the crate's underside on the ground's top at y = 0.
        var crate = w.Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 50);
        w.Step(10);
        w.Runtime.DestroyNow(crate);
        w.Step(10);
        var again = w.Box("Crate2", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 50);
        w.Step(10);
        // The exact list also fails on any extra line recorded when the crate was destroyed.
        Assert.Equal(new[] { "hit Crate", "hit Crate2" }, onGround.Lines);
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other()
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var a = w.Box("A", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 50);
        var b = w.Box("B", new Vector3(0, 3, 0), new Vector3(1, 1, 1), mass: 50);
        w.Physics.IgnoreCollision(a.GetComponent<RigidBody>()!, b.GetComponent<RigidBody>()!);
        w.Step(100);
        // Had the pair collided, B would rest on A near 1.5.
        Assert.InRange(b.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(a.Transform.Position.Y, 0.4f, 0.6f);
    }

    private sealed class CollisionProbe : Engine.Component, ICollisionListener
    {
        public Action<Collision>? Seen;
        public void CollisionEnter(Collision collision) => Seen?.Invoke(collision);
    }
}
