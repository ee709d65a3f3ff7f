/*
 * Turns widgets into batched Rlgl vertices. Begin sets the device state, the Paint methods are
 * called between it and End, and each reduces its widget to Quad, Fan or a run of glyph quads, all
 * of which pass through Vert. RoundedFan and RadialFan build their outline in the shared _poly,
 * and BreakLines leaves its result in the shared _lines, so painting is not reentrant and belongs
 * to one thread. Font atlases are cached by weight and size; Prepare can rasterise one ahead and
 * FontFor then collects it. Dispose releases the atlases, the sprite textures and unused
 * rasterised results.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace HitchHaul.Platform.UI;

/// <summary>
/// Draws widgets with the device: every shape is a triangle fan or quads in the widget's own space,
/// mapped to window pixels here, so scaled, shaken and tilted widgets all draw the same way.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    // Atlas sizes in pixels; a text uses the smallest at least as large as its size on screen, or
    // one up to MaxMagnify smaller.
    private static readonly int[] AtlasSizes = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256 };

    /// <summary>
    /// How much larger than an atlas a text may be drawn from it. A scaled panel puts text a hair
    /// over a size (64.02 px); drawn from the next atlas up, that would rasterise and upload a
    /// second, larger atlas on the frame the panel opens, for a difference no one can see.
    /// </summary>
    internal const float MaxMagnify = 1.04f;
    /// <summary>
    /// Both Load and Rasterise get this list, so an atlas holds the same characters whichever way
    /// it was made. A new symbol for use in texts has to be added in BuildCodepoints.
    /// </summary>
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(bool bold, int size), FontAtlas> _fonts = new();
    /// <summary>
    /// Sprites this painter caused to be uploaded. One that is unloaded and drawn again is listed
    /// twice, which does no harm because a second Unload finds no texture.
    /// </summary>
    private readonly List<Sprite> _uploaded = new();
    /// <summary>
    /// Scratch outline for Fan: the centre at index 0, then the rim in order. The largest user is
    /// RoundedFan, with 1 centre, 4 corners of up to 9 points and 1 closing point, 38 in all;
    /// raising the segment limit must keep this within 64.
    /// </summary>
    private readonly Vector2[] _poly = new Vector2[64];
    /// <summary>
    /// Lines of the text being painted: start is included, end is not, both index UTF-16 units, and
    /// width is in reference units. The next BreakLines call overwrites them.
    /// </summary>
    private readonly List<(int start, int end, float width)> _lines = new();
    private FontAtlas? _builtIn;
    private string? _regular, _bold;
    /// <summary>
    /// The font search touches the disk, so it runs once per painter; paths set in UiFonts after
    /// that have no effect on this one.
    /// </summary>
    private bool _fontsSearched;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x2715 });
        return list.ToArray();
    }

    public void Begin()
    {
        // Vertices already queued are drawn first, since they would otherwise come out under the
        // state set below. End flushes for the same reason before it turns culling back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // mirrored or tilted widgets flip their winding
        Rlgl.DisableDepthTest();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- images --------------------------------------------------------------------------------

    public void PaintImage(Image img, in UiPlacement place, in PaintState state)
    {
        var color = state.Apply(img.Color);
        if (color.A == 0) return;
        var min = place.Min;
        var size = place.Size;
        uint tex = Rlgl.GetTextureIdDefault();
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        var sprite = img.Sprite;
        if (sprite != null && !sprite.IsDisposed)
        {
            // This has to be asked before Texture(), which uploads the sprite and makes IsUploaded
            // true.
            if (!sprite.IsUploaded) _uploaded.Add(sprite);
            tex = sprite.Texture().Id;
            if (img.PreserveAspect) FitAspect(ref min, ref size, sprite.Width / (float)sprite.Height);
        }
        // FillAmount counts only when a fill mode is set. A full amount skips the cases below and
        // is drawn like an unfilled image, corners included, while a partial radial fill ignores
        // CornerRadius.
        float amount = img.Fill == ImageFill.None ? 1f : img.FillAmount;
        if (amount <= 0f) return;
        switch (img.Fill)
        {
            case ImageFill.Radial when amount < 1f:
                RadialFan(place.Screen, min, size, amount, img.FillFromEnd, uv0, uv1, tex, color);
                return;
            case ImageFill.Horizontal when amount < 1f:
            {
                // Rectangle and texture are cut by the same share, so the picture is cropped and
                // not squeezed. At width 200 and amount 0.25 the strip is 50 wide and shows u
                // 0..0.25; from the end it starts 150 further right and shows u 0.75..1.
                float w = size.X * amount;
                float u = uv0.X + (uv1.X - uv0.X) * amount;
                if (img.FillFromEnd)
                {
                    min.X += size.X - w;
                    uv0.X = uv1.X - (uv1.X - uv0.X) * amount;
                }
                else uv1.X = u;
                size.X = w;
                break;
            }
            case ImageFill.Vertical when amount < 1f:
            {
                // Y grows downward, so the plain fill from the bottom is the one that moves Min:
                // at height 100 and amount 0.3 it starts 70 lower and shows v 0.7..1.
                float h = size.Y * amount;
                if (img.FillFromEnd) uv1.Y = uv0.Y + (uv1.Y - uv0.Y) * amount;
                else
                {
                    min.Y += size.Y - h;
                    uv0.Y = uv1.Y - (uv1.Y - uv0.Y) * amount;
                }
                size.Y = h;
                break;
            }
        }
        // The radius is capped after the fill has cut the size, so a bar with radius 18 that is
        // filled to a width of 10 gets radius 5 and its arcs never overlap.
        float radius = MathF.Min(img.CornerRadius, MathF.Min(size.X, size.Y) / 2f);
        if (radius > 0.5f) RoundedFan(place.Screen, min, size, radius, uv0, uv1, tex, color);
        else Quad(place.Screen, min, size, uv0, uv1, tex, color);
    }

    public void PaintRaw(RawImage raw, in UiPlacement place, in PaintState state)
    {
        var t = raw.Source?.Invoke();
        if (t is not Texture2D tex || tex.Id == 0) return;
        var color = state.Apply(raw.Color);
        // Flipping swaps the direction of v but keeps uv0 at the top left of the part shown:
        // UvMin.Y 0.2 and UvMax.Y 0.6 become 0.8 and 0.4.
        var uv0 = raw.FlipY ? new Vector2(raw.UvMin.X, 1 - raw.UvMin.Y) : raw.UvMin;
        var uv1 = raw.FlipY ? new Vector2(raw.UvMax.X, 1 - raw.UvMax.Y) : raw.UvMax;
        Quad(place.Screen, place.Min, place.Size, uv0, uv1, tex.Id, color);
    }

    public void PaintSlider(Slider s, in UiPlacement place, in PaintState state)
    {
        // The handle's centre runs between the same two ends that Slider.DragTo uses, so the
        // handle stays under the pointer; change both together. A 200x40 slider has r 20, a track
        // from 10 to 190 and a handle centre from 20 to 180.
        float r = Slider.HandleRadius(place);
        var min = place.Min;
        var size = place.Size;
        float trackH = MathF.Max(4f, size.Y * 0.32f);
        var trackMin = new Vector2(min.X + r * 0.5f, min.Y + (size.Y - trackH) / 2f);
        var trackSize = new Vector2(size.X - r, trackH);
        uint white = Rlgl.GetTextureIdDefault();
        RoundedFan(place.Screen, trackMin, trackSize, trackH / 2f, Vector2.Zero, Vector2.One, white, state.Apply(s.TrackColor));
        float x = min.X + r + (size.X - 2 * r) * Math.Clamp(s.NormalizedValue, 0f, 1f);
        // The fill ends at the handle's centre. At the minimum it is still r/2 wide, but the
        // handle, drawn later, covers it.
        var fillSize = new Vector2(x - trackMin.X, trackH);
        if (fillSize.X > 0.5f)
            RoundedFan(place.Screen, trackMin, fillSize, MathF.Min(trackH / 2f, fillSize.X / 2f), Vector2.Zero, Vector2.One, white, state.Apply(s.FillColor));
        var handleMin = new Vector2(x - r, min.Y);
        var shadow = new UiColor(0, 0, 0, 70);
        RoundedFan(place.Screen, handleMin + new Vector2(0, r * 0.12f), new Vector2(2 * r), r, Vector2.Zero, Vector2.One, white, state.Apply(shadow));
        RoundedFan(place.Screen, handleMin, new Vector2(2 * r), r, Vector2.Zero, Vector2.One, white, state.Apply(s.HandleColor));
    }

    private static void FitAspect(ref Vector2 min, ref Vector2 size, float aspect)
    {
        // The larger relative side is trimmed and the rest centred: a 200x100 area with aspect 0.5
        // becomes 50x100, moved right by 75.
        if (aspect <= 0 || size.Y <= 0) return;
        if (size.X / size.Y > aspect)
        {
            float w = size.Y * aspect;
            min.X += (size.X - w) / 2f;
            size.X = w;
        }
        else
        {
            float h = size.X / aspect;
            min.Y += (size.Y - h) / 2f;
            size.Y = h;
        }
    }

    // ---- text ----------------------------------------------------------------------------------

    public void PaintText(Text text, in UiPlacement place, in PaintState state)
    {
        var content = text.Content;
        if (string.IsNullOrEmpty(content) || text.FontSize <= 0) return;
        var color = state.Apply(text.Color);
        if (color.A == 0) return;
        float size = text.FontSize;
        // The atlas is chosen by size in window pixels, while layout below stays in reference
        // units.
        var atlas = FontFor(text.Bold, size * place.PixelScale);
        BreakLines(content, atlas, size, text.Wrap ? place.Size.X : float.PositiveInfinity);
        if (text.ShrinkToFit && place.Size.X > 0)
        {
            float widest = 0f;
            foreach (var line in _lines) widest = MathF.Max(widest, line.width);
            if (widest > place.Size.X)
            {
                // Glyph advances scale with the size, so one pass fits within the atlas's rounding.
                size *= place.Size.X / widest * 0.98f;
                atlas = FontFor(text.Bold, size * place.PixelScale);
                BreakLines(content, atlas, size, text.Wrap ? place.Size.X : float.PositiveInfinity);
            }
        }
        float lineH = size * text.LineSpacing;
        float total = _lines.Count * lineH;
        // The alignment is read as a three by three grid, row by row: value 5 is column 2, right,
        // in row 1, middle. Reordering the enum would move texts.
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float y = row switch
        {
            0 => place.Min.Y,
            1 => place.Min.Y + (place.Size.Y - total) / 2f,
            _ => place.Max.Y - total,
        } + (lineH - size) / 2f;
        // Converts atlas pixels to reference units: a BaseSize of 48 drawn at size 36 gives 0.75.
        float scale = size / atlas.BaseSize;
        float pad = atlas.Padding;
        var tex = atlas.Font.Texture;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        foreach (var (start, end, width) in _lines)
        {
            float x = col switch
            {
                0 => place.Min.X,
                1 => place.Min.X + (place.Size.X - width) / 2f,
                _ => place.Max.X - width,
            };
            for (int i = start; i < end;)
            {
                // An unpaired surrogate decodes to the replacement character and uses up one unit,
                // so the loop still moves on. BreakLines and MeasureRange step in the same way,
                // which keeps measured and drawn widths equal.
                if (Rune.DecodeFromUtf16(content.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) used = 1;
                i += used;
                int gi = atlas.IndexOf(rune.Value);
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    var rec = atlas.Recs[gi];
                    var g = atlas.Glyphs[gi];
                    // Position and texture rectangle both grow by pad on each side, so the glyph
                    // itself keeps its place and size.
                    var dst = new Vector2(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale);
                    var dsz = new Vector2(rec.Width + 2 * pad, rec.Height + 2 * pad) * scale;
                    var s0 = new Vector2((rec.X - pad) / tex.Width, (rec.Y - pad) / tex.Height);
                    var s1 = new Vector2((rec.X + rec.Width + pad) / tex.Width, (rec.Y + rec.Height + pad) / tex.Height);
                    Rlgl.CheckRenderBatchLimit(4);
                    QuadVerts(place.Screen, dst, dsz, s0, s1);
                }
                x += atlas.Advance(gi, size);
            }
            y += lineH;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Splits into lines at newlines and, when the width is finite, at spaces.</summary>
    private void BreakLines(string s, FontAtlas atlas, float size, float maxWidth)
    {
        // At least one line comes out, and a newline at the very end adds an empty one, which
        // counts toward the text's height.
        _lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        for (int i = 0; i < s.Length;)
        {
            char ch = s[i];
            if (ch == '\n')
            {
                _lines.Add((lineStart, i, width));
                i++;
                lineStart = i;
                lastSpace = -1;
                width = 0f;
                continue;
            }
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) used = 1;
            float adv = atlas.Advance(atlas.IndexOf(rune.Value), size);
            // The width is noted before the space is added, so a line broken here is aligned
            // without its trailing space. A space never starts a break itself, even past the
            // limit.
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + adv > maxWidth && lastSpace > lineStart)
            {
                _lines.Add((lineStart, lastSpace, widthAtSpace));
                lineStart = lastSpace + 1;
                width = MeasureRange(s, lineStart, i, atlas, size);
                lastSpace = -1;
            }
            width += adv;
            i += used;
        }
        _lines.Add((lineStart, s.Length, width));
    }

    private static float MeasureRange(string s, int start, int end, FontAtlas atlas, float size)
    {
        float w = 0f;
        for (int i = start; i < end;)
        {
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) used = 1;
            w += atlas.Advance(atlas.IndexOf(rune.Value), size);
            i += used;
        }
        return w;
    }

    private FontAtlas FontFor(bool bold, float pixels)
    {
        string? path = FontPath(bold);
        if (path == null) return _builtIn ??= FontAtlas.BuiltIn();
        int px = AtlasSize(pixels);
        if (_fonts.TryGetValue((bold, px), out var atlas)) return atlas;
        // Taking a prepared atlas waits for its worker if that is still running. Only the upload
        // is left to do here, on the drawing thread.
        if (_rasterising.Remove((bold, px), out var made)) atlas = FontAtlas.Upload(made.GetAwaiter().GetResult());
        else atlas = FontAtlas.Load(path, px, Codepoints);
        // When the file yields no atlas, the built-in one is stored under this key, so the load is
        // not tried again on later draws.
        atlas ??= _builtIn ??= FontAtlas.BuiltIn();
        _fonts[(bold, px)] = atlas;
        return atlas;
    }

    /// <summary>
    /// Atlases being rasterised or awaiting upload, under the same keys as _fonts. An entry leaves
    /// when FontFor first needs it or at Dispose.
    /// </summary>
    private readonly Dictionary<(bool bold, int size), Task<FontAtlas.Rasterised?>> _rasterising = new();

    /// <summary>
    /// Starts rasterising, on a worker, the atlas a text of this size will ask for, so that drawing
    /// it only has to upload it. Any thread, as long as nothing draws meanwhile.
    /// </summary>
    public void Prepare(bool bold, float pixels)
    {
        string? path = FontPath(bold);
        if (path == null) return;
        // Rounding as FontFor does makes the keys match; pixels must therefore be the font size
        // times the placement's PixelScale.
        int px = AtlasSize(pixels);
        if (_fonts.ContainsKey((bold, px)) || _rasterising.ContainsKey((bold, px))) return;
        _rasterising[(bold, px)] = Task.Run(() => FontAtlas.Rasterise(path, px, Codepoints));
    }

    private string? FontPath(bool bold)
    {
        if (!_fontsSearched)
        {
            _fontsSearched = true;
            _regular = UiFonts.FindRegular();
            _bold = UiFonts.FindBold();
        }
        return bold ? _bold : _regular;
    }

    internal static int AtlasSize(float pixels)
    {
        // Relies on the sizes being in ascending order. 64.02 gives 64, since 64 reaches 66.56; 70
        // gives 80; anything past 266.24 gets 256 and is magnified further.
        foreach (var a in AtlasSizes)
            if (a * MaxMagnify >= pixels) return a;
        return AtlasSizes[^1];
    }

    // ---- shapes --------------------------------------------------------------------------------

    private static void Quad(in Matrix3x2 m, Vector2 min, Vector2 size, Vector2 uv0, Vector2 uv1, uint tex, UiColor c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        QuadVerts(m, min, size, uv0, uv1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void QuadVerts(in Matrix3x2 m, Vector2 min, Vector2 size, Vector2 uv0, Vector2 uv1)
    {
        // Corners go top left, bottom left, bottom right, top right. The caller must already have
        // begun quads and bound the texture, which lets PaintText send a whole text in one run.
        var max = min + size;
        Vert(m, min, uv0.X, uv0.Y);
        Vert(m, new Vector2(min.X, max.Y), uv0.X, uv1.Y);
        Vert(m, max, uv1.X, uv1.Y);
        Vert(m, new Vector2(max.X, min.Y), uv1.X, uv0.Y);
    }

    private static void Vert(in Matrix3x2 m, Vector2 p, float u, float v)
    {
        var s = Vector2.Transform(p, m);
        // Rlgl attaches the current texture coordinate to the next vertex, so it has to be set
        // first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    private void RoundedFan(in Matrix3x2 m, Vector2 min, Vector2 size, float radius, Vector2 uv0, Vector2 uv1, uint tex, UiColor c)
    {
        // The square root of the determinant is the mean scale of the transform, 2 for a plain
        // doubling; the absolute value covers mirrored widgets.
        float onScreen = radius * MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        int perCorner = CornerSegments(onScreen);
        var max = min + size;
        int n = 0;
        _poly[n++] = min + size / 2f;
        // The order is top right, bottom right, bottom left, top left, matching the quarter turns
        // that start at -90 degrees below. Changing one order without the other would tangle the
        // outline.
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(max.X - radius, min.Y + radius), new(max.X - radius, max.Y - radius),
            new(min.X + radius, max.Y - radius), new(min.X + radius, min.Y + radius),
        };
        for (int k = 0; k < 4; k++)
        {
            float a0 = -MathF.PI / 2f + k * MathF.PI / 2f;
            for (int j = 0; j <= perCorner; j++)
            {
                float a = a0 + j * (MathF.PI / 2f) / perCorner;
                var p = centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                // Where two arcs meet (a round dot's sides have no length) the point is there already.
                if (n > 1 && Vector2.DistanceSquared(p, _poly[n - 1]) < 1e-6f * radius * radius) continue;
                _poly[n++] = p;
            }
        }
        // Fan joins only neighbouring points, so the first rim point is repeated to close the
        // shape, unless the last arc already ended on it.
        if (Vector2.DistanceSquared(_poly[n - 1], _poly[1]) >= 1e-6f * radius * radius) _poly[n++] = _poly[1];
        Fan(m, n, min, size, uv0, uv1, tex, c);
    }

    /// <summary>
    /// Arc segments a rounded corner is drawn with: enough that the outline strays under a quarter
    /// of a pixel from the true arc on screen, so a 12-pixel map dot takes 3 a corner where a large
    /// panel's corner takes the full 8. The map's route is a row of such dots, and software GL pays
    /// for every thin triangle.
    /// </summary>
    internal static int CornerSegments(float radiusOnScreen)
    {
        const int most = 8;
        const float tolerance = 0.25f;
        if (radiusOnScreen <= tolerance) return 1;
        // A chord over angle step strays from its arc by r * (1 - cos(step / 2)), solved here for
        // the tolerance. Radius 6 gives a step of about 0.58 and 2.7 segments, rounded up to 3.
        // Past a radius of about 52 the cap decides instead of the tolerance.
        float step = 2f * MathF.Acos(1f - tolerance / radiusOnScreen);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 1, most);
    }

    /// <summary>A pie of the rectangle from twelve o'clock, clockwise on screen (y grows down).</summary>
    private void RadialFan(in Matrix3x2 m, Vector2 min, Vector2 size, float amount, bool anticlockwise,
        Vector2 uv0, Vector2 uv1, uint tex, UiColor c)
    {
        var centre = min + size / 2f;
        var half = size / 2f;
        float sweep = amount * MathF.Tau;
        float cornerAngle = MathF.Atan2(half.X, half.Y);
        // Angles of the corners, rising clockwise from the top. Those already swept must be rim
        // points, or a straight edge would cut them off: on a square, amount 0.6 sweeps 216
        // degrees and so includes the corners at 45 and 135.
        Span<float> corners = stackalloc float[4] { cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle };
        int n = 0;
        _poly[n++] = centre;
        _poly[n++] = EdgePoint(centre, half, 0f, anticlockwise);
        foreach (var a in corners)
            if (a < sweep) _poly[n++] = EdgePoint(centre, half, a, anticlockwise);
        _poly[n++] = EdgePoint(centre, half, sweep, anticlockwise);
        Fan(m, n, min, size, uv0, uv1, tex, c);
    }

    private static Vector2 EdgePoint(Vector2 centre, Vector2 half, float angle, bool anticlockwise)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        if (anticlockwise) d.X = -d.X;
        // Distance along the ray to the vertical and horizontal sides; the nearer one is the edge.
        // A direction almost parallel to a side never meets it, and infinity leaves the choice to
        // the other.
        float tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.PositiveInfinity;
        float ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.PositiveInfinity;
        return centre + d * MathF.Min(tx, ty);
    }

    /// <summary>Triangles from _poly[0] to each pair of following points; texture coordinates follow the rectangle.</summary>
    private void Fan(in Matrix3x2 m, int count, Vector2 min, Vector2 size, Vector2 uv0, Vector2 uv1, uint tex, UiColor c)
    {
        // An empty rectangle must stop here, because FanVert divides by its size.
        if (count < 3 || size.X <= 0 || size.Y <= 0) return;
        // Room for all count - 2 triangles is secured before Begin, as a batch that is too full is
        // drawn out at this point.
        Rlgl.CheckRenderBatchLimit((count - 2) * 3);
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)DrawMode.Triangles);
        // Switching the batch to triangles resets its texture, so bind it again.
        Rlgl.SetTexture(tex);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i < count - 1; i++)
        {
            FanVert(m, _poly[0], min, size, uv0, uv1);
            FanVert(m, _poly[i + 1], min, size, uv0, uv1);
            FanVert(m, _poly[i], min, size, uv0, uv1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void FanVert(in Matrix3x2 m, Vector2 p, Vector2 min, Vector2 size, Vector2 uv0, Vector2 uv1)
    {
        var t = (p - min) / size;
        Vert(m, p, uv0.X + (uv1.X - uv0.X) * t.X, uv0.Y + (uv1.Y - uv0.Y) * t.Y);
    }

    public void Dispose()
    {
        // The built-in atlas can sit under several keys as the fallback, and it is left out of
        // this loop.
        foreach (var f in _fonts.Values)
            if (f != _builtIn) f.Dispose();
        _fonts.Clear();
        // Sprites lose only their device copy and stay usable, since they keep their pixels and
        // upload again when next drawn.
        foreach (var s in _uploaded) s.Unload();
        _uploaded.Clear();
        // Workers still running are waited for, because their results were never uploaded and can
        // be freed only once they exist.
        foreach (var made in _rasterising.Values) made.GetAwaiter().GetResult()?.Free();
        _rasterising.Clear();
    }
}
