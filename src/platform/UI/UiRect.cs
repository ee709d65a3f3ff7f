using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.UI;

/// <summary>
/// Layout of a widget inside its parent's rectangle. Coordinates run right and down: anchor
/// (0, 0) is the parent's top-left corner, (1, 1) its bottom-right. The anchored position is the
/// object's local position (x, y), so position tweens move the widget; the object's local scale
/// and rotation act about the pivot. An object under a canvas without a <see cref="UiRect"/> fills
/// its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>Point of the rectangle (0..1 of its size) that the anchored position places and that scale and rotation turn about.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Size added to the span between the anchors: with equal anchors, the size itself.</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>Offset of the pivot from its anchor point, in reference units.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Anchors both ends at one point of the parent (0..1), with this pivot, position and size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Size = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent, less the given margins (left, top, right, bottom).</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }
}
