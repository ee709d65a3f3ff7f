/*
 * Works out where UI objects land in the window, by composing anchors, sizes and transforms from a
 * root canvas downward. PlaceCanvas gives the first placement and PlaceChild derives the next from
 * a parent's, so a walk from the top can chain them. TryPlace serves a single object: RootCanvas
 * finds its canvas, then TryPlaceUnder climbs to that canvas and places each level on the way
 * back.
 */
using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.UI;

/// <summary>Places widgets: canvas roots from the window size, children inside their parents.</summary>
internal static class UiLayout
{
    public static UiPlacement PlaceCanvas(Canvas canvas, Vector2 window)
    {
        // Dividing the window by the scale gives the canvas its size in reference units: 1920x1080
        // at scale 1.5 becomes 1280x720.
        float s = canvas.ScaleFor(window);
        return new UiPlacement(Matrix4x4.CreateScale(s, s, s), Vector2.Zero, window / s);
    }

    /// <summary>False when the object is scaled to nothing on x or y.</summary>
    public static bool PlaceChild(SceneObject o, in UiPlacement parent, out UiPlacement placement)
    {
        var t = o.Transform;
        var scale = t.LocalScale;
        if (scale.X == 0f || scale.Y == 0f)
        {
            placement = default;
            return false;
        }
        var r = o.GetComponent<UiRect>();
        Vector2 anchorMin, anchorMax, pivot, sizeDelta;
        if (r != null)
        {
            anchorMin = r.AnchorMin;
            anchorMax = r.AnchorMax;
            pivot = r.Pivot;
            sizeDelta = r.Size;
        }
        else
        {
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.One;
            pivot = new Vector2(0.5f);
            sizeDelta = Vector2.Zero;
        }
        // Size adds to the span between the anchors. In a 400x300 parent whose Min is 0,0, anchors
        // and pivot at 0.5, size 100x40 and position 10,0 give a 100x40 rectangle with its pivot
        // at 210,150.
        var a0 = parent.Min + anchorMin * parent.Size;
        var a1 = parent.Min + anchorMax * parent.Size;
        var size = a1 - a0 + sizeDelta;
        var lp = t.LocalPosition;
        var pivotAt = a0 + (a1 - a0) * pivot + new Vector2(lp.X, lp.Y);
        var local = Matrix4x4.CreateScale(scale)
                    * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                    * Matrix4x4.CreateTranslation(pivotAt.X, pivotAt.Y, 0f);
        // The local origin is the pivot, so scale and rotation act about it and Min lies at
        // -50,-20 in that example.
        placement = new UiPlacement(local * parent.World, -pivot * size, size);
        return true;
    }

    /// <summary>The root canvas of an object: the top-most enabled canvas among it and its ancestors.</summary>
    public static Canvas? RootCanvas(SceneObject o)
    {
        Canvas? found = null;
        for (var x = o; x != null; x = x.Parent)
        {
            var c = x.GetComponent<Canvas>();
            if (c != null && c.Enabled) found = c;
        }
        return found;
    }

    /// <summary>Places any object under a canvas; false when it or an ancestor is inactive or scaled to nothing.</summary>
    public static bool TryPlace(SceneObject o, Vector2 window, out UiPlacement placement)
    {
        placement = default;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return false;
        var canvas = RootCanvas(o);
        if (canvas == null) return false;
        return TryPlaceUnder(o, canvas, window, out placement);
    }

    /// <summary>
    /// The canvas must belong to o or one of its ancestors, as RootCanvas ensures; otherwise the
    /// climb would run past the root to a null Parent.
    /// </summary>
    private static bool TryPlaceUnder(SceneObject o, Canvas canvas, Vector2 window, out UiPlacement placement)
    {
        if (o == canvas.Object)
        {
            placement = PlaceCanvas(canvas, window);
            return IsCanvasShown(canvas);
        }
        if (!TryPlaceUnder(o.Parent!, canvas, window, out var parent))
        {
            placement = default;
            return false;
        }
        return PlaceChild(o, parent, out placement);
    }

    public static bool IsCanvasShown(Canvas canvas)
    {
        var s = canvas.Transform.LocalScale;
        return canvas.IsActiveAndEnabled && s.X != 0f && s.Y != 0f;
    }
}
