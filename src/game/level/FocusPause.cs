using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Level;

/// <summary>
/// Pauses the level, as the pause button does, when the window loses focus while the player
/// is driving, so a truck never rolls on while the player is in another window.
/// </summary>
public sealed class FocusPause : Component
{
    public PlayUI? Screen;
    private bool _focused = true;

    protected override void Frame()
    {
        bool focused = Runtime.Input.WindowFocused;
        bool lost = _focused && !focused;
        _focused = focused;
        if (!lost || Screen?.PlayPanel == null) return;
        // Only from the driving screen at full speed: not over a panel, an ad break or the end.
        bool driving = Screen.PlayPanel.ActiveInHierarchy && Screen.PlayPanel.Transform.LocalScale.X > 0.5f
                       && Clock.TimeScale >= 0.99f;
        if (driving) Screen.OnPause();
    }
}
