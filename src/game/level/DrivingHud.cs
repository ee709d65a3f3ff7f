using System.Globalization;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>Shows the active truck's speed and gear; texts change only when the shown value does.</summary>
public sealed class DrivingHud : Component
{
    public Text? Speed;
    public Text? Gear;

    private int _shownSpeed = -1;
    private int _shownGear = int.MinValue;

    public void Bind(Text speed, Text gear)
    {
        Speed = speed;
        Gear = gear;
    }

    protected override void LateFrame()
    {
        if (!Runtime.Services.TryGet(out VehicleRegistry registry) || registry.ActiveVehicle is not { } v) return;
        int kmh = (int)MathF.Round(v.SpeedKmh);
        if (kmh != _shownSpeed && Speed != null)
        {
            _shownSpeed = kmh;
            Speed.Content = kmh.ToString(CultureInfo.InvariantCulture);
        }
        // The gear's text is only asked for when what it would say can have changed.
        int gear = !v.EngineRunning ? 100 : v.GearIndex < 0 ? -1 : MathF.Abs(v.ForwardSpeed) < 0.5f && v.Throttle <= 0 ? 0 : v.GearIndex;
        if (gear != _shownGear && Gear != null)
        {
            _shownGear = gear;
            Gear.Content = v.Gear;
        }
    }
}
