using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.UI;

/// <summary>
/// Runs the widgets: at the start of each frame it finds the widget under the pointer and sends
/// presses, drags, releases and clicks; after the tweens it checks the 2D trigger areas; and it
/// draws every canvas over the 3D picture. Without a window it never draws, but hit-testing and
/// the widget locator work the same, so scripts can click.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiTrigger2D> _triggers = new();
    private readonly List<UiCollider2D> _colliders = new();
    private readonly HashSet<UiCollider2D> _overlapNow = new();
    private readonly List<UiCollider2D> _leaving = new();
    private UiPainter? _painter;
    private Selectable? _pressed;
    private Selectable? _hovered;

    /// <param name="drawing">True only in a windowed run: drawing calls into the graphics device.</param>
    public UiSystem(bool drawing = false) => Drawing = drawing;

    public override int Order => 1000;

    public bool Drawing { get; }

    /// <summary>A widget that takes presses is under the pointer (camera controls should leave it alone).</summary>
    public bool PointerOverUi { get; private set; }

    public Selectable? Hovered => _hovered;

    /// <summary>The button or slider that the current press began on.</summary>
    public Selectable? Pressed => _pressed;

    public Vector2 WindowSize => Runtime.Input.ScreenSize;

    protected internal override void Attached()
    {
        foreach (var c in Runtime.FindAll<Canvas>()) if (c.IsActiveAndEnabled) Register(c);
        foreach (var t in Runtime.FindAll<UiTrigger2D>()) if (t.IsActiveAndEnabled) Register(t);
        foreach (var c in Runtime.FindAll<UiCollider2D>()) if (c.IsActiveAndEnabled) Register(c);
    }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(UiTrigger2D t) { if (!_triggers.Contains(t)) _triggers.Add(t); }

    internal void Unregister(UiTrigger2D t)
    {
        _triggers.Remove(t);
        t.Inside.Clear();
    }

    internal void Register(UiCollider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Unregister(UiCollider2D c) => _colliders.Remove(c);

    // ---- pointer -------------------------------------------------------------------------------

    protected internal override void BeginFrame()
    {
        var input = Runtime.Input;
        if (!input.HasPointer && _pressed == null)
        {
            PointerOverUi = false;
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = null;
            return;
        }
        var pos = input.PointerPosition;
        var under = HandlerAt(pos, out var widget);
        PointerOverUi = widget != null;
        if (input.PointerBlocked)
        {
            // A layer on top (a full-screen ad) has the pointer: nothing below is hovered or pressed.
            under = null;
            if (_pressed != null)
            {
                var gone = _pressed;
                ClearPressed();
                SendUp(gone, pos, false);
            }
            return;
        }

        if (_pressed != null && !Usable(_pressed))
        {
            var gone = _pressed;
            ClearPressed();
            SendUp(gone, pos, false);
        }

        if (input.PointerPressed && _pressed == null && under != null)
        {
            _pressed = under;
            under.IsPressed = true;
            if (UiLayout.TryPlace(under.Object, WindowSize, out var place)) SendDown(under, pos, place);
        }
        else if (_pressed != null && input.PointerDown)
        {
            var p = _pressed;
            p.IsPressed = under == p;
            if (input.PointerDelta != Vector2.Zero && UiLayout.TryPlace(p.Object, WindowSize, out var place))
                SendDrag(p, pos, place);
        }
        else if (_pressed != null && !input.PointerDown)
        {
            var p = _pressed;
            bool over = under == p;
            ClearPressed();
            SendUp(p, pos, over);
        }

        var hover = _pressed == null || under == _pressed ? under : null;
        if (hover != _hovered)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = hover;
        }
        if (_hovered != null) _hovered.IsHovered = true;
    }

    private void ClearPressed()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
    }

    private static bool Usable(Selectable s) => !s.IsDestroyed && s.IsActiveAndEnabled;

    // Handlers are game code: a faulty one is logged and the frame goes on.
    private void SendDown(Selectable s, Vector2 pos, in UiPlacement place)
    {
        try { s.PointerDown(pos, place); }
        catch (Exception e) { Report(s, e); }
    }

    private void SendDrag(Selectable s, Vector2 pos, in UiPlacement place)
    {
        try { s.PointerDrag(pos, place); }
        catch (Exception e) { Report(s, e); }
    }

    private void SendUp(Selectable s, Vector2 pos, bool over)
    {
        try { s.PointerUp(pos, over); }
        catch (Exception e) { Report(s, e); }
    }

    private void Report(Component c, Exception e) =>
        Runtime.Log.Write($"error in widget event of \"{c.OwnerOrNull?.Name}\": {e.GetType().Name}: {e.Message}");

    /// <summary>The top-most widget under a window point that takes presses, or null.</summary>
    public UiWidget? WidgetAt(Vector2 screen)
    {
        HandlerAt(screen, out var w);
        return w;
    }

    /// <summary>The button or slider that a press at this window point would go to.</summary>
    public Selectable? HandlerAt(Vector2 screen) => HandlerAt(screen, out _);

    private Selectable? HandlerAt(Vector2 screen, out UiWidget? widget)
    {
        widget = null;
        SortCanvases();
        var window = WindowSize;
        foreach (var c in _canvases)
        {
            if (!UiLayout.IsCanvasShown(c) || UiLayout.RootCanvas(c.Object) != c) continue;
            HitWalk(c.Object, UiLayout.PlaceCanvas(c, window), screen, ref widget);
        }
        if (widget == null) return null;
        for (var o = widget.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s;
            if (o.GetComponent<Canvas>() is { } cv && UiLayout.RootCanvas(o) == cv) break;
        }
        return null;
    }

    private static void HitWalk(SceneObject o, in UiPlacement place, Vector2 screen, ref UiWidget? best)
    {
        var comps = o.Components;
        bool inside = false, tested = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiWidget w || !w.Enabled || !w.TakesPointer) continue;
            if (!tested) { inside = place.Contains(screen); tested = true; }
            if (inside) best = w;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (UiLayout.PlaceChild(child, place, out var cp)) HitWalk(child, cp, screen, ref best);
        }
    }

    /// <summary>
    /// Buttons a gamepad can move to: interactable, visible, on screen and not covered at their
    /// centre by another widget, in drawing order.
    /// </summary>
    internal void CollectFocusable(List<(Button button, Vector2 min, Vector2 max)> into)
    {
        SortCanvases();
        var window = WindowSize;
        foreach (var c in _canvases)
        {
            if (!UiLayout.IsCanvasShown(c) || UiLayout.RootCanvas(c.Object) != c) continue;
            FocusWalk(c.Object, UiLayout.PlaceCanvas(c, window), window, into);
        }
        for (int i = into.Count - 1; i >= 0; i--)
        {
            var (b, min, max) = into[i];
            if (HandlerAt((min + max) / 2) != b) into.RemoveAt(i);
        }
    }

    private static void FocusWalk(SceneObject o, in UiPlacement place, Vector2 window, List<(Button, Vector2, Vector2)> into)
    {
        if (o.GetComponent<Button>() is { Interactable: true } b && b.IsActiveAndEnabled)
        {
            var (min, max) = place.ScreenBounds();
            if (max.X > 0 && max.Y > 0 && min.X < window.X && min.Y < window.Y) into.Add((b, min, max));
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (UiLayout.PlaceChild(child, place, out var cp)) FocusWalk(child, cp, window, into);
        }
    }

    /// <summary>Presses and releases a button as a tap on it would (gamepad and keyboard shortcuts).</summary>
    public void Click(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.Interactable) return;
        b.PointerDown(default, default);
        b.PointerUp(default, over: true);
    }

    private void SortCanvases()
    {
        // Stable insertion sort: equal orders keep the order the canvases appeared in.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    // ---- locator (scripts) ---------------------------------------------------------------------

    /// <summary>
    /// Centre in window pixels of the top-most visible object of this name under a canvas: active,
    /// not scaled to nothing, its centre inside the window.
    /// </summary>
    public bool TryGetScreenCenter(string objectName, out Vector2 pos)
    {
        pos = default;
        bool found = false;
        SortCanvases();
        var window = WindowSize;
        foreach (var c in _canvases)
        {
            if (!UiLayout.IsCanvasShown(c) || UiLayout.RootCanvas(c.Object) != c) continue;
            FindWalk(c.Object, UiLayout.PlaceCanvas(c, window), objectName, window, ref found, ref pos);
        }
        return found;
    }

    private static void FindWalk(SceneObject o, in UiPlacement place, string name, Vector2 window, ref bool found, ref Vector2 pos)
    {
        if (string.Equals(o.Name, name, StringComparison.Ordinal))
        {
            var centre = place.CenterOnScreen;
            if (OnScreen(centre, window))
            {
                found = true;
                pos = centre;
            }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (UiLayout.PlaceChild(child, place, out var cp)) FindWalk(child, cp, name, window, ref found, ref pos);
        }
    }

    private static bool OnScreen(Vector2 p, Vector2 window) => p.X >= 0 && p.Y >= 0 && p.X <= window.X && p.Y <= window.Y;

    /// <summary>Active, under a shown canvas, neither it nor an ancestor scaled to nothing, and at least partly in the window.</summary>
    public bool IsVisible(SceneObject obj)
    {
        if (!UiLayout.TryPlace(obj, WindowSize, out var place)) return false;
        var (min, max) = place.ScreenBounds();
        var w = WindowSize;
        return max.X > 0 && max.Y > 0 && min.X < w.X && min.Y < w.Y;
    }

    /// <summary>Window-pixel bounds of an object under a canvas (false when it is not placed).</summary>
    public bool TryGetScreenBounds(SceneObject obj, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (!UiLayout.TryPlace(obj, WindowSize, out var place)) return false;
        (min, max) = place.ScreenBounds();
        return true;
    }

    // ---- 2D trigger areas ----------------------------------------------------------------------

    protected internal override void LateFrame()
    {
        if (_triggers.Count == 0) return;
        var window = WindowSize;
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var trig = _triggers[ti];
            _overlapNow.Clear();
            if (trig.IsActiveAndEnabled && UiLayout.TryPlace(trig.Object, window, out var tp))
            {
                var (tmin, tmax) = tp.ScreenBounds();
                foreach (var col in _colliders)
                {
                    if (col.Object == trig.Object || !col.IsActiveAndEnabled) continue;
                    if (!UiLayout.TryPlace(col.Object, window, out var cp)) continue;
                    var (cmin, cmax) = cp.ScreenBounds();
                    if (cmin.X < tmax.X && cmax.X > tmin.X && cmin.Y < tmax.Y && cmax.Y > tmin.Y) _overlapNow.Add(col);
                }
            }
            _leaving.Clear();
            foreach (var c in trig.Inside) if (!_overlapNow.Contains(c)) _leaving.Add(c);
            foreach (var c in _leaving)
            {
                trig.Inside.Remove(c);
                try { trig.RaiseExited(c.Object); }
                catch (Exception e) { Report(trig, e); }
            }
            foreach (var c in _overlapNow)
            {
                if (!trig.Inside.Add(c)) continue;
                try { trig.RaiseEntered(c.Object); }
                catch (Exception e) { Report(trig, e); }
            }
        }
    }

    // ---- drawing -------------------------------------------------------------------------------

    protected internal override void Draw()
    {
        if (!Drawing) return;
        _painter ??= new UiPainter();
        SortCanvases();
        var window = WindowSize;
        _painter.Begin();
        try
        {
            foreach (var c in _canvases)
            {
                if (!UiLayout.IsCanvasShown(c) || UiLayout.RootCanvas(c.Object) != c) continue;
                DrawWalk(c.Object, UiLayout.PlaceCanvas(c, window), PaintState.Normal);
            }
        }
        finally
        {
            _painter.End();
        }
    }

    /// <summary>
    /// Starts rasterising the fonts that the texts now on show need in a window of this size, so the
    /// first frame only uploads them. For the set-up before the first frame, on any thread.
    /// </summary>
    public void PrepareFonts(Vector2 window)
    {
        if (!Drawing) return;
        _painter ??= new UiPainter();
        SortCanvases();
        foreach (var c in _canvases)
        {
            if (!UiLayout.IsCanvasShown(c) || UiLayout.RootCanvas(c.Object) != c) continue;
            PrepareWalk(c.Object, UiLayout.PlaceCanvas(c, window));
        }
    }

    private void PrepareWalk(SceneObject o, in UiPlacement place)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text { Enabled: true, FontSize: > 0 } t && !string.IsNullOrEmpty(t.Content))
                _painter!.Prepare(t.Bold, t.FontSize * place.PixelScale);
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).Object;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (UiLayout.PlaceChild(child, place, out var cp)) PrepareWalk(child, cp);
        }
    }

    private void DrawWalk(SceneObject o, in UiPlacement place, PaintState inherited)
    {
        var comps = o.Components;
        Selectable? sel = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.Enabled) { sel = s; break; }
        var own = inherited;
        var down = inherited;
        if (sel != null)
        {
            var st = sel.OwnState();
            own = new PaintState(inherited.Alpha * st.Alpha, st.Lighten, st.Darken, MathF.Max(inherited.Desaturate, st.Desaturate));
            if (!sel.Interactable)
                down = new PaintState(inherited.Alpha * sel.DisabledAlpha, 0f, 0f, MathF.Max(inherited.Desaturate, 0.85f));
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiWidget w || !w.Enabled) continue;
            try { w.Paint(_painter!, place, own); }
            catch (Exception e) { Runtime.Log.Write($"error drawing {w}: {e.GetType().Name}: {e.Message}"); }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (UiLayout.PlaceChild(child, place, out var cp)) DrawWalk(child, cp, down);
        }
    }

    protected internal override void Shutdown()
    {
        _painter?.Dispose();
        _painter = null;
    }
}
