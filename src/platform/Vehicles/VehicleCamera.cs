using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// Follows a vehicle with a camera object: chase, first person in the cab, wheel, fixed (a still
/// camera beside the road), cinematic (a slow orbit) and top, cycled by the C key or
/// <see cref="NextView"/>. It moves <see cref="Target"/> (its own object by default) and keeps the
/// field of view and far clip the camera should use; the renderer's camera reads them.
/// </summary>
public sealed class VehicleCamera : Component
{
    public const int ChaseView = 0;
    public const int FirstPersonView = 1;
    public const int WheelView = 2;
    public const int FixedView = 3;
    public const int CinematicView = 4;
    public const int TopView = 5;

    public static readonly IReadOnlyList<string> ViewNames = new[] { "Chase", "FirstPerson", "Wheel", "Fixed", "Cinematic", "Top" };

    /// <summary>True from entering the fixed view until the chase, first-person or wheel view is entered.</summary>
    public static bool IsFixedCam;

    /// <summary>The vehicle to watch; when null, the active player vehicle.</summary>
    public VehicleController? Vehicle;

    /// <summary>The transform to move (the camera object); when null, this component's own.</summary>
    public Transform? Target;

    /// <summary>Field of view (vertical, degrees) and far clipping distance the camera should use now.</summary>
    public float FieldOfView = 60f;
    public float FarClip = 1000f;

    /// <summary>Field of view of each view, in view order.</summary>
    public float[] ViewFieldOfView = { 60f, 70f, 65f, 35f, 50f, 55f };

    /// <summary>Chase: where the camera sits behind the vehicle (its frame, +Z behind) and the height it looks at.</summary>
    public Vector3 ChaseOffset = new(0, 4.5f, 14f);
    public float LookHeight = 2f;

    /// <summary>Eye points in the vehicle's frame: the driver's seat, and low beside the front wheel.</summary>
    public Vector3 CabEye = new(-0.6f, 2.9f, -2.3f);
    public Vector3 WheelEye = new(-1.7f, 0.9f, -0.8f);

    /// <summary>Fixed: how far ahead and aside of the vehicle the still camera is put, and when it is moved on.</summary>
    public float FixedAhead = 35f;
    public float FixedSide = 9f;
    public float FixedHeight = 3f;
    public float FixedMaxDistance = 90f;

    public float OrbitRadius = 16f;
    public float OrbitHeight = 5f;

    /// <summary>Degrees per second of the cinematic orbit.</summary>
    public float OrbitSpeed = 12f;

    public float TopHeight = 45f;

    /// <summary>How quickly the following views catch up, per second.</summary>
    public float Smoothing = 6f;

    /// <summary>Least height above the ground, and the gap kept in front of anything between camera and vehicle.</summary>
    public float GroundClearance = 0.5f;
    public float WallGap = 0.3f;

    /// <summary>An extra key for the next view, beside the player's binding for the camera view.</summary>
    public Key ViewKey = Key.None;

    private int _view;
    private bool _placed;
    private Vector3 _fixedAt;
    private float _orbitAngle;

    public int View => _view;
    public string ViewName => ViewNames[_view];

    /// <summary>Raised on entering a view, with its index and name.</summary>
    public event Action<int, string>? ViewChanged;

    protected internal override void Created()
    {
        _view = ChaseView;
        IsFixedCam = false;
        FieldOfView = ViewFieldOfView[ChaseView];
    }

    /// <summary>Moves on to the next view in the cycle.</summary>
    public void NextView() => SetView((_view + 1) % ViewNames.Count);

    public void SetView(int index)
    {
        if (index < 0 || index >= ViewNames.Count) return;
        _view = index;
        switch (index)
        {
            case ChaseView or FirstPersonView or WheelView: IsFixedCam = false; break;
            case FixedView: IsFixedCam = true; break;
        }
        if (index < ViewFieldOfView.Length) FieldOfView = ViewFieldOfView[index];
        _placed = false;
        ViewChanged?.Invoke(index, ViewNames[index]);
    }

