using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Menu;

/// <summary>
/// Draws a settings group's current choice as lit: its marker sits over whichever button of the
/// group is non-interactable, with that button's caption, and hides when none is.
/// </summary>
public sealed class ChoiceHighlight : Component
{
    public Button[] Buttons = Array.Empty<Button>();
    public UiRect Marker = null!;
    public Text MarkerCaption = null!;

    private string[] _captions = Array.Empty<string>();

    protected override void Started()
    {
        _captions = new string[Buttons.Length];
        for (int i = 0; i < Buttons.Length; i++)
            _captions[i] = Buttons[i].Object.GetComponentInChildren<Text>()?.Content ?? "";
    }

    protected override void LateFrame()
    {
        int chosen = -1;
        for (int i = 0; i < Buttons.Length; i++)
            if (!Buttons[i].Interactable)
            {
                chosen = i;
                break;
            }
        var t = Marker.Transform;
        if (chosen < 0)
        {
            t.LocalScale = System.Numerics.Vector3.Zero;
            return;
        }
        var rect = Buttons[chosen].Object.GetComponent<UiRect>()!;
        Marker.AnchorMin = rect.AnchorMin;
        Marker.AnchorMax = rect.AnchorMax;
        Marker.Pivot = rect.Pivot;
        Marker.Size = rect.Size;
        Marker.AnchoredPosition = rect.AnchoredPosition;
        t.LocalScale = System.Numerics.Vector3.One;
        MarkerCaption.Content = _captions[chosen];
    }
}
