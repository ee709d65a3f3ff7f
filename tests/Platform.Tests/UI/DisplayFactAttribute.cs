using HitchHaul.Platform.Hosting;

namespace HitchHaul.Platform.Tests.UI;

/// <summary>A test that opens a window: skipped where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowedHost.DisplayAvailable()) Skip = "no display: run under xvfb-run";
    }
}
