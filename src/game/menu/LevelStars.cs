/*
 * Polls the preference store each frame and repaints a level's stars when its score differs from
 * the one shown. Created builds the keys of both modes once, so Frame need not make them again. A
 * change of MainUI.IsCityMode selects the other keys and repaints all sixteen levels.
 */
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Menu;

/// <summary>
/// The best parking score of each level, as three small stars on its button in the level list,
/// for the mode the player chose.
/// </summary>
public sealed class LevelStars : Component
{
    /// <summary>Three star images per level button, level 1 first.</summary>
    public Image?[] Stars = Array.Empty<Image?>();
    public UiColor Lit = UiColor.FromHex("#FFD54A");
    public UiColor Unlit = UiColor.FromHex("#00000050");

    private readonly string[] _cityKeys = new string[16], _offroadKeys = new string[16];
    private bool _shownCity;
    private readonly int[] _shown = new int[16];
    private bool _any;

    protected override void Created()
    {
        for (int i = 0; i < 16; i++)
        {
            _cityKeys[i] = PrefKeys.BestStarsFor(true, i + 1);
            _offroadKeys[i] = PrefKeys.BestStarsFor(false, i + 1);
            // Outside the clamped range 0 to 3, so it matches no score.
            _shown[i] = -1;
        }
    }

    protected override void Frame()
    {
        if (Runtime.Services.Find<PreferenceStore>() is not { } store) return;
        bool city = MainUI.IsCityMode;
        var keys = city ? _cityKeys : _offroadKeys;
        bool modeChanged = city != _shownCity || !_any;
        _shownCity = city;
        _any = true;
        for (int level = 0; level < 16; level++)
        {
            int stars = Math.Clamp(store.GetInt(keys[level]), 0, 3);
            if (!modeChanged && stars == _shown[level]) continue;
            _shown[level] = stars;
            for (int s = 0; s < 3; s++)
            {
                // Level 5 (index 4), second star (s = 1) is image 13; missing images are skipped.
                int i = level * 3 + s;
                if (i >= Stars.Length || Stars[i] is not { } img) continue;
                img.Color = s < stars ? Lit : Unlit;
                // A score of 0 hides all three stars; 1 or 2 shows the rest in the unlit colour.
                img.Object.SetActive(stars > 0);
            }
        }
    }
}
