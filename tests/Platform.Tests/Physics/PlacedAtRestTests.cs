using System.Numerics;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Tests.Physics;

/// <summary>A body placed at rest sleeps from its first steps, and still takes part when something comes to it.</summary>
public class PlacedAtRestTests
{
    /// <summary>A 25 kg panel on feet built over a floor, as the level builders build it.</summary>
    private static (PhysicsWorld World, RigidBody Body) Prop(float height, bool startAsleep)
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var o = w.Build(rt =>
        {
            var p = rt.CreateObject("Panel");
            p.Transform.Position = new Vector3(0, height, 0);
            var b = p.AddComponent<RigidBody>();
            b.Mass = 25;
            b.StartAsleep = startAsleep;
            p.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 2f);
            return p;
        });
        return (w, o.GetComponent<RigidBody>()!);
    }

    [Theory]
    // Standing on the ground, and a centimetre above it (a cone set down a hair high): both come to rest asleep.
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.51f, 0.5f)]
    public void A_prop_placed_at_rest_is_asleep_within_a_few_steps_where_it_stands(float placed, float restsAt)
    {
        var (w, rb) = Prop(placed, startAsleep: true);
        w.Step(12);
        Assert.True(rb.IsSleeping, "the prop placed at rest is still awake after twelve steps");
        // (the world lets a body landing at speed sink up to a centimetre into a box)
        Assert.InRange(rb.Position.Y, restsAt - 0.01f, restsAt + 0.012f);
        var (plain, other) = Prop(placed, startAsleep: false);
        plain.Step(12);
        Assert.False(other.IsSleeping, "a prop without the flag fell asleep at once: the test shows nothing");
    }

    [Fact]
    public void A_prop_placed_in_the_air_falls_instead_of_hanging_asleep()
    {
        var (w, rb) = Prop(3f, startAsleep: true);
        w.Step(150);
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_sleeping_prop_is_woken_and_pushed_by_a_body_that_runs_into_it()
    {
        var (w, rb) = Prop(0.5f, startAsleep: true);
        w.Step(6);
        Assert.True(rb.IsSleeping);
        var ram = w.Box("Ram", new Vector3(-3, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), mass: 2000).GetComponent<RigidBody>()!;
        ram.Velocity = new Vector3(12, 0, 0);
        w.Step(60);
        Assert.False(rb.IsSleeping && rb.Position.X < 0.5f, $"the prop stayed where it was (x {rb.Position.X:0.00})");
        Assert.True(rb.Position.X > 1f, $"the prop moved only to x {rb.Position.X:0.00}");
    }
}
