namespace HitchHaul.Platform.Engine;

/// <summary>Decides what a host tick runs: any number of <see cref="Runtime.Frame"/> calls, drawn or not.</summary>
public interface IFramePacer
{
    void Tick(Runtime runtime, double hostRealDelta);
}
