using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// The driving screen's map: a camera high above the level draws into a texture shown here, with
/// the route as a dotted line, the stop and the truck marked on top. The camera draws only while
/// the map is shown.
/// </summary>
public sealed class MapView : Component
{
    public Camera? MapCamera;

    /// <summary>The child that shows the camera's picture; markers go on it.</summary>
    public SceneObject? Image;
    public float Margin = 30f;
    public float DotSpacing = 6f;

    private UiRect? _rect;
    private UiRect? _truck;
    private UiRect? _nose;
    private Image? _truckImage, _noseImage;
    private bool _laidOut;
    private readonly List<(UiRect rect, Image image, Vector3 world)> _fixedMarks = new();
    private float _placedFov;

    protected override void Created()
    {
        var host = Image ?? Object;
        _rect = host.GetComponent<UiRect>();
        var raw = host.GetComponent<RawImage>();
        var cam = MapCamera;
        if (raw != null && cam != null)
            raw.Source = () => cam.RenderedTexture;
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

    /// <summary>Places the camera over the level's route and marks the route and the stop.</summary>
    private void LayOut()
    {
        var level = Runtime.FindFirst<LevelInfo>();
        if (level?.Spec is not { } spec || MapCamera == null || _rect == null) return;
        _laidOut = true;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Grow(Vector2 p)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        foreach (var p in spec.Route) Grow(p);
        Grow(spec.Truck.Point);
        Grow(spec.Trailer.Point);
        Grow(spec.Stop.Pose.Point);
        var centre = (min + max) / 2f;
        float half = MathF.Max(max.X - min.X, max.Y - min.Y) / 2f + Margin;
        float ground = level.GroundAt(centre.X, centre.Y);
        float fov = MapCamera.FieldOfView;
        float height = half / MathF.Tan(fov * MathF.PI / 360f);
        MapCamera.Transform.Position = new Vector3(centre.X, ground + height, centre.Y);
        MapCamera.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        // The renderer draws to a share of the far clip at low quality; keep the ground well inside it.
        MapCamera.FarClip = (height + 80f) * 2f;
        MapCamera.NearClip = 1f;

        var route = spec.Route;
        float carry = 0;
        for (int i = 1; i < route.Count; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            float len = Vector2.Distance(a, b);
            for (float s = carry; s < len; s += DotSpacing)
                Marker("RouteDot", Vector2.Lerp(a, b, s / len), level, 12, new UiColor(255, 214, 40));
            carry = (carry - len) % DotSpacing;
            if (carry < 0) carry += DotSpacing;
        }
        Marker("StopMark", spec.Stop.Pose.Point, level, 30, new UiColor(91, 227, 125));
        _nose = Marker("TruckNose", spec.Truck.Point, level, 12, UiColor.White);
        _truck = Marker("TruckMark", spec.Truck.Point, level, 26, new UiColor(242, 106, 30));
        _noseImage = _nose.Object.GetComponent<Image>();
        _truckImage = _truck.Object.GetComponent<Image>();
        _placedFov = fov;
    }

    private UiRect Marker(string name, Vector2 at, LevelInfo level, float size, UiColor colour)
    {
        var o = Runtime.CreateObject(name, Image ?? Object);
        var r = o.AddComponent<UiRect>();
        var world = new Vector3(at.X, level.GroundAt(at.X, at.Y), at.Y);
        r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var img = o.AddComponent<Image>();
        img.Color = colour;
        img.CornerRadius = size / 2f;
        img.RaycastTarget = false;
        _fixedMarks.Add((r, img, world));
        Put(r, img, world);
        return r;
    }

    /// <summary>Moves a mark to a world point's place on the map; a mark that would stick out of the map's frame is hidden.</summary>
    private void Put(UiRect rect, Image image, Vector3 world)
    {
        var at = ToMap(world);
        rect.AnchoredPosition = at;
        var half = _rect!.Size / 2f - rect.Size / 2f;
        image.Enabled = MathF.Abs(at.X) <= half.X && MathF.Abs(at.Y) <= half.Y;
    }

    private Vector2 ToMap(Vector3 world)
    {
        var v = MapCamera!.WorldToViewport(world, 1f);
        var size = _rect!.Size;
        return new Vector2((v.X - 0.5f) * size.X, (v.Y - 0.5f) * size.Y);
    }

    protected override void LateFrame()
    {
        if (_truck == null || _nose == null) return;
        // The map zoom changes the field of view: the route and stop marks follow it.
        if (MapCamera != null && MapCamera.FieldOfView != _placedFov)
        {
            _placedFov = MapCamera.FieldOfView;
            foreach (var (rect, image, world) in _fixedMarks) Put(rect, image, world);
        }
        if (!Runtime.Services.TryGet(out VehicleRegistry registry) || registry.ActiveVehicle is not { } v) return;
        var t = v.Transform;
        Put(_truck, _truckImage!, t.Position);
        Put(_nose, _noseImage!, t.Position + t.Forward * 9f);
    }
}
