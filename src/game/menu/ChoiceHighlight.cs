using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Menu;

/// <summary>
/// Draws a settings group's current choice as lit: each button has a marker drawn over it, shown
/// while that button is the group's non-interactable one.
/// </summary>
public sealed class ChoiceHighlight : Component
{
    public Button[] Buttons = Array.Empty<Button>();
    public SceneObject[] Markers = Array.Empty<SceneObject>();

    protected override void LateFrame()
    {
        for (int i = 0; i < Buttons.Length && i < Markers.Length; i++)
        {
            bool chosen = !Buttons[i].Interactable;
            if (Markers[i].ActiveSelf != chosen) Markers[i].SetActive(chosen);
        }
    }
}
