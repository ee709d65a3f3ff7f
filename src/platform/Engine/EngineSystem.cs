namespace HitchHaul.Platform.Engine;

/// <summary>
/// A service that takes part in the frame loop (physics, tweens, UI, drawing, scripts).
/// Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    public virtual int Order => 0;

    protected internal virtual void Attached() { }

    /// <summary>After input is read and worker results are delivered, before any component step.</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>Once per fixed step, after the components' physics steps.</summary>
    protected internal virtual void PhysicsStep(float dt) { }

    /// <summary>After the components' late steps.</summary>
    protected internal virtual void LateFrame() { }

    protected internal virtual void Draw() { }

    /// <summary>After queued destroys and any scene load.</summary>
    protected internal virtual void EndFrame() { }

    protected internal virtual void ActivationChanged(SceneObject obj, bool active) { }

    protected internal virtual void ObjectDestroyed(SceneObject obj) { }

    /// <summary>Before the objects of the old scene are destroyed.</summary>
    protected internal virtual void SceneUnloading(string oldScene) { }

    /// <summary>After the new scene is built and its creation steps have run.</summary>
    protected internal virtual void SceneLoaded(string scene) { }

    protected internal virtual void Shutdown() { }
}
