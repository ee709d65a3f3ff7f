namespace HitchHaul.Platform.UI;

/// <summary>Marks a widget whose rectangle <see cref="UiTrigger2D"/> areas notice.</summary>
public sealed class UiCollider2D : UiWidget
{
    internal override bool TakesPointer => false;

    protected internal override void Activated() => Runtime.GetSystem<UiSystem>()?.Register(this);

    protected internal override void Deactivated() => Runtime.GetSystem<UiSystem>()?.Unregister(this);
}
