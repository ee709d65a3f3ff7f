using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Menu;

/// <summary>Shows the name and details of the trailer on display in the showroom.</summary>
public sealed class TrailerNameplate : Component
{
    public Text Title = null!;
    public Text Details = null!;
    public string[] Names = Array.Empty<string>();
    public string[] Descriptions = Array.Empty<string>();

    protected override void LateFrame()
    {
        int i = MainUI.TrailerShowing;
        if ((uint)i >= (uint)Names.Length) return;
        Title.Content = Names[i];
        if (i < Descriptions.Length) Details.Content = Descriptions[i];
    }
}
