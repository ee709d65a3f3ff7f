using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Menu;

/// <summary>The menu controller: one component over the menu's panels, showroom, levels and settings.</summary>
public sealed partial class MainUI : Component
{
    /// <summary>The coin balance held in memory for the run; the menu saves it every frame.</summary>
    public static int TotalMoney;

    /// <summary>Index of the truck on display, and the truck the level scene builds.</summary>
    public static int TruckShowing;

    /// <summary>Index of the trailer on display, and the trailer of the level.</summary>
    public static int TrailerShowing;

    /// <summary>The mode of the next level: true city, false off-road.</summary>
    public static bool IsCityMode;

    /// <summary>The menu's pop-up hook has been used (true) or is armed (false).</summary>
    public static bool IsAd;
}
