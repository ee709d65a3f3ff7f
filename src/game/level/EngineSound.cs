using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// The truck's engine: an idle note and a harsher pulling note, both pitched by the revs. The pulling
/// note comes up with the throttle and with how hard the engine works for it (full throttle while the
/// rig gains speed slowly: a trailer, a hill), so the engine grows louder and rougher under load; a
/// gear change is a clunk and a puff of air, with the revs dropping and the pull easing for a moment.
/// Silent while the engine is off.
/// </summary>
public sealed class EngineSound : Component
{
    /// <summary>The idle note; the object's own source when not set.</summary>
    public AudioSource? Idle;
    public AudioSource? Pull;
    public AudioSource? Shift;

    public float IdleVolume = 0.3f;
    public float PullVolume = 0.85f;

    /// <summary>Acceleration (m/s²) at which full throttle counts as light work.</summary>
    public float EasyAcceleration = 1.5f;

    private VehicleController? _vehicle;
    private float _load, _lift, _lastSpeed;
    private int _lastGear = int.MinValue;

    /// <summary>How hard the engine works, 0..1, smoothed.</summary>
    public float Load => _load;

    protected override void Started()
    {
        Idle ??= Object.GetComponent<AudioSource>();
        _vehicle = Object.GetComponent<VehicleController>();
    }

    protected override void Frame()
    {
        if (Idle == null || _vehicle == null) return;
        if (!_vehicle.EngineRunning)
        {
            if (Idle.IsPlaying) Idle.Stop();
            if (Pull is { IsPlaying: true }) Pull.Stop();
            _load = 0;
            _lastGear = int.MinValue;
            return;
        }
        if (!Idle.IsPlaying) Idle.Play();
        if (Pull is { IsPlaying: false }) Pull.Play();

        float dt = Runtime.Clock.DeltaTime;
        float speed = _vehicle.ForwardSpeed;
        float accel = dt > 0 ? (speed - _lastSpeed) / dt * MathF.Sign(_vehicle.GearIndex) : 0;
        _lastSpeed = speed;
        float strain = Math.Clamp(1f - accel / EasyAcceleration, 0f, 1f);
        float demand = _vehicle.Throttle * (0.55f + 0.45f * strain);
        _load += (demand - _load) * Math.Min(1f, dt * 6f);

        int gear = _vehicle.GearIndex;
        if (_lastGear != int.MinValue && gear != _lastGear && gear > 0 && _lastGear > 0)
        {
            Shift?.Play();
            _lift = 0.35f;
        }
        _lastGear = gear;
        float lift = 1f;
        if (_lift > 0)
        {
            _lift -= dt;
            lift = 0.3f;
        }

        float share = _vehicle.EngineRpm / MathF.Max(1f, _vehicle.MaxRpm);
        float pitch = 0.7f + 0.8f * share;
        Idle.Pitch = pitch;
        Idle.Volume = IdleVolume * (0.7f + 0.3f * share);
        if (Pull != null)
        {
            Pull.Pitch = pitch;
            Pull.Volume = PullVolume * (0.04f + 0.96f * _load * lift) * (0.65f + 0.35f * share);
        }
    }
}
