/*
 * Creates UI objects under a given parent and draws the icons they use. The widget builders make
 * an object, give it a placed or stretched rectangle and add what it shows; Button is put together
 * from Box, Icon and Label. Icons come from IconSprite, which asks Shape for a signed distance
 * function, negative inside the figure, samples it per pixel and keeps the sprite in a shared
 * dictionary under a lock. The small geometry functions at the end are the parts from which Shape
 * combines its figures.
 */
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
    /// <summary>
    /// These fractions serve both as anchors in the parent and as pivots; passing the same one for
    /// both pins a box's corner to the matching corner of its parent.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>
    /// The face colour Button falls back on when its caller gives none.
    /// </summary>
    public static readonly UiColor Accent = UiColor.FromHex("#F2A33A");
    public static readonly UiColor AccentDark = UiColor.FromHex("#B8691C");
    public static readonly UiColor Ink = UiColor.FromHex("#1B2430");
    public static readonly UiColor PanelColour = UiColor.FromHex("#121A24E6");
    public static readonly UiColor Paper = UiColor.FromHex("#F4F1EA");

    /// <summary>
    /// Made without a parent, so it is the root of its own tree. Inside AddComponent the name
    /// Canvas stands where a type is expected and so means the component, not this method; the same
    /// holds for Button below.
    /// </summary>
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
        // Has no Image, so it draws nothing itself and only gives its children a common rectangle.
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>
    /// Returns the object so that callers can add to it or parent to it. A null pivot is passed on
    /// for Place to settle. The image's RaycastTarget is left at its default, which Button relies
    /// on for its outer box and switches off on the layers above.
    /// </summary>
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

    /// <summary>
    /// Returns the Text component rather than its object, so a caller can keep it and change the
    /// wording later.
    /// </summary>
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

    /// <summary>
    /// A rounded button with a caption; the object's name is what it sends. It is drawn raised: a
    /// face over a darker lip, with a soft gloss on the face's upper part.
    /// </summary>
    public static Button Button(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size,
        string caption, Action? onClick = null, UiColor? colour = null, float fontSize = 40, Vector2? pivot = null,
        string? icon = null)
    {
        // Sizes follow the button: corners are 30% of the shorter side, and the lip is 8% of the
        // height but at least 4 and at most 10. A 120 by 70 button gets corners of 21, a lip of
        // 5.6 and a face 64.4 high.
        var c = colour ?? Accent;
        float corner = Math.Min(size.X, size.Y) * 0.3f;
        float lip = Math.Clamp(size.Y * 0.08f, 4f, 10f);
        // The outer box has the full size and the darkened colour; what the shorter face leaves
        // uncovered is seen as the lip.
        var o = Box(rt, name, parent, anchor, pos, size, Shade(c, 0.62f), corner, pivot);
        var b = o.AddComponent<Button>();
        // With no handler the button is still complete; the caller can use the returned component,
        // as the test track's mode chooser does.
        if (onClick != null) b.Clicked += onClick;
        var faceSize = new Vector2(size.X, size.Y - lip);
        var face = Box(rt, name + "Face", o, Top, Vector2.Zero, faceSize, c, corner);
        // Face and gloss ignore the pointer, so a press reaches the outer box, where the Button
        // component is.
        face.GetComponent<Image>()!.RaycastTarget = false;
        var gloss = Box(rt, name + "Gloss", face, Top, new Vector2(0, 5), new Vector2(size.X - 14, faceSize.Y * 0.42f),
            UiColor.White.WithAlpha(34), corner * 0.8f);
        gloss.GetComponent<Image>()!.RaycastTarget = false;
        // Width the icon takes from the caption's left. It stays 0 with no icon, and also with an
        // icon alone, which is centred instead.
        float textLeft = 0;
        if (icon != null)
        {
            float iconSize = Math.Min(faceSize.Y * 0.56f, 72f);
            if (caption.Length == 0)
            {
                Icon(rt, name + "Icon", face, icon, Centre, Vector2.Zero, iconSize, UiColor.White);
            }
            else
            {
                float pad = Math.Max(18f, faceSize.Y * 0.22f);
                Icon(rt, name + "Icon", face, icon, Left, new Vector2(pad, 0), iconSize, UiColor.White);
                // For a button 100 high the face is 92, the icon 51.5 and the pad 20.2, so about
                // 61.5 is set aside. The caption then moves right by half of that and narrows by
                // all of it plus 16, which centres it in the space that is left.
                textLeft = pad + iconSize * 0.8f;
            }
        }
        if (caption.Length > 0)
            Label(rt, name + "Caption", face, Centre, new Vector2(textLeft / 2, 0), new Vector2(faceSize.X - textLeft - 16, faceSize.Y),
                caption, fontSize, UiColor.White, bold: true);
        return b;
    }

    /// <summary>The colour darkened (factor below 1) or lightened (above 1), alpha kept.</summary>
    public static UiColor Shade(UiColor c, float factor)
    {
        // Rounds and then clamps each channel, so it cannot wrap round: 242 at 0.62 gives 150, and
        // 242 at 1.2 gives 255, not 290. Once a channel is clamped the others still grow, so
        // strong lightening also shifts the hue.
        byte S(byte v) => (byte)Math.Clamp((int)MathF.Round(v * factor), 0, 255);
        return new UiColor(S(c.R), S(c.G), S(c.B), c.A);
    }

    /// <summary>A white icon on a clear ground, for an image tinted by its colour (see <see cref="IconSprite"/>).</summary>
    public static Image Icon(Runtime rt, string name, SceneObject parent, string shape, Vector2 anchor, Vector2 pos, float size,
        UiColor colour, Vector2? pivot = null)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, pos, new Vector2(size, size), pivot);
        var img = o.AddComponent<Image>();
        img.Sprite = IconSprite(shape);
        img.Color = colour;
        img.PreserveAspect = true;
        // Icons sit on top of buttons and must not catch their clicks.
        img.RaycastTarget = false;
        return img;
    }

    private const int IconPixels = 128;
    /// <summary>
    /// Holds finished sprites by exact, case-sensitive name and doubles as the lock object. An
    /// unknown name is stored too, as its own copy of the circle.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Icons = new(StringComparer.Ordinal);

    /// <summary>
    /// One of the menu's icons, drawn once from distance functions and kept for the run:
    /// "coin", "lock", "play", "back", "left", "right", "gear", "star", "video", "grid", "shield",
    /// "check", "truck", "hill". An unknown name gives a filled circle.
    /// </summary>
    public static Sprite IconSprite(string shape)
    {
        // The lock is held while drawing as well, so two threads asking for the same name get one
        // sprite and do the work once. Callers share that instance.
        lock (Icons)
        {
            if (Icons.TryGetValue(shape, out var cached)) return cached;
            var sdf = Shape(shape);
            const int n = IconPixels;
            var px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Icon space runs -1..1 with +y down, like the screen.
                    var p = new Vector2((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);
                    float d = sdf(p);
                    // A pixel is 2/n wide in icon space, so d * n / 2 is the distance in pixels.
                    // Coverage is 0.5 on the outline and reaches 1 half a pixel inside and 0 half
                    // a pixel outside: d = 1/128 gives 0.5 - 0.5 = 0. That ramp smooths the edge.
                    float alpha = Math.Clamp(0.5f - d * n / 2f, 0f, 1f);
                    int i = (y * n + x) * 4;
                    // Colour is white even where alpha is 0, so the shape is carried by alpha
                    // alone.
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(alpha * 255f);
                }
            var sprite = Sprite.FromPixels(n, n, px);
            Icons[shape] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// Figures are combined by sign: Min joins two, Max keeps their overlap, and Max with a negated
    /// distance cuts the second out of the first. The coin is a disc of radius 0.92 with a groove
    /// from 0.55 to 0.69 cut out. Subtracting a constant, as in "play", swells a figure and rounds
    /// its corners.
    /// </summary>
    private static Func<Vector2, float> Shape(string shape) => shape switch
    {
        "coin" => p => MathF.Max(Circle(p, 0.92f), -Ring(p, 0.62f, 0.07f)),
        "lock" => p => MathF.Min(
            MathF.Max(RoundRect(p - new Vector2(0, 0.28f), new Vector2(0.68f, 0.55f), 0.14f), -Circle(p - new Vector2(0, 0.25f), 0.14f)),
            MathF.Max(Ring(p - new Vector2(0, -0.3f), 0.4f, 0.12f), p.Y - (-0.25f))),
        "play" => p => Triangle(p, new Vector2(-0.55f, -0.75f), new Vector2(0.8f, 0f), new Vector2(-0.55f, 0.75f)) - 0.06f,
        "back" or "left" => p => Chevron(new Vector2(-p.X, p.Y)),
        "right" => Chevron,
        "gear" => p =>
        {
            float a = MathF.Atan2(p.Y, p.X);
            // The cosine repeats 8 times a turn, giving 8 teeth. Scaling by 2.5 before the clamp
            // flattens tips and valleys, so the radius moves between 0.66 and 0.90 with steep
            // flanks.
            float teeth = 0.78f + 0.12f * Math.Clamp(MathF.Cos(a * 8f) * 2.5f, -1f, 1f);
            return MathF.Max(p.Length() - teeth, -Circle(p, 0.3f));
        },
        "star" => p => Star(p, 0.95f, 0.42f),
        "video" => p => MathF.Min(RoundRect(p - new Vector2(-0.2f, 0), new Vector2(0.62f, 0.5f), 0.14f),
            Triangle(p, new Vector2(0.3f, 0f), new Vector2(0.92f, -0.45f), new Vector2(0.92f, 0.45f))),
        "grid" => p =>
        {
            // Taking absolute values folds the four quadrants onto one, so a single rounded square
            // appears four times.
            var q = new Vector2(MathF.Abs(p.X) - 0.45f, MathF.Abs(p.Y) - 0.45f);
            return RoundRect(q, new Vector2(0.36f, 0.36f), 0.1f);
        },
        "shield" => p =>
        {
            float top = RoundRect(p - new Vector2(0, -0.3f), new Vector2(0.75f, 0.55f), 0.1f);
            // Starts at y 0.1 while the upper part reaches down to 0.25; the overlap hides the
            // join.
            float point = Triangle(p, new Vector2(-0.75f, 0.1f), new Vector2(0.75f, 0.1f), new Vector2(0, 0.95f));
            // Multiplying p by 1.6 shrinks the tick by that factor, and dividing the result by 1.6
            // brings it back to icon units, which keeps the edge smoothing one pixel wide. The
            // added 0.25 lifts the tick by about 0.16.
            return MathF.Max(MathF.Min(top, point), -Check(p * 1.6f + new Vector2(0, 0.25f)) / 1.6f);
        },
        "check" => Check,
        "hill" => p => Triangle(p, new Vector2(-1f, 1f), new Vector2(1f, 1f), new Vector2(0.05f, -0.92f)),
        "truck" => p => MathF.Min(MathF.Min(
                RoundRect(p - new Vector2(-0.25f, -0.1f), new Vector2(0.6f, 0.42f), 0.06f),
                RoundRect(p - new Vector2(0.58f, 0.02f), new Vector2(0.3f, 0.3f), 0.08f)),
            MathF.Min(Circle(p - new Vector2(-0.5f, 0.5f), 0.2f), Circle(p - new Vector2(0.5f, 0.5f), 0.2f))),
        _ => p => Circle(p, 0.9f),
    };

    private static float Circle(Vector2 p, float r) => p.Length() - r;

    private static float Ring(Vector2 p, float r, float halfWidth) => MathF.Abs(p.Length() - r) - halfWidth;

    private static float RoundRect(Vector2 p, Vector2 half, float r)
    {
        // Folds p into one quadrant and measures from a rectangle shrunk by r, then subtracts r to
        // round it. The half sizes therefore include the corners, and r must not exceed the
        // smaller one. With half (0.68, 0.55) and r 0.14, the point (0.68, 0) gives 0.14 - 0.14 =
        // 0, on the outline.
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // Finds the nearest point along a to b as a fraction and clamps it to the ends. It divides
        // by the squared length, so a and b must differ.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// Two strokes meeting at a tip on the right, 0.16 to each side of the line and rounded at the
    /// ends. "back" and "left" mirror X before calling it.
    /// </summary>
    private static float Chevron(Vector2 p) =>
        MathF.Min(Segment(p, new Vector2(-0.3f, -0.65f), new Vector2(0.35f, 0f)), Segment(p, new Vector2(0.35f, 0f), new Vector2(-0.3f, 0.65f))) - 0.16f;

    private static float Check(Vector2 p) =>
        MathF.Min(Segment(p, new Vector2(-0.6f, 0.05f), new Vector2(-0.15f, 0.5f)), Segment(p, new Vector2(-0.15f, 0.5f), new Vector2(0.65f, -0.45f))) - 0.14f;

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        // A point is inside when it lies on the same side of all three edges, so the corners may
        // be given in either winding.
        bool inside = Side(p, a, b) >= 0 == Side(p, b, c) >= 0 && Side(p, b, c) >= 0 == Side(p, c, a) >= 0;
        return inside ? -d : d;
    }

    /// <summary>
    /// Cross product of the edge and the vector to p: its sign tells the side, and 0 means on the
    /// line.
    /// </summary>
    private static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static float Star(Vector2 p, float outer, float inner)
    {
        // Distance to the outline of a five-pointed star, signed by a point-in-polygon test.
        Span<Vector2> pts = stackalloc Vector2[10];
        // Corners alternate between outer and inner radius every 36 degrees, starting at -90,
        // which points up because +y runs down.
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        float d = float.MaxValue;
        bool inside = false;
        // j trails i by one and starts at 9, so the closing edge from the last corner to the first
        // is counted too.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            d = MathF.Min(d, Segment(p, pts[j], pts[i]));
            // Flips for each edge crossed by a ray from p towards +X; an odd count means inside,
            // which also holds for this concave outline. The first test passes only when the
            // edge's ends have different Y, so the division after it cannot be by zero, and a
            // corner shared by two edges is not counted twice.
            if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y)
                && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }
}