    private VehicleController? Watched =>
        Vehicle ?? (Runtime.Services.TryGet(out VehicleRegistry r) ? r.ActiveVehicle : null);

    private Transform Moved => Target ?? Transform;

    protected internal override void Frame()
    {
        if ((ViewKey != Key.None && Runtime.Input.WasPressed(ViewKey)) || InputBindings.Of(Runtime).WasPressed(Runtime.Input, DriveAction.CameraView)) NextView();
    }

    protected internal override void LateFrame()
    {
        var v = Watched;
        if (v == null || v.Object.IsDestroyed) return;
        var vt = v.Transform;
        var cam = Moved;
        float dt = Clock.FrameDelta;
        var yaw = YawOf(vt.Rotation);
        var focus = vt.Position + Vector3.UnitY * LookHeight;
        var physics = Runtime.GetSystem<PhysicsSystem>();

        switch (_view)
        {
            case FirstPersonView:
                cam.SetPositionAndRotation(vt.TransformPoint(CabEye), vt.Rotation);
                _placed = true;
                return;
            case WheelView:
                cam.SetPositionAndRotation(vt.TransformPoint(WheelEye), vt.Rotation);
                _placed = true;
                return;
            case FixedView:
                if (!_placed || Vector3.Distance(_fixedAt, vt.Position) > FixedMaxDistance)
                {
                    var ahead = vt.Position + Vector3.Transform(new Vector3(FixedSide, FixedHeight, -FixedAhead), yaw);
                    _fixedAt = KeepClear(physics, focus, ahead, v);
                    _placed = true;
                }
                cam.Position = _fixedAt;
                cam.LookAt(focus);
                return;
        }

        Vector3 desired;
        if (_view == CinematicView)
        {
            _orbitAngle = MathUtil.Wrap360(_orbitAngle + OrbitSpeed * dt);
            var around = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _orbitAngle * MathUtil.Deg2Rad);
            desired = vt.Position + Vector3.Transform(new Vector3(0, OrbitHeight, OrbitRadius), around * yaw);
        }
        else if (_view == TopView)
            desired = vt.Position + Vector3.Transform(new Vector3(0, TopHeight, 0.01f), yaw);
        else
            desired = vt.Position + Vector3.Transform(ChaseOffset, yaw);

        var pos = _placed ? Vector3.Lerp(cam.Position, desired, 1f - MathF.Exp(-Smoothing * dt)) : desired;
        _placed = true;
        pos = KeepClear(physics, focus, pos, v);
        if (_view == TopView)
        {
            var ahead = Vector3.Transform(-Vector3.UnitZ, yaw);
            cam.SetPositionAndRotation(pos, MathUtil.LookRotation(focus - pos, ahead));
        }
        else
        {
            cam.Position = pos;
            cam.LookAt(focus);
        }
    }

    /// <summary>Pulls the camera in front of anything solid between it and the vehicle, and above the ground.</summary>
    private Vector3 KeepClear(PhysicsSystem? physics, Vector3 focus, Vector3 pos, VehicleController v)
    {
        if (physics == null) return pos;
        var toCam = pos - focus;
        float dist = toCam.Length();
        if (dist > 1e-3f && physics.Raycast(focus, toCam, dist, out var hit, v.Body, RaycastFilter.Static))
            pos = focus + toCam / dist * MathF.Max(0.2f, hit.Distance - WallGap);
        var above = pos + Vector3.UnitY * 3f;
        if (physics.Raycast(above, -Vector3.UnitY, 3f + GroundClearance, out var ground, v.Body, RaycastFilter.Static))
            pos.Y = MathF.Max(pos.Y, ground.Point.Y + GroundClearance);
        return pos;
    }

    private static Quaternion YawOf(Quaternion q)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        float yaw = MathF.Atan2(-f.X, -f.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
