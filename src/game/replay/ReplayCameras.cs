/*
 * Places the lens for a watched replay, chosen by the view the player has set. LateFrame calls
 * Place once a frame, and Draw calls it instead while a paused replay shows the free view. Place
 * finds the lens and the active truck, then works out a chase, top, cinematic or free position,
 * with Clear and Ground casting rays against static bodies. Each view but Top keeps its position
 * between frames behind a "placed" flag, and choosing the Player view clears those flags, so the
 * next use starts afresh.
 */
using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Replay;

/// <summary>
/// Moves the level's camera for a watched replay after every other camera step: a chase view,
/// a north-up top view, trackside cinematic shots and a free camera flown with the devices.
/// Only the camera moves; the replayed world is never touched.
/// </summary>
public sealed class ReplayCameras : EngineSystem
{
    private const float ChaseBack = 16f, ChaseUp = 5.5f, TopHeight = 60f;
    private const float ShotAhead = 34f, ShotSide = 9f, ShotUp = 2.2f, ShotLeaveDistance = 48f, ShotTooClose = 11f, ShotFov = 32f;
    private const float FreeSpeed = 18f, FreeTurn = 0.25f;

    private readonly ReplayPlayer _player;
    /// <summary>
    /// The smoothed chase point before Clear pulls it in, so a wall between truck and camera never
    /// disturbs the smoothing.
    /// </summary>
    private Vector3 _chaseAt;
    private bool _chasePlaced;
    private Vector3 _shotAt;
    private bool _shotPlaced;
    private int _shotSide = 1;
    private bool _freePlaced;
    private Vector3 _freeAt;
    private float _freeYaw, _freePitch;
    private Vector2 _lastPointer;
    private bool _dragging;

    public ReplayCameras(ReplayPlayer player) => _player = player;

    /// <summary>After the vehicle camera and the lens sync.</summary>
    public override int Order => 2000;

    protected override void LateFrame() => Place(Runtime.Clock.RealDeltaTime);

    /// <summary>
    /// The fixed step moves the free camera 0.3 units per draw for one held key (18 / 60).
    /// </summary>
    protected override void Draw()
    {
        // A paused replay runs no frames, but the free camera still flies.
        if (_player.Paused && _player.View == ReplayView.Free) Place(1f / 60f);
    }

    private void Place(float dt)
    {
        var view = _player.View;
        if (view == ReplayView.Player) { _chasePlaced = _shotPlaced = _freePlaced = false; return; }
        var lens = Runtime.FindFirst<PlayUI>()?.VeloCam;
        var truck = Runtime.Services.TryGet(out VehicleRegistry r) ? r.ActiveVehicle : null;
        if (lens == null || truck == null) return;
        var cam = lens.Object.Transform;
        var tp = truck.Transform.Position;
        var fwd = truck.Transform.Forward;
        fwd.Y = 0;
        // A truck pointing straight up or down leaves almost nothing once Y is dropped, and
        // normalising that would give NaN, so -Z stands in.
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : -Vector3.UnitZ;
        var focus = tp + Vector3.UnitY * 2f;
        var physics = Runtime.GetSystem<PhysicsSystem>();
        // Caps the step after a long frame: one held key moves the free camera at most 1.8 units.
        dt = Math.Clamp(dt, 0f, 0.1f);
        switch (view)
        {
            case ReplayView.Chase:
            {
                var want = tp - fwd * ChaseBack + Vector3.UnitY * ChaseUp;
                // The exponential makes the glide independent of frame rate: a 1/60 s step closes
                // about 8% of the gap, and a full second leaves under 1% of it.
                _chaseAt = _chasePlaced ? Vector3.Lerp(_chaseAt, want, 1f - MathF.Exp(-5f * dt)) : want;
                _chasePlaced = true;
                cam.Position = Clear(physics, focus, _chaseAt, truck.Body);
                cam.LookAt(focus);
                lens.FieldOfView = 60f;
                break;
            }
            case ReplayView.Top:
                // The view runs along Y, so Y cannot serve as the up direction; -Z does, which
                // keeps north at the top.
                cam.SetPositionAndRotation(tp + Vector3.UnitY * TopHeight, MathUtil.LookRotation(-Vector3.UnitY, -Vector3.UnitZ));
                lens.FieldOfView = 50f;
                break;
            case ReplayView.Cinematic:
            {
                float away = Vector3.Distance(_shotAt, tp);
                // A new shot once the rig has gone by, or before it comes so close it fills the lens.
                if (!_shotPlaced || away > ShotLeaveDistance || away < ShotTooClose)
                {
                    // Flipping before use puts the first shot on the truck's left, the next on its
                    // right, and so on.
                    _shotSide = -_shotSide;
                    var side = Vector3.Cross(fwd, Vector3.UnitY) * (ShotSide * _shotSide);
                    // On level ground a new shot stands about 35 units away (34 ahead, 9 aside),
                    // between the limits of 11 and 48, so it is not replaced at once.
                    _shotAt = Ground(physics, tp + fwd * ShotAhead + side) + Vector3.UnitY * ShotUp;
                    _shotPlaced = true;
                }
                cam.Position = _shotAt;
                cam.LookAt(focus);
                lens.FieldOfView = ShotFov;
                break;
            }
            case ReplayView.Free:
                Fly(cam, tp, fwd, dt);
                lens.FieldOfView = 60f;
                break;
        }
    }

