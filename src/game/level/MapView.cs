using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// The driving screen's map: a camera high above the truck draws a picture larger than the map
/// shows, and the map pans over it as the truck drives, so a new picture is drawn only when the
/// truck nears its edge, when the zoom changes, or every <see cref="RefreshSeconds"/> for the
/// traffic. The route (dots), the stop and the truck are marks over it, placed every frame; a stop
/// outside the frame is marked at the frame's edge.
/// </summary>
public sealed class MapView : Component
{
    public Camera? MapCamera;

    /// <summary>The child that shows the camera's picture; markers go on it.</summary>
    public SceneObject? Image;
    public float DotSpacing = 6f;

    /// <summary>Ground kept round the route, the start and the stop: the view stays within it where it can.</summary>
    public float Margin = 30f;

    /// <summary>Ground from the truck to the map's edge, in metres, at the camera's starting field of view.</summary>
    public float ViewHalfSize = 150f;

    /// <summary>How much larger than the map's view the picture is drawn: room to pan before a new one.</summary>
    public float Overscan = 1.5f;

    /// <summary>Share of the room to pan that the view may use before the picture is drawn anew around the truck.</summary>
    public float RecentreShare = 0.7f;

    /// <summary>Real seconds between pictures while nothing else asks for one (moving traffic).</summary>
    public float RefreshSeconds = 2f;

    private UiRect? _rect;
    private RawImage? _raw;
    private UiRect? _truck, _nose, _stop;
    private Image? _truckImage, _noseImage, _stopImage;
    private bool _laidOut;
    private LevelInfo? _level;
    private Vector2 _min, _max;
    private readonly List<(UiRect rect, Image image, Vector3 world)> _dots = new();
    private Vector3 _stopWorld;
    private float _height;
    private float _drawnFov = float.NaN;
    private double _drawnAt = double.NegativeInfinity;

    /// <summary>Pictures asked of the camera since the map was laid out.</summary>
    public int Redraws { get; private set; }

    protected override void Created()
    {
        var host = Image ?? Object;
        _rect = host.GetComponent<UiRect>();
        _raw = host.GetComponent<RawImage>();
        var cam = MapCamera;
        if (_raw != null && cam != null)
            _raw.Source = () => cam.RenderedTexture;
    }

    protected override void Activated()
    {
        if (MapCamera != null) MapCamera.Enabled = true;
        if (!_laidOut) LayOut();
    }

    protected override void Deactivated()
    {
        if (MapCamera != null) MapCamera.Enabled = false;
    }

    /// <summary>Sets the camera up to draw on request and makes the marks of the route, the stop and the truck.</summary>
    private void LayOut()
    {
        var level = Runtime.FindFirst<LevelInfo>();
        if (level?.Spec is not { } spec || MapCamera == null || _rect == null) return;
        _laidOut = true;
        _level = level;
        var cam = MapCamera;
        cam.RedrawOnRequest = true;
        cam.Overscan = Overscan;
        cam.FullDrawDistance = true;
        cam.ShowsHiddenTerrain = true;
        cam.NearClip = 1f;
        cam.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        _height = ViewHalfSize / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);

        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
        void Grow(Vector2 p)
        {
            _min = Vector2.Min(_min, p - new Vector2(Margin));
            _max = Vector2.Max(_max, p + new Vector2(Margin));
        }
        foreach (var p in spec.Route) Grow(p);
        Grow(spec.Truck.Point);
        Grow(spec.Trailer.Point);
        Grow(spec.Stop.Pose.Point);

