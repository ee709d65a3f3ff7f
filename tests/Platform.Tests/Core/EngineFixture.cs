/*
 * Gives engine tests a runtime they can step by hand and a component that records what the runtime
 * does to it. Probes made by one fixture write to the same Calls list, so the order across objects
 * can be checked.
 */
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tests.Core;

/// <summary>A runtime with a fixed frame length and a recorder of lifecycle calls.</summary>
internal sealed class EngineFixture
{
    public readonly Runtime Rt = new(new Log());
    public readonly List<string> Calls = new();

    public void Frames(int n, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < n; i++)
        {
            // Input is opened and committed before the runtime steps, so the frame sees a finished
            // input state.
            Rt.Input.BeginFrame();
            Rt.Input.Commit();
            Rt.Frame(dt);
        }
    }

    public Probe Probe(SceneObject o, string label)
    {
        // Label and Calls are filled before Add, because any lifecycle step that Add sets off
        // writes to them.
        var p = new Probe { Label = label, Calls = Calls };
        o.Add(p);
        return p;
    }
}

internal sealed class Probe : Component
{
    public string Label = "";
    public List<string> Calls = null!;
    public SceneObject? Other;
    /// <summary>
    /// Repeating steps are counted, not logged, so tests can compare Calls exactly however many
    /// frames ran.
    /// </summary>
    public int Frames, Physics, Lates;

    protected internal override void Created() => Calls.Add(Label + ".Created");
    protected internal override void Started() => Calls.Add(Label + ".Started");
    protected internal override void Activated() => Calls.Add(Label + ".Activated");
    protected internal override void Deactivated() => Calls.Add(Label + ".Deactivated");
    protected internal override void Destroyed() => Calls.Add(Label + ".Destroyed");
    protected internal override void Frame() => Frames++;
    protected internal override void PhysicsStep() => Physics++;
    protected internal override void LateFrame() => Lates++;
}
