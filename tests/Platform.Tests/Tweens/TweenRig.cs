/*
 * Builds a runtime with a tween system and advances it by the same Dt each frame, so tests can
 * count time in frames. Each step opens and commits an input frame before it runs the runtime's
 * frame.
 */
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Tweens;

namespace HitchHaul.Platform.Tests.Tweens;

/// <summary>A runtime with a tween system, stepped by a fixed real delta.</summary>
internal sealed class TweenRig
{
    public TweenRig(double dt = 0.05)
    {
        Dt = dt;
        Runtime = new Runtime(new Log());
        Tweens = TweenSystem.Init(Runtime);
    }

    public double Dt { get; }
    public Runtime Runtime { get; }
    public TweenSystem Tweens { get; }

    public SceneObject Make(string name = "x", SceneObject? parent = null)
    {
        SceneObject o = null!;
        Runtime.Build(() => o = Runtime.CreateObject(name, parent));
        return o;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Input.BeginFrame();
            Runtime.Input.Commit();
            Runtime.Frame(Dt);
        }
    }

    /// <summary>
    /// Rounds because division can fall just short: 0.3 / 0.1 is 2.9999999999999996, which a plain
    /// cast would make 2.
    /// </summary>
    public int FramesFor(double seconds) => (int)Math.Round(seconds / Dt);
}
