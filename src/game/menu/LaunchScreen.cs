using System.Globalization;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Menu;

/// <summary>
/// The level launch's loading screen: names the level and mode when it comes up and fills its bar
/// towards the end; how long the launch takes depends on the ad, so the bar eases rather than counts.
/// </summary>
public sealed class LaunchScreen : Component
{
    public Image Bar = null!;
    public Text Caption = null!;

    /// <summary>Seconds in which the bar covers about two thirds of the way.</summary>
    public float TimeConstant = 1.6f;

    private double _start;

    protected override void Activated()
    {
        _start = Clock.RealTime;
        Bar.FillAmount = 0f;
        Caption.Content = string.Create(CultureInfo.InvariantCulture,
            $"LEVEL {AdsManager.LevelToPlay}  -  {(MainUI.IsCityMode ? "CITY" : "OFF-ROAD")}");
    }

    protected override void Frame()
    {
        double t = Clock.RealTime - _start;
        Bar.FillAmount = (float)(1.0 - Math.Exp(-t / TimeConstant));
    }
}