    private void Fly(Transform cam, Vector3 truckAt, Vector3 fwd, float dt)
    {
        if (!_freePlaced)
        {
            _freeAt = truckAt - fwd * 20f + Vector3.UnitY * 8f;
            var look = truckAt - _freeAt;
            // Yaw 0 looks along -Z, hence both signs are turned: a truck straight ahead on -Z
            // gives Atan2(0, positive) = 0.
            _freeYaw = MathF.Atan2(-look.X, -look.Z);
            _freePitch = -0.35f;
            _freePlaced = true;
        }
        var input = Runtime.Input;
        var (pos, down) = input.LivePointer;
        bool overBar = _player.Overlay?.Covers(pos) ?? false;
        // A drag must begin off the bar, but once begun it goes on turning the camera while it
        // crosses the bar.
        if (down && (_dragging || !overBar))
        {
            if (_dragging)
            {
                var d = pos - _lastPointer;
                // A drag of 100 pointer units turns the camera 25 degrees.
                _freeYaw -= d.X * FreeTurn * MathUtil.Deg2Rad;
                // 1.5 radians is about 86 degrees, which stops the view short of straight up or
                // down.
                _freePitch = Math.Clamp(_freePitch - d.Y * FreeTurn * MathUtil.Deg2Rad, -1.5f, 1.5f);
            }
            _dragging = true;
        }
        else _dragging = false;
        // Stored even when nothing is held, and the first pressed frame only sets the drag flag,
        // so a new drag starts without a jump.
        _lastPointer = pos;
        var rot = Quaternion.CreateFromYawPitchRoll(_freeYaw, _freePitch, 0);
        var f = Vector3.Transform(-Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var move = Vector3.Zero;
        if (input.LiveKeyDown(Key.W)) move += f;
        if (input.LiveKeyDown(Key.S)) move -= f;
        if (input.LiveKeyDown(Key.D)) move += right;
        if (input.LiveKeyDown(Key.A)) move -= right;
        if (input.LiveKeyDown(Key.E) || input.LiveKeyDown(Key.R)) move += Vector3.UnitY;
        if (input.LiveKeyDown(Key.Q) || input.LiveKeyDown(Key.F)) move -= Vector3.UnitY;
        _freeAt += move * FreeSpeed * dt;
        cam.SetPositionAndRotation(_freeAt, rot);
    }

    /// <summary>
    /// Casts from the focus towards the wanted place and stops 0.4 short of a static hit, but at
    /// least 0.5 from the focus: a hit at 5 gives 4.6.
    /// </summary>
    private static Vector3 Clear(PhysicsSystem? physics, Vector3 focus, Vector3 pos, RigidBody? self)
    {
        if (physics == null) return pos;
        var to = pos - focus;
        float d = to.Length();
        if (d > 1e-3f && physics.Raycast(focus, to, d, out var hit, self, RaycastFilter.Static))
            pos = focus + to / d * MathF.Max(0.5f, hit.Distance - 0.4f);
        return pos;
    }

    /// <summary>
    /// The ray starts 60 above the point and runs 120 down, so it finds ground up to 60 higher or
    /// lower; with no hit the point is kept.
    /// </summary>
    private static Vector3 Ground(PhysicsSystem? physics, Vector3 at)
    {
        if (physics != null && physics.Raycast(at + Vector3.UnitY * 60f, -Vector3.UnitY, 120f, out var hit, null, RaycastFilter.Static))
            return hit.Point;
        return at;
    }
}
