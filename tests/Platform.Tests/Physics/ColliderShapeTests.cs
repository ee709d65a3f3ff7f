using System.Numerics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Platform.Tests.Physics;

public class ColliderShapeTests
{
    public static TheoryData<string, float> Shapes => new()
    {
        { "sphere", 0.5f },
        { "capsule", 1.0f },   // radius 0.5 + half of the 1 m between the caps
        { "convex", 0.5f },    // a unit cube as a point cloud
        { "scaled box", 1.0f }, // unit box on an object scaled 2x
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_comes_to_rest_at_its_own_height(string kind, float restY)
    {
        var w = new PhysicsWorld();
        w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var o = w.Build(rt =>
        {
            var obj = rt.CreateObject(kind);
            obj.Transform.Position = new Vector3(0, 3, 0);
            switch (kind)
            {
                case "sphere": obj.AddComponent<SphereCollider>().Radius = 0.5f; break;
                case "capsule": obj.AddComponent<CapsuleCollider>(); break;
                case "convex":
                    var pts = new List<Vector3>();
                    foreach (var x in new[] { -0.5f, 0.5f })
                        foreach (var y in new[] { -0.5f, 0.5f })
                            foreach (var z in new[] { -0.5f, 0.5f }) pts.Add(new Vector3(x, y, z));
                    obj.AddComponent<ConvexCollider>().Points = pts.ToArray();
                    break;
                default:
                    obj.Transform.LocalScale = new Vector3(2, 2, 2);
                    obj.AddComponent<BoxCollider>();
                    break;
            }
            var rb = obj.AddComponent<RigidBody>();
            rb.Mass = 10;
            // Keep the sphere and the capsule from rolling away.
            rb.AngularDrag = 20f;
            return obj;
        });
        w.Step(200);
        Assert.InRange(o.Transform.Position.Y, restY - 0.05f, restY + 0.05f);
    }

    [Fact]
    public void A_mesh_ramp_carries_a_box_and_answers_rays()
    {
        var w = new PhysicsWorld();
        w.Build(rt =>
        {
            var o = rt.CreateObject("Ramp");
            var mesh = o.AddComponent<MeshCollider>();
            // A 10 m square rising 2 m along -Z, wound to face up.
            mesh.Vertices = new[] { new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(-5, 2, -5), new Vector3(5, 2, -5) };
            mesh.Indices = new[] { 0, 1, 2, 1, 3, 2 };
            return o;
        });
        Assert.True(w.Physics.Raycast(new Vector3(1, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("Ramp", hit.Collider.Object.Name);
        Assert.InRange(hit.Point.Y, 0.99f, 1.01f);
        var crate = w.Box("Crate", new Vector3(0, 3, 0), new Vector3(1, 1, 1), mass: 10);
        w.Step(60);
        Assert.InRange(crate.Transform.Position.Y, 1.2f, 2.0f);
    }

    [Fact]
    public void The_factory_builds_one_collider_and_raycast_wheels_and_offers_every_part_to_the_visuals()
    {
        var w = new PhysicsWorld();
        var parts = new List<(string, VehiclePart)>();
        var truck = VehicleFactory.BuildTruck(w.Runtime, new TruckDesign { Name = "T", Tag = "Lorry", EngineTorque = 31000, MaxSpeed = 55 },
            Vector3.Zero, Quaternion.Identity, addVisuals: (o, part) => parts.Add((o.Parent?.Name ?? o.Name, part)));
        Assert.Equal("Lorry", truck.Object.Tag);
        Assert.Single(truck.Object.GetComponentsInChildren<Collider>());
        Assert.Equal(6, truck.Wheels.Count);
        Assert.Equal(31000, truck.EngineTorque);
        Assert.Equal(55, truck.MaxSpeed);
        Assert.Equal(7, parts.Count);
        Assert.Contains(("T", VehiclePart.Body), parts);
        Assert.Equal(6, parts.Count(p => p.Item2 == VehiclePart.Wheel));
        Assert.Equal(8000f, truck.Body!.Mass);
        Assert.Equal(2, truck.Wheels.Count(x => x.Steerable));
        Assert.Equal(4, truck.Wheels.Count(x => x.Driven));
    }
}
