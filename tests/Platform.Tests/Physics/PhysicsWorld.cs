/*
 * Joins a log, a runtime and that runtime's physics system, and gives tests short ways to add
 * objects and advance time. Objects are made inside Runtime.Build; Step then drives whole runtime
 * frames, so a change made between two calls is seen by the next frame.
 */
using System.Numerics;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Tests.Physics;

/// <summary>A headless run with a physics system, stepped one fixed step per frame.</summary>
internal sealed class PhysicsWorld
{
    public PhysicsWorld()
    {
        Log = new Log();
        Runtime = new Runtime(Log);
        Physics = PhysicsSystem.Of(Runtime);
    }

    public Log Log { get; }
    public Runtime Runtime { get; }
    public PhysicsSystem Physics { get; }

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            Runtime.Input.BeginFrame();
            Runtime.Input.Commit();
            Runtime.Frame(Clock.FixedStep);
        }
    }

    public SceneObject Build(Func<Runtime, SceneObject> make)
    {
        // The runtime's callback hands nothing back, so the object is carried out through this
        // captured local.
        SceneObject made = null!;
        Runtime.Build(() => made = make(Runtime));
        return made;
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, float mass = 0, bool trigger = false, string tag = "Untagged")
    {
        return Build(rt =>
        {
            var o = rt.CreateObject(name);
            o.Tag = tag;
            o.Transform.Position = position;
            var c = o.AddComponent<BoxCollider>();
            c.Size = size;
            c.IsTrigger = trigger;
            // With a mass of zero there is no RigidBody at all, which is how floors and volumes
            // are made.
            if (mass > 0)
            {
                var rb = o.AddComponent<RigidBody>();
                rb.Mass = mass;
            }
            return o;
        });
    }
}
