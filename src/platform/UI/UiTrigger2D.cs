using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.UI;

/// <summary>
/// An area of the screen that reports widgets with a <see cref="UiCollider2D"/> whose rectangles
/// come to overlap it and stop overlapping it, checked once per frame after the tweens. A collider
/// that is hidden, scaled to nothing or destroyed leaves.
/// </summary>
public sealed class UiTrigger2D : UiWidget
{
    internal readonly HashSet<UiCollider2D> Inside = new();

    public event Action<SceneObject>? Entered;
    public event Action<SceneObject>? Exited;

    public IReadOnlyCollection<UiCollider2D> Overlapping => Inside;

    internal override bool TakesPointer => false;

    internal void RaiseEntered(SceneObject o) => Entered?.Invoke(o);

    internal void RaiseExited(SceneObject o) => Exited?.Invoke(o);

    protected internal override void Activated() => Runtime.GetSystem<UiSystem>()?.Register(this);

    protected internal override void Deactivated() => Runtime.GetSystem<UiSystem>()?.Unregister(this);
}