        var route = spec.Route;
        float carry = 0;
        for (int i = 1; i < route.Count; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            float len = Vector2.Distance(a, b);
            for (float s = carry; s < len; s += DotSpacing)
            {
                var (r, img, w) = Marker("RouteDot", Vector2.Lerp(a, b, s / len), level, 12, new UiColor(255, 214, 40));
                _dots.Add((r, img, w));
            }
            carry = (carry - len) % DotSpacing;
            if (carry < 0) carry += DotSpacing;
        }
        (_stop, _stopImage, _stopWorld) = Marker("StopMark", spec.Stop.Pose.Point, level, 30, new UiColor(91, 227, 125));
        (_nose, _noseImage, _) = Marker("TruckNose", spec.Truck.Point, level, 12, UiColor.White);
        (_truck, _truckImage, _) = Marker("TruckMark", spec.Truck.Point, level, 26, new UiColor(242, 106, 30));
        Redraws = 0;
        Place(new Vector3(spec.Truck.Point.X, level.GroundAt(spec.Truck.Point.X, spec.Truck.Point.Y), spec.Truck.Point.Y), Vector3.UnitZ * -1);
    }

    private (UiRect, Image, Vector3) Marker(string name, Vector2 at, LevelInfo level, float size, UiColor colour)
    {
        var o = Runtime.CreateObject(name, Image ?? Object);
        var r = o.AddComponent<UiRect>();
        r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var img = o.AddComponent<Image>();
        img.Color = colour;
        img.CornerRadius = size / 2f;
        img.RaycastTarget = false;
        return (r, img, new Vector3(at.X, level.GroundAt(at.X, at.Y), at.Y));
    }

    protected override void LateFrame()
    {
        // The pan and the marks are only for the picture.
        if (!Runtime.Presented) return;
        if (_truck == null || MapCamera == null) return;
        if (!Runtime.Services.TryGet(out VehicleRegistry registry) || registry.ActiveVehicle is not { } v) return;
        var t = v.Transform;
        Place(t.Position, t.Forward);
    }

    /// <summary>Pans the view to the truck (drawing a new picture when it must) and puts every mark in its place.</summary>
    private void Place(Vector3 truck, Vector3 forward)
    {
        var cam = MapCamera!;
        float shownHalf = _height * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // The view follows the truck but stops at the edge of the level's ground, so it never shows the void past it.
        var view = new Vector2(Follow(truck.X, _min.X, _max.X, shownHalf), Follow(truck.Z, _min.Y, _max.Y, shownHalf));
        var viewPoint = new Vector3(view.X, truck.Y, view.Y);
        var drawnAt = cam.Transform.Position;
        var offset = new Vector2(view.X - drawnAt.X, view.Y - drawnAt.Z);
        float room = shownHalf * (cam.Overscan - 1f) * RecentreShare;
        bool zoomed = cam.FieldOfView != _drawnFov;
        bool stale = Runtime.Clock.RealTime - _drawnAt >= RefreshSeconds;
        if (zoomed || stale || MathF.Abs(offset.X) > room || MathF.Abs(offset.Y) > room)
        {
            float ground = _level?.GroundAt(truck.X, truck.Z) ?? truck.Y;
            cam.Transform.Position = new Vector3(view.X, ground + _height, view.Y);
            // The picture's corners are the farthest ground it shows; the lowest ground lies some way below the truck's.
            float half = _height * MathF.Tan(cam.DrawnFieldOfView * MathF.PI / 360f);
            cam.FarClip = MathF.Sqrt(_height * _height + 2f * half * half) + _height + 200f;
            cam.RequestRedraw();
            Redraws++;
            _drawnFov = cam.FieldOfView;
            _drawnAt = Runtime.Clock.RealTime;
        }

        var viewProjection = cam.ViewMatrix * cam.ProjectionMatrix(1f);
        var centre = Camera.WorldToViewport(viewPoint, viewProjection);
        float shown = 1f / cam.Overscan;
        if (_raw != null)
        {
            var c = new Vector2(centre.X, centre.Y);
            _raw.UvMin = c - new Vector2(shown / 2f);
            _raw.UvMax = c + new Vector2(shown / 2f);
        }

        foreach (var (rect, image, world) in _dots) Put(rect, image, world, viewProjection, centre, clampToEdge: false);
        Put(_stop!, _stopImage!, _stopWorld, viewProjection, centre, clampToEdge: true);
        Put(_truck!, _truckImage!, truck, viewProjection, centre, clampToEdge: true);
        Put(_nose!, _noseImage!, truck + forward * 9f, viewProjection, centre, clampToEdge: true);
    }

    private static float Follow(float at, float min, float max, float half) =>
        max - min <= 2f * half ? (min + max) / 2f : Math.Clamp(at, min + half, max - half);

    /// <summary>
    /// Moves a mark to a world point's place on the map. Outside the frame a mark is hidden, or,
    /// when it must stay in view, held at the frame's edge on the line towards it.
    /// </summary>
    private void Put(UiRect rect, Image image, Vector3 world, in Matrix4x4 viewProjection, Vector3 centre, bool clampToEdge)
    {
        var v = Camera.WorldToViewport(world, viewProjection);
        var size = _rect!.Size;
        float k = MapCamera!.Overscan;
        var at = new Vector2((v.X - centre.X) * k * size.X, (v.Y - centre.Y) * k * size.Y);
        var half = size / 2f - rect.Size / 2f;
        bool inside = MathF.Abs(at.X) <= half.X && MathF.Abs(at.Y) <= half.Y;
        if (!inside && clampToEdge)
        {
            float s = MathF.Min(half.X / MathF.Max(MathF.Abs(at.X), 1e-3f), half.Y / MathF.Max(MathF.Abs(at.Y), 1e-3f));
            at *= s;
            inside = true;
        }
        rect.AnchoredPosition = at;
        image.Enabled = inside;
    }
}
