/*
 * Drives the truck through a level by setting the same drive input and pointer a player uses, as a
 * state machine over Phase. PhysicsStep issues the wheel and pedal commands and advances the
 * driving phases, with Reverse for coupling and Follow for the route. Frame advances the phases
 * that wait on the screen, queues presses and watches for the end panels. Both call Enter to
 * change phase, which restarts the phase clock, while Finish records the outcome that LateFrame
 * turns into an exit code. Route positions are distances in metres along the polyline, measured by
 * Project and turned back into points by PointAt, and ground vectors are world X and Z.
 */
using System.Globalization;
using System.Numerics;
using HitchHaul.Platform.Ads;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// Plays a level the way a player would, through the controls only: reverses the truck under the
/// trailer, picks the first cargo with a real press, waits for the map, follows the level's route
/// with pure pursuit and speed control, and holds the truck in the stop until the gauge is full.
/// Full-screen ads are closed through their close control.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Whether the autopilot drives; set by --autopilot and by scripts.</summary>
    public static bool Engaged;

    /// <summary>End the run once the level is decided (command-line runs without a script).</summary>
    public static bool QuitWhenDone;

    /// <summary>
    /// Normally passed through in this order. Finished or Failed can follow any other phase,
    /// because Frame checks the end panels whatever the phase, and neither is left again.
    /// </summary>
    public enum Phase { Waiting, Reversing, Hitched, ChoosingCargo, WaitingForMap, Driving, Parking, Finished, Failed }

    /// <summary>
    /// Speeds are in metres per second and accelerations in m/s². Started lowers the cruise speed
    /// to 7 for levels outside the city.
    /// </summary>
    public float CruiseSpeed = 9f;
    public float ReverseSpeed = 1.3f;
    public float CornerAcceleration = 1.2f;
    public float StopDeceleration = 0.8f;

    public Phase State { get; private set; } = Phase.Waiting;

    /// <summary>Game seconds from the level's start to the filled gauge (or the failure).</summary>
    public float FinishedAfter { get; private set; }

    private PlayUI? _ui;
    private LevelInfo? _level;
    private Vector2[] _route = Array.Empty<Vector2>();
    /// <summary>
    /// Distance from the route's start to each point, index for index with _route: segments of 10 m
    /// and 15 m give 0, 10, 25.
    /// </summary>
    private float[] _along = Array.Empty<float>();
    /// <summary>
    /// Route segment the last projection landed on. It only moves forward, and Project starts its
    /// search here.
    /// </summary>
    private int _segment;
    /// <summary>
    /// 0 when the pointer is free, otherwise the next step (1 to 3) of the press in progress. Start
    /// a press only at 0, since the cargo choice and the ad closing share one pointer.
    /// </summary>
    private int _clickPhase;
    private Vector2 _clickAt;
    private float _phaseTime;
    /// <summary>
    /// Furthest progress credited so far, in metres, and below it the phase time when it was
    /// credited. Together they detect a truck that has stopped advancing.
    /// </summary>
    private float _lastProgress;
    private float _progressAt;
    private bool _driving;
    /// <summary>
    /// Latched while the truck drives forward for another try at coupling, so the choice doesn't
    /// flip back at the kingpin.
    /// </summary>
    private bool _pullingOut;
    private Vector3 _sent; // throttle, steer, brake last commanded
    /// <summary>
    /// Real time at which the run was decided; negative until then.
    /// </summary>
    private float _doneAt = -1;
    private float _shownFor;

    /// <summary>Real seconds the cargo list is looked at before the first cargo is pressed.</summary>
    public float ReadingTime = 1f;

    private VehicleController? Truck => Runtime.Services.TryGet(out VehicleRegistry r) ? r.ActiveVehicle : null;

    protected override void Started()
    {
        _ui = Runtime.FindFirst<PlayUI>();
        _level = Runtime.FindFirst<LevelInfo>();
        if (_level?.Spec is { } spec)
        {
            _route = spec.Route.ToArray();
            _along = new float[_route.Length];
            for (int i = 1; i < _route.Length; i++) _along[i] = _along[i - 1] + Vector2.Distance(_route[i - 1], _route[i]);
            // Replaces whatever cruise speed was set before the level started.
            if (!_level.City) CruiseSpeed = 7f;
        }
    }

    protected override void Frame()
    {
        if (!Engaged)
        {
            // Hand the wheel back, unless someone (a script taking over) has already set it.
            var d = Runtime.Input.Drive;
            // Released only if the drive still holds exactly what was last sent; any difference
            // means another driver has the controls.
            if (_driving && d.Active && d.Throttle == _sent.X && d.Steer == _sent.Y && d.Brake == _sent.Z) d.Release();
            _driving = false;
            return;
        }
        // Runs before RunClick, so a press queued for an ad goes down in this same frame.
        CloseFullScreenAd();
        RunClick();
        if (_ui == null) return;

        switch (State)
        {
            // Waits out any press in progress, such as one closing an ad, because StartClick would
            // overwrite it.
            case Phase.ChoosingCargo when _clickPhase == 0:
                var panel = _ui.ChosenCargoList;
                if (panel == null || !panel.ActiveInHierarchy || panel.Transform.LocalScale.X < 0.99f)
                {
                    // A list that is hidden or still scaling up starts the reading time afresh.
                    _shownFor = 0;
                    break;
                }
                // A moment to read the list, as a player would.
                if (_shownFor == 0) Runtime.Log.Write("autopilot: reading the cargo list");
                _shownFor += (float)Clock.RealDeltaTime;
                if (_shownFor > ReadingTime && FirstButton(panel) is { } button
                    && Runtime.GetSystem<UiSystem>() is { } ui && ui.TryGetScreenBounds(button, out var min, out var max))
                {
                    StartClick((min + max) / 2);
                    // The phase changes as soon as the press is queued, so the cargo is pressed
                    // only once; RunClick performs it over the following frames.
                    Enter(Phase.WaitingForMap);
                }
                break;
            case Phase.WaitingForMap:
                if (_ui.Map is { ActiveInHierarchy: true } && _ui.PlayPanel is { } play && play.Transform.LocalScale.X > 0.99f)
                    Enter(Phase.Driving);
                break;
        }

        if (State is Phase.Finished or Phase.Failed) return;
        // The panels count once scaled to almost full size. They are the only way to Finished, and
        // Parking has no time limit of its own.
        if (_ui.LevelCompletePanel is { } done && done.Transform.LocalScale.X > 0.99f) Finish(Phase.Finished, "complete");
        else if (_ui.GameOverPanel is { } over && over.Transform.LocalScale.X > 0.99f) Finish(Phase.Failed, "game over");
    }

    protected override void LateFrame()
    {
        // Leaves one real second after the result before quitting, with exit code 0 for a finished
        // level and 4 for a failed one.
        if (_doneAt >= 0 && QuitWhenDone && Clock.RealTime - _doneAt > 1.0) Runtime.Quit(State == Phase.Finished ? 0 : 4);
    }

    protected override void PhysicsStep()
    {
        if (!Engaged || _ui == null) return;
        var truck = Truck;
        if (truck?.Body == null) return;
        // Tells Frame that there are controls to hand back when the autopilot is disengaged.
        _driving = true;
        _phaseTime += Clock.FixedStep;
        var drive = Runtime.Input.Drive;

        switch (State)
        {
            case Phase.Waiting:
                Command(drive, 0, 0, 1);
                if (_phaseTime > 0.5f && Runtime.FindWithTag("Trailer") != null) Enter(Phase.Reversing);
                break;
            case Phase.Reversing:
                Reverse(truck);
                break;
            case Phase.Hitched:
                Command(drive, 0, 0, 1);
                if (_ui.ChosenCargoList is { ActiveInHierarchy: true }) Enter(Phase.ChoosingCargo);
                break;
            case Phase.ChoosingCargo:
            case Phase.WaitingForMap:
                Command(drive, 0, 0, 1);
                break;
            case Phase.Driving:
                Follow(truck);
                break;
            case Phase.Parking:
            case Phase.Finished:
            case Phase.Failed:
                Command(drive, 0, 0, 1);
                break;
        }
    }

    private void Enter(Phase next)
    {
        State = next;
        _phaseTime = 0;
        // Must be reset along with _phaseTime, since Follow subtracts one from the other.
        _progressAt = 0;
        Runtime.Log.Write("autopilot: " + next.ToString().ToLowerInvariant());
    }

    private void Finish(Phase how, string what)
    {
        State = how;
        FinishedAfter = (float)Clock.Time;
        _doneAt = (float)Clock.RealTime;
        int level = _ui?.leveltoplay ?? 0;
        Runtime.Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"autopilot: level {level} {what} after {Clock.Time:0.0} s of game time"));
    }

    // ---- hitching ------------------------------------------------------------------------------

    private void Reverse(VehicleController truck)
    {
        var drive = Runtime.Input.Drive;
        var waiting = Runtime.FindWithTag("Trailer");
        var trailer = waiting?.GetComponent<TrailerController>();
        // Coupling ends the phase, and so does the lack of a usable trailer or a stopped engine.
        // In each case the truck brakes and waits for the cargo list.
        if (waiting == null || trailer == null || TrailerAttach.IsAttach || !truck.EngineRunning)
        {
            Command(drive, 0, 0, 1);
            Enter(Phase.Hitched);
            return;
        }
        var body = truck.Body!;
        var kingpin = Ground(waiting.Transform.TransformPoint(trailer.Kingpin));
        var axis = Ground(waiting.Transform.Forward);
        if (axis.LengthSquared() < 1e-6f) axis = new Vector2(0, -1);
        axis = Vector2.Normalize(axis);
        var rear = Ground(body.TransformPoint(RearAxle(truck)));
        var fifth = Ground(body.TransformPoint(truck.HitchPoint));

        // Aim the rear axle at a point on the trailer's centre line beyond the kingpin.
        float s = Vector2.Dot(rear - kingpin, axis);
        // The aim stays 5 m behind the rear axle however close the truck is: with the axle 8 m
        // ahead of the kingpin, it lies 3 m ahead of it. Steering therefore keeps drawing the
        // truck onto the centre line.
        var aim = kingpin + axis * (s - 5f);
        var toAim = aim - rear;
        var back = -Ground(body.Forward);
        float steer = PursuitSteer(truck, back, toAim, reversing: true);

        // Distance from the hitch point to the kingpin along the trailer's forward axis: positive
        // while the truck is still in front, negative once it has backed past.
        float gap = Vector2.Dot(fifth - kingpin, axis);
        // Backed past the kingpin without coupling: pull forward onto the centre line, clear of the
        // trailer, and back in again.
        if (gap < -0.6f) _pullingOut = true;
        if (_pullingOut)
        {
            // Nine metres of room before backing in again, far above the -0.6 m trigger, so the
            // two modes can't alternate on the spot.
            if (gap > 9f) _pullingOut = false;
            else
            {
                float fwd = truck.ForwardSpeed;
                var ahead = kingpin + axis * (s + 8f);
                float line = PursuitSteer(truck, -back, ahead - rear, reversing: false);
                // Brakes first if still rolling backwards, then holds about 1.2 m/s forwards; from
                // standstill the throttle is 0.3 + 1.2 × 0.5 = 0.9.
                Command(drive, fwd < -0.2f ? 0f : Math.Clamp(0.3f + (1.2f - fwd) * 0.5f, 0f, 1f), line, fwd < -0.2f ? 1f : 0f);
                return;
            }
        }
        // Slows to 0.8 m/s for the last 2.5 m before the kingpin.
        float want = gap > 2.5f ? ReverseSpeed : 0.8f;
        float speed = -truck.ForwardSpeed;
        float throttle = Math.Clamp(0.25f + (want - speed) * 0.6f, 0f, 1f);
        float brake = speed > want + 0.4f ? 0.5f : 0f;
        // Negative throttle drives backwards, so the positive effort worked out above is negated
        // here.
        Command(drive, -throttle, steer, brake);
        if (_phaseTime > 40f) Stuck("could not reach the trailer");
    }

    /// <summary>
    /// Middle of the unsteered wheels in the truck's frame, on its centre line. With axles at 2.0
    /// and 3.2 the result is 2.6; with no such wheels it is the truck's origin.
    /// </summary>
    private static Vector3 RearAxle(VehicleController v)
    {
        float z = 0;
        int n = 0;
        var wheels = v.Wheels;
        for (int i = 0; i < wheels.Count; i++)
            if (!wheels[i].Steerable) { z += wheels[i].Transform.LocalPosition.Z; n++; }
        return new Vector3(0, 0, n > 0 ? z / n : 0);
    }

    private static float Wheelbase(VehicleController v)
    {
        float front = 0, rear = 0;
        int nf = 0, nr = 0;
        var wheels = v.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.Steerable) { front += w.Transform.LocalPosition.Z; nf++; }
            else { rear += w.Transform.LocalPosition.Z; nr++; }
        }
        // Falls back to 4 m when either kind of wheel is missing, and never returns less than 1 m,
        // so the steering formulas always get a usable length.
        if (nf == 0 || nr == 0) return 4f;
        return MathF.Max(1f, MathF.Abs(front / nf - rear / nr));
    }

    private void Command(DriveInput drive, float throttle, float steer, float brake)
    {
        drive.Set(throttle, steer, brake);
        // Read back from the drive rather than kept from the arguments, so Frame's exact
        // comparison holds even if Set alters a value.
        _sent = new Vector3(drive.Throttle, drive.Steer, drive.Brake);
    }

    /// <summary>Steering input for pure pursuit of a point, normalised by the lock the controller allows now.</summary>
    private static float PursuitSteer(VehicleController truck, Vector2 heading, Vector2 toAim, bool reversing)
    {
        float d = toAim.Length();
        if (d < 0.3f) return 0;
        heading = Vector2.Normalize(heading);
        var right = new Vector2(-heading.Y, heading.X);
        float sinA = Vector2.Dot(toAim / d, right);
        // The wheel angle whose arc passes through the aim point. A 4 m wheelbase, a point 10 m
        // away and a sine of 0.5 give atan(0.4), about 21.8 degrees; with a 35 degree lock that is
        // an input of 0.62.
        float delta = MathF.Atan(2f * Wheelbase(truck) * sinA / d) * 180f / MathF.PI;
        // Backing up traces the same circle as driving forward with the same lock, towards the turning side.
        float lockDeg = SteerLock(truck);
        float steer = delta / MathF.Max(1f, lockDeg);
        // When reversing, the heading points out of the back, so its right is the truck's left,
        // and the sign has to be flipped.
        return Math.Clamp(reversing ? -steer : steer, -1f, 1f);
    }

    private static float SteerLock(VehicleController v)
    {
        float kmh = v.SpeedKmh;
        // Blends from the low-speed to the high-speed angle as speed rises to SteerFadeSpeed, then
        // stays there.
        float lockDeg = v.MaxSteerAngle + (v.HighSpeedSteerAngle - v.MaxSteerAngle) * Math.Clamp(kmh / MathF.Max(1f, v.SteerFadeSpeed), 0f, 1f);
        float speed = kmh / 3.6f;
        // Above 1 m/s the lateral acceleration limit may cut the lock further: a 4 m wheelbase, 3
        // m/s² and 6 m/s allow atan(12 / 36), about 18 degrees.
        if (speed * speed > 1f && v.MaxLateralAcceleration > 0)
            lockDeg = MathF.Min(lockDeg, MathF.Atan(Wheelbase(v) * v.MaxLateralAcceleration / (speed * speed)) * 180f / MathF.PI);
        return lockDeg;
    }

    // ---- the route -----------------------------------------------------------------------------

    private void Follow(VehicleController truck)
    {
        var drive = Runtime.Input.Drive;
        // Project and PointAt read the last two points, so a shorter route must stop here.
        if (_route.Length < 2)
        {
            Command(drive, 0, 0, 1);
            return;
        }
        var body = truck.Body!;
        var centre = Ground(body.Position);
        var rear = Ground(body.TransformPoint(RearAxle(truck)));
        float progress = Project(centre);
        float total = _along[^1];
        float remaining = total - progress;
        float speed = truck.ForwardSpeed;

        float lookahead = Math.Clamp(5f + 0.9f * speed, 6f, 14f);
        // The aim runs up to 4 m past the end, which keeps the truck straight along the last
        // segment as it stops.
        var aim = PointAt(Math.Min(total + 4f, Project(rear) + lookahead + Vector2.Distance(rear, centre)));
        float steer = PursuitSteer(truck, Ground(body.Forward), aim - rear, reversing: false);

        float want = MathF.Min(CruiseSpeed, truck.MaxSpeed / 3.6f - 0.5f);
        want = MathF.Min(want, CornerSpeed(progress, 35f));
        // The speed from which StopDeceleration still halts the truck in time: 20.5 m out gives
        // √32 + 0.3, about 6 m/s. The 0.3 keeps it creeping over the last half metre.
        want = MathF.Min(want, MathF.Sqrt(2f * StopDeceleration * MathF.Max(0f, remaining - 0.5f)) + 0.3f);
        float throttle = Math.Clamp((want - speed) * 0.5f + 0.1f, 0f, 1f);
        // Throttle reaches zero at 0.2 m/s over the wanted speed and braking starts at 0.3, so the
        // two never work against each other.
        float brake = Math.Clamp((speed - want - 0.3f) * 0.6f, 0f, 1f);
        // Arrival is the route's end, or up to 2.5 m short of it if the parking image already
        // shows. Overshooting makes the remainder negative and brakes too.
        if (remaining < 0.6f || (_ui!.ParkingImage is { ActiveInHierarchy: true } && remaining < 2.5f))
        {
            throttle = 0;
            brake = 1;
            if (MathF.Abs(speed) < 0.2f) Enter(Phase.Parking);
        }
        Command(drive, throttle, steer, brake);

        // Progress is credited in steps of more than a metre; 30 seconds without one fails the
        // run.
        if (progress > _lastProgress + 1f)
        {
            _lastProgress = progress;
            _progressAt = _phaseTime;
        }
        else if (_phaseTime - _progressAt > 30f) Stuck(string.Create(CultureInfo.InvariantCulture, $"no progress at {progress:0} m of {total:0} m, truck at ({centre.X:0.0}, {centre.Y:0.0})"));
    }

    /// <summary>Fastest speed at which the turns of the next stretch of route are taken gently.</summary>
    private float CornerSpeed(float from, float span)
    {
        float best = float.MaxValue;
        for (int i = 1; i < _route.Length - 1; i++)
        {
            float at = _along[i];
            // A corner keeps limiting the speed until it is 5 m behind, so the truck doesn't
            // accelerate halfway round.
            if (at < from - 5f || at > from + span) continue;
            var a = Vector2.Normalize(_route[i] - _route[i - 1]);
            var b = Vector2.Normalize(_route[i + 1] - _route[i]);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f));
            if (turn < 0.05f) continue;
            // A corner is driven as an arc of about the lookahead's radius scaled by how sharp it is.
            float radius = MathF.Max(6f, 14f * (MathF.PI / 2f) / turn * 0.8f);
            // A right-angle turn has a radius of 11.2 m, which at 1.2 m/s² of cornering gives
            // about 3.7 m/s.
            float v = MathF.Sqrt(CornerAcceleration * radius);
            float dist = MathF.Max(0f, at - from - 8f);
            // Allows for braking on the way: the same corner 20 m ahead leaves 12 m to slow down
            // in and permits about 5.7 m/s now.
            best = MathF.Min(best, MathF.Sqrt(v * v + 2f * StopDeceleration * dist));
        }
        return best;
    }

    private float Project(Vector2 p)
    {
        float bestD = float.MaxValue, bestS = 0;
        int bestI = _segment;
        // Looks at no more than four segments from the current one, so a route that later passes
        // close by can't make progress leap ahead.
        int end = Math.Min(_route.Length - 1, _segment + 4);
        for (int i = _segment; i < end; i++)
        {
            var a = _route[i];
            var ab = _route[i + 1] - a;
            // Keeps a segment between two identical points from dividing by zero.
            float len2 = MathF.Max(1e-6f, ab.LengthSquared());
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < bestD)
            {
                bestD = d;
                bestS = _along[i] + t * MathF.Sqrt(len2);
                bestI = i;
            }
        }
        _segment = bestI;
        // Past the last point the distance keeps counting, so overshooting reads as overshooting.
        if (bestI == _route.Length - 2)
        {
            var dir = Vector2.Normalize(_route[^1] - _route[^2]);
            float beyond = Vector2.Dot(p - _route[^1], dir);
            if (beyond > 0) bestS = _along[^1] + beyond;
        }
        return bestS;
    }

    private Vector2 PointAt(float s)
    {
        // Beyond the end, the last segment is extended in a straight line.
        if (s >= _along[^1])
        {
            var dir = Vector2.Normalize(_route[^1] - _route[^2]);
            return _route[^1] + dir * (s - _along[^1]);
        }
        for (int i = 1; i < _route.Length; i++)
            if (_along[i] >= s)
            {
                // With points at 0, 10 and 25 m, a distance of 16 falls in the second segment at 6
                // / 15 = 0.4 of its length.
                float t = (s - _along[i - 1]) / MathF.Max(1e-6f, _along[i] - _along[i - 1]);
                return Vector2.Lerp(_route[i - 1], _route[i], t);
            }
        return _route[^1];
    }

    private void Stuck(string why)
    {
        if (State is Phase.Finished or Phase.Failed) return;
        Runtime.Log.Write("autopilot: stuck: " + why);
        Finish(Phase.Failed, "not finished");
    }

    private static Vector2 Ground(Vector3 v) => new(v.X, v.Z);

    // ---- presses -------------------------------------------------------------------------------

    private static SceneObject? FirstButton(SceneObject panel)
    {
        foreach (var b in panel.GetComponentsInChildren<Button>())
            if (b.Interactable && b.Object.ActiveInHierarchy) return b.Object;
        return null;
    }

    private void StartClick(Vector2 at)
    {
        _clickAt = at;
        _clickPhase = 1;
    }

    /// <summary>Press on one frame, release on the next, then hand the pointer back.</summary>
    private void RunClick()
    {
        var input = Runtime.Input;
        switch (_clickPhase)
        {
            case 1:
                input.SetVirtualPointer(_clickAt, true);
                _clickPhase = 2;
                break;
            case 2:
                input.SetVirtualPointer(_clickAt, false);
                _clickPhase = 3;
                break;
            case 3:
                input.ReleaseVirtualPointer();
                _clickPhase = 0;
                break;
        }
    }

    private void CloseFullScreenAd()
    {
        if (_clickPhase != 0) return;
        var ads = Runtime.GetSystem<AdsSystem>();
        if (ads != null && ads.TryGetControlCentre("AdClose", out var centre)) StartClick(centre);
    }
}
