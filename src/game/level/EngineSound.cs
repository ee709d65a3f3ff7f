using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>The truck's engine note: silent while the engine is off, higher with the revs.</summary>
public sealed class EngineSound : Component
{
    private AudioSource? _source;
    private VehicleController? _vehicle;

    protected override void Started()
    {
        _source = Object.GetComponent<AudioSource>();
        _vehicle = Object.GetComponent<VehicleController>();
    }

    protected override void Frame()
    {
        if (_source == null || _vehicle == null) return;
        if (!_vehicle.EngineRunning)
        {
            if (_source.IsPlaying) _source.Stop();
            return;
        }
        if (!_source.IsPlaying) _source.Play();
        float share = _vehicle.EngineRpm / MathF.Max(1f, _vehicle.MaxRpm);
        _source.Pitch = 0.7f + 0.8f * share;
    }
}
