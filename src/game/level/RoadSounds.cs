using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// What the rig makes besides its engine: tyres rolling on the road or crunching on gravel and dirt
/// (by what the wheels stand on, louder and higher with speed), the alarm while reverse is in, and
/// the air brakes' hiss when the parking brake goes on or the brakes let go at a stop.
/// </summary>
public sealed class RoadSounds : Component
{
    public AudioSource? Tyres;
    public AudioSource? Gravel;
    public AudioSource? Reverse;
    public AudioSource? AirBrake;

    public float TyreVolume = 0.35f;
    public float GravelVolume = 0.45f;

    /// <summary>Speed (m/s) at which the tyres are at their loudest.</summary>
    public float LoudSpeed = 20f;

    private VehicleController? _vehicle;
    private bool _handbrake;
    private float _braked;

    protected override void Started() => _vehicle = Object.GetComponent<VehicleController>();

    protected override void Frame()
    {
        if (_vehicle == null) return;
        int grounded = 0, rough = 0;
        var wheels = _vehicle.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            if (!wheels[i].IsGrounded) continue;
            grounded++;
            if (wheels[i].HitCollider is TerrainCollider) rough++;
        }
        float gravel = grounded > 0 ? rough / (float)grounded : 0f;
        float roll = grounded > 0 ? Math.Clamp(MathF.Abs(_vehicle.ForwardSpeed) / LoudSpeed, 0f, 1f) : 0f;
        Keep(Tyres, TyreVolume * MathF.Sqrt(roll) * (1f - gravel), 0.75f + 0.6f * roll);
        Keep(Gravel, GravelVolume * MathF.Sqrt(roll) * gravel, 0.8f + 0.4f * roll);

        bool reversing = _vehicle.EngineRunning && _vehicle.GearIndex < 0;
        if (Reverse != null)
        {
            if (reversing && !Reverse.IsPlaying) Reverse.Play();
            else if (!reversing && Reverse.IsPlaying) Reverse.Stop();
        }

        // The brakes' air lets go when a held brake is released at a stop, and when the parking brake goes on.
        bool handbrake = _vehicle.HandbrakeInput;
        bool stopped = MathF.Abs(_vehicle.ForwardSpeed) < 0.5f;
        if (_vehicle.BrakeInput > 0.3f) _braked += Runtime.Clock.DeltaTime;
        else
        {
            if (_braked > 0.4f && stopped) AirBrake?.Play();
            _braked = 0;
        }
        if (handbrake && !_handbrake) AirBrake?.Play();
        _handbrake = handbrake;
    }

    /// <summary>A loop that runs all the time at a volume (silence at a standstill).</summary>
    private static void Keep(AudioSource? s, float volume, float pitch)
    {
        if (s == null) return;
        if (!s.IsPlaying) s.Play();
        s.Volume = volume;
        s.Pitch = pitch;
    }
}
