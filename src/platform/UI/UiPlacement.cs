using System.Numerics;

namespace HitchHaul.Platform.UI;

/// <summary>Where a widget lies: its rectangle in its own space and the map from there to window pixels.</summary>
internal readonly struct UiPlacement
{
    public UiPlacement(Matrix4x4 world, Vector2 min, Vector2 size)
    {
        World = world;
        Min = min;
        Size = size;
        Screen = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42);
    }

    /// <summary>Own space to window space, with depth kept so tilted parents foreshorten children.</summary>
    public Matrix4x4 World { get; }
    public Vector2 Min { get; }
    public Vector2 Size { get; }
    public Vector2 Max => Min + Size;

    /// <summary>Own space to window pixels (depth dropped).</summary>
    public Matrix3x2 Screen { get; }

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, Screen);

    public Vector2 CenterOnScreen => ToScreen(Min + Size / 2f);

    /// <summary>Pixels per unit on screen (for choosing font sizes).</summary>
    public float PixelScale => MathF.Sqrt(MathF.Abs(Screen.GetDeterminant()));

    public bool Contains(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(Screen, out var inv)) return false;
        var p = Vector2.Transform(screenPoint, inv);
        return p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;
    }

    public bool TryToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!Matrix3x2.Invert(Screen, out var inv)) return false;
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>Axis-aligned bounds on screen.</summary>
    public (Vector2 min, Vector2 max) ScreenBounds()
    {
        var a = ToScreen(Min);
        var b = ToScreen(new Vector2(Max.X, Min.Y));
        var c = ToScreen(Max);
        var d = ToScreen(new Vector2(Min.X, Max.Y));
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
