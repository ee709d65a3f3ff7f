using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Content;

/// <summary>
/// Small builders for the scenes' widgets, so layouts read as lists of placements.
/// Positions and sizes are in the 1920x1080 reference; anchors run from the parent's top-left (0,0)
/// to its bottom-right (1,1).
/// </summary>
public static class UiKit
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    public static readonly UiColor Accent = UiColor.FromHex("#F2A33A");
    public static readonly UiColor AccentDark = UiColor.FromHex("#B8691C");
    public static readonly UiColor Ink = UiColor.FromHex("#1B2430");
    public static readonly UiColor PanelColour = UiColor.FromHex("#121A24E6");
    public static readonly UiColor Paper = UiColor.FromHex("#F4F1EA");

    public static SceneObject Canvas(Runtime rt, string name, int sortOrder = 0)
    {
        var o = rt.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty rect that fills its parent (a panel's root, shown and hidden by scale).</summary>
    public static SceneObject Group(Runtime rt, string name, SceneObject parent)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    public static SceneObject Box(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size,
        UiColor colour, float corner = 16, Vector2? pivot = null)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, pos, size, pivot);
        var img = o.AddComponent<Image>();
        img.Color = colour;
        img.CornerRadius = corner;
        return o;
    }

    /// <summary>A box that stretches over its parent with margins.</summary>
    public static SceneObject Backdrop(Runtime rt, string name, SceneObject parent, UiColor colour, float margin = 0, float corner = 0)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Stretch(margin, margin, margin, margin);
        var img = o.AddComponent<Image>();
        img.Color = colour;
        img.CornerRadius = corner;
        return o;
    }

    public static Text Label(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size,
        string content, float fontSize, UiColor colour, bool bold = false, TextAlignment align = TextAlignment.Center,
        Vector2? pivot = null)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, pos, size, pivot);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = colour;
        t.Bold = bold;
        t.Alignment = align;
        return t;
    }

    /// <summary>A rounded button with a caption; the object's name is what it sends.</summary>
    public static Button Button(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size,
        string caption, Action? onClick = null, UiColor? colour = null, float fontSize = 40, Vector2? pivot = null)
    {
        var o = Box(rt, name, parent, anchor, pos, size, colour ?? Accent, Math.Min(size.X, size.Y) * 0.3f, pivot);
        var b = o.AddComponent<Button>();
        if (onClick != null) b.Clicked += onClick;
        if (caption.Length > 0) Label(rt, name + "Caption", o, Centre, Vector2.Zero, size, caption, fontSize, UiColor.White, bold: true);
        return b;
    }
}
