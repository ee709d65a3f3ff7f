using System.Globalization;

namespace HitchHaul.Game.Shell;

/// <summary>The keys of the saved state. Nothing is ever deleted; absent integers read 0, absent texts "".</summary>
public static class PrefKeys
{
    /// <summary>The coin balance.</summary>
    public const string TotalMoney = "TotalMoney";

    /// <summary>How many levels from level 1 upward are completed (0..15); level k is open when it is at least k - 1.</summary>
    public const string LevelCompleteT = "LevelCompleteT";

    /// <summary>Always 1, written at menu creation.</summary>
    public const string LevelCompleted = "LevelCompleted";

    /// <summary>Prefix of a truck's ownership marker: truck i is owned when "TruckNo{i}" holds i.</summary>
    public const string TruckNo = "TruckNo";

    /// <summary>Prefix of a trailer's ownership marker, with the same rule as the trucks.</summary>
    public const string TrailerNo = "TrailerNo";

    /// <summary>The owned truck shown last in the showroom.</summary>
    public const string TruckNoUnlock = "TruckNoUnlock";

    /// <summary>The owned trailer shown last in the showroom.</summary>
    public const string TrailerNoUnlock = "TrailerNoUnlock";

    /// <summary>1 sound off (global audio pause), 2 sound on.</summary>
    public const string Sound = "Sound";

    /// <summary>1 touch buttons, 2 tilt, 3 steering wheel (control modes 0, 1, 2).</summary>
    public const string Control = "Control";

    /// <summary>1 low (quality 0), 2 medium (2), 3 high (4); absent counts as 1.</summary>
    public const string QualitySetting = "QualitySetting";

    /// <summary>1 once the first-run graphics notice has been started.</summary>
    public const string Graphics = "Graphics";

    /// <summary>1 fog on, 2 fog off; anything else counts as off.</summary>
    public const string Fog = "Fog";

    /// <summary>1 night look, 2 day look; anything else counts as day.</summary>
    public const string Day = "Day";

    /// <summary>Text "Day" or "Night"; "Night" switches the truck's headlight on at level start.</summary>
    public const string DayOrNight = "DayOrNight";

    /// <summary>1..3, written by level set-up for the level being started.</summary>
    public const string LevelNo = "LEVEL_NO";

    /// <summary>Text "ShowRelevant" for personalised ad requests; anything else non-personalised.</summary>
    public const string Gdpr = "Gdpr";

    // The desktop build's own keys, beside the ones above.

    /// <summary>Window left edge, in screen pixels, at the end of the last windowed run.</summary>
    public const string WindowX = "WindowX";

    /// <summary>Window top edge.</summary>
    public const string WindowY = "WindowY";

    /// <summary>Window width in pixels (windowed, not fullscreen).</summary>
    public const string WindowWidth = "WindowWidth";

    /// <summary>Window height in pixels.</summary>
    public const string WindowHeight = "WindowHeight";

    /// <summary>1 when the last run ended in fullscreen.</summary>
    public const string WindowFullscreen = "WindowFullscreen";

    /// <summary>Text: the player's key and gamepad bindings for driving (the platform's binding text).</summary>
    public const string KeyBindings = "KeyBindings";

    /// <summary>1: the top view keeps north up; 0 or absent: it turns with the truck.</summary>
    public const string TopViewNorthUp = "TopViewNorthUp";

    /// <summary>Ownership key of truck <paramref name="index"/>.</summary>
    public static string TruckOwned(int index) => TruckNo + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ownership key of trailer <paramref name="index"/>.</summary>
    public static string TrailerOwned(int index) => TrailerNo + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Prefix of the best parking score (1-3 stars) of a level: "BestStarsCity7", "BestStarsOffroad12"; absent is none yet.</summary>
    public const string BestStars = "BestStars";

    public static string BestStarsFor(bool city, int level) =>
        BestStars + (city ? "City" : "Offroad") + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
