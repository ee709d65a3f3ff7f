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

    /// <summary>Top view: true keeps north (-Z) at the top of the screen, false turns with the truck.</summary>
    public bool TopNorthUp;

    /// <summary>Chase: how quickly the view's heading catches up with the rig's, per second.</summary>
    public float HeadingSmoothing = 5f;

    /// <summary>Chase: how far the heading leans from the truck's towards the trailer's (0..1), so both stay in view in turns.</summary>
    public float TrailerLean = 0.5f;

    /// <summary>Chase while reversing: extra height, and how far the look point moves from the truck towards the trailer's end (0..1).</summary>
    public float ReverseRise = 5f;
    public float ReverseLookBack = 0.75f;

    /// <summary>Radius of the probe swept from the truck to the camera; anything it meets pulls the camera in.</summary>
    public float ProbeRadius = 0.6f;

    /// <summary>How quickly the camera moves back out once the way is clear, per second (pulling in is immediate).</summary>
    public float PullOutRate = 2.5f;

    /// <summary>How quickly the following views catch up, per second.</summary>
    public float Smoothing = 6f;

    /// <summary>Least height above the ground, and the gap kept in front of anything between camera and vehicle.</summary>
    public float GroundClearance = 0.5f;
    public float WallGap = 0.3f;

    /// <summary>An extra key for the next view, beside the player's binding for the camera view.</summary>
    public Key ViewKey = Key.None;

    private int _view;
    private bool _placed;
    private float _heading;
    private float _reverse;
    private float _reach = float.PositiveInfinity;
    private TrailerController? _trailer;
    private float _trailerLookAt;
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
        // Where the view stands matters only to a picture (its probe rays cost as much as the wheels').
        if (!Runtime.Presented) return;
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

        if (_view == ChaseView)
        {
            Chase(v, physics, dt);
            return;
        }

        Vector3 desired;
        if (_view == CinematicView)
        {
            _orbitAngle = MathUtil.Wrap360(_orbitAngle + OrbitSpeed * dt);
            var around = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _orbitAngle * MathUtil.Deg2Rad);
            desired = vt.Position + Vector3.Transform(new Vector3(0, OrbitHeight, OrbitRadius), around * yaw);
        }
        else
            desired = vt.Position + new Vector3(0, TopHeight, 0);

        var pos = _placed ? Vector3.Lerp(cam.Position, desired, 1f - MathF.Exp(-Smoothing * dt)) : desired;
        if (_view == TopView) pos = desired;
        _placed = true;
        pos = KeepClear(physics, focus, pos, v);
        if (_view == TopView)
        {
            var ahead = TopNorthUp ? -Vector3.UnitZ : Vector3.Transform(-Vector3.UnitZ, yaw);
            cam.SetPositionAndRotation(pos, MathUtil.LookRotation(-Vector3.UnitY, ahead));
        }
        else
        {
            cam.Position = pos;
            cam.LookAt(focus);
        }
    }

    /// <summary>
    /// Behind the rig on a heading that leans from the truck's towards the trailer's, so a turn shows
    /// both; no lag on position, only the heading eases. Reversing rises and looks back along the
    /// trailer to its end. A probe swept from the truck pulls the camera in front of walls and ground.
    /// </summary>
    private void Chase(VehicleController v, PhysicsSystem? physics, float dt)
    {
        var vt = v.Transform;
        var trailer = TrailerOf(v);
        float truckHeading = HeadingOf(vt.Rotation);
        float target = truckHeading;
        Vector3 rearEnd = vt.Position;
        if (trailer != null)
        {
            float trailerHeading = HeadingOf(trailer.Transform.Rotation);
            target = truckHeading + MathUtil.Wrap180(trailerHeading - truckHeading) * TrailerLean;
            // The trailer's end: its origin plus its half length behind (the kingpin is forward of the origin).
            rearEnd = trailer.Transform.TransformPoint(new Vector3(0, 0, -trailer.Kingpin.Z));
        }

        bool reversing = v.ForwardSpeed < -0.3f || (v.GearIndex < 0 && v.Throttle > 0.05f);
        _reverse = Ease(_reverse, reversing ? 1f : 0f, 2.5f, dt);
        if (!_placed) _heading = target;
        else _heading = MathUtil.Wrap360(_heading + MathUtil.Wrap180(target - _heading) * (1f - MathF.Exp(-HeadingSmoothing * dt)));

        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading * MathUtil.Deg2Rad);
        var truckFocus = vt.Position + Vector3.UnitY * LookHeight;
        // Reversing: the look point slides back along the rig and the camera rises to see the trailer's end.
        var focus = Vector3.Lerp(truckFocus, rearEnd + Vector3.UnitY * LookHeight, ReverseLookBack * _reverse * (trailer != null ? 1f : 0.3f));
        var offset = ChaseOffset + new Vector3(0, ReverseRise * _reverse, 0);
        var desired = vt.Position + Vector3.Transform(offset, heading);
        var pos = ClearPath(physics, truckFocus, desired, v, dt);
        pos = KeepAboveGround(physics, pos, v);
        _placed = true;
        Moved.Position = pos;
        Moved.LookAt(focus);
    }

    /// <summary>The trailer hitched to the vehicle, looked up again only while none is known.</summary>
    private TrailerController? TrailerOf(VehicleController v)
    {
        if (_trailer is { IsDestroyed: false, IsHitched: true } t && ReferenceEquals(t.HitchedTo, v) && t.Object.ActiveInHierarchy) return t;
        _trailer = null;
        _trailerLookAt -= Clock.FrameDelta;
        if (_trailerLookAt > 0) return null;
        _trailerLookAt = 0.25f;
        // A rig pulls one trailer and a level shows one: the first active one is the one to check.
        var candidate = Runtime.FindFirst<TrailerController>();
        if (candidate is { IsHitched: true } && ReferenceEquals(candidate.HitchedTo, v)) _trailer = candidate;
        return _trailer;
    }

    /// <summary>
    /// Sweeps a sphere (a centre ray and four rays round it) from the truck to the wanted camera
    /// point; the camera stops short of the nearest hit at once and eases back out when clear.
    /// </summary>
    private Vector3 ClearPath(PhysicsSystem? physics, Vector3 from, Vector3 to, VehicleController v, float dt)
    {
        var d = to - from;
        float dist = d.Length();
        if (physics == null || dist < 1e-3f) return to;
        var dir = d / dist;
        float free = FreeDistance(physics, from, dir, dist, v);
        if (free < _reach || !_placed) _reach = free;
        else _reach = MathF.Min(free, _reach + (dist - _reach) * (1f - MathF.Exp(-PullOutRate * dt)) + 0.01f);
        float keep = MathF.Min(_reach, dist);
        return from + dir * keep;
    }

    /// <summary>How far along the ray a sphere of <see cref="ProbeRadius"/> moves before it meets anything static.</summary>
    private float FreeDistance(PhysicsSystem physics, Vector3 from, Vector3 dir, float dist, VehicleController v)
    {
        var side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        float free = dist;
        for (int k = 0; k < 5; k++)
        {
            var o = k switch
            {
                1 => side, 2 => -side, 3 => up, 4 => -up, _ => Vector3.Zero,
            } * ProbeRadius;
            if (physics.Raycast(from + o, dir, dist, out var hit, v.Body, RaycastFilter.Static))
                free = MathF.Min(free, hit.Distance - (k == 0 ? ProbeRadius : ProbeRadius * 0.5f));
        }
        return MathF.Max(0.5f, free);
    }

    private Vector3 KeepAboveGround(PhysicsSystem? physics, Vector3 pos, VehicleController v)
    {
        if (physics == null) return pos;
        var above = pos + Vector3.UnitY * 3f;
        if (physics.Raycast(above, -Vector3.UnitY, 3f + GroundClearance, out var ground, v.Body, RaycastFilter.Static))
            pos.Y = MathF.Max(pos.Y, ground.Point.Y + GroundClearance);
        return pos;
    }

    private static float Ease(float value, float target, float rate, float dt) =>
        value + (target - value) * (1f - MathF.Exp(-rate * dt));

    /// <summary>Heading in degrees about +Y, 0 facing -Z.</summary>
    private static float HeadingOf(Quaternion q)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        return MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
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
