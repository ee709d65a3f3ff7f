using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Shell;

/// <summary>
/// What the gamepad's back button means: the back button on screen ("OnBack..."), else
/// resume from the pause panel.
/// </summary>
public static class GamepadBack
{
    public static void Press(Runtime rt)
    {
        var ui = rt.GetSystem<UiSystem>();
        if (ui == null) return;
        Button? fallback = null;
        foreach (var b in rt.FindAll<Button>())
        {
            if (!b.Interactable || !ui.IsVisible(b.Object)) continue;
            var name = b.Object.Name;
            if (name.StartsWith("OnBack", StringComparison.Ordinal)) { ui.Click(b); return; }
            if (string.Equals(name, "OnResume", StringComparison.Ordinal)) fallback = b;
        }
        if (fallback != null) ui.Click(fallback);
    }
}
