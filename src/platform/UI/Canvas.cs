using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.UI;

/// <summary>
/// Root of a widget tree. Its area is the whole window, measured in reference units: the window
/// is scaled from <see cref="ReferenceSize"/> so layouts made for 1920x1080 work at any size.
/// Canvases draw in ascending <see cref="SortOrder"/>, later ones on top.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize = new(1920, 1080);
    public CanvasScaleMode ScaleMode = CanvasScaleMode.Fit;
    public int SortOrder;

    /// <summary>Window pixels per reference unit for a window of this size.</summary>
    public float ScaleFor(Vector2 window)
    {
        if (window.X <= 0 || window.Y <= 0 || ReferenceSize.X <= 0 || ReferenceSize.Y <= 0) return 1f;
        float sx = window.X / ReferenceSize.X, sy = window.Y / ReferenceSize.Y;
        return ScaleMode switch
        {
            CanvasScaleMode.MatchHeight => sy,
            CanvasScaleMode.MatchWidth => sx,
            _ => MathF.Min(sx, sy),
        };
    }

    protected internal override void Activated() => Runtime.GetSystem<UiSystem>()?.Register(this);

    protected internal override void Deactivated() => Runtime.GetSystem<UiSystem>()?.Unregister(this);
}
