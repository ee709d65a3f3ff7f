using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Shell;

/// <summary>Fills a horizontal bar over a span of real time, from the moment it becomes active.</summary>
public sealed class LoadingBar : Component
{
    public Image? Bar;
    public float Seconds = 1f;
    private double _start = -1;

    protected override void Activated() => _start = Clock.RealTime;

    protected override void Frame()
    {
        if (Bar == null || _start < 0) return;
        Bar.FillAmount = Seconds <= 0 ? 1f : (float)Math.Clamp((Clock.RealTime - _start) / Seconds, 0, 1);
    }
}
