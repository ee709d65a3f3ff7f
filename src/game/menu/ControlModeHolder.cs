using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Menu;

/// <summary>
/// Holds the mobile control mode for the run until the vehicle controller's registry is part of
/// the build; the menu writes it only through <see cref="Set"/>.
/// </summary>
internal sealed class ControlModeHolder
{
    public int Mode { get; private set; }

    public static ControlModeHolder Of(Runtime rt)
    {
        if (!rt.Services.TryGet(out ControlModeHolder holder))
        {
            holder = new ControlModeHolder();
            rt.Services.Set(holder);
        }
        return holder;
    }

    public void Set(int mode)
    {
        if (mode is >= 0 and <= 3) Mode = mode;
    }
}
