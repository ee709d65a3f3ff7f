using HitchHaul.Game.Menu;

namespace HitchHaul.Game.Promo;

/// <summary>The menu's arming of the pop-up: the first menu start of a run, and the first after each return home.</summary>
public static class PopUpHook
{
    public const double Delay = 1.0;

    /// <summary>
    /// Call first thing in the menu's first-frame step: when armed, schedules
    /// <see cref="MainUI.AdLoader"/> after a second of game time and disarms at once.
    /// </summary>
    public static void Arm(MainUI menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        if (MainUI.IsAd) return;
        menu.CallLater(nameof(MainUI.AdLoader), Delay);
        MainUI.IsAd = true;
    }
}
