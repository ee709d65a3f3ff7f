using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// The body of a scenery template: a copy builds the town or the country under itself when it is
/// created, so only the mode being played is ever built.
/// </summary>
public sealed class SceneryBuilder : Component
{
    public bool City;

    protected override void Created()
    {
        if (City)
        {
            var store = Runtime.Services.Find<PreferenceStore>();
            bool night = store != null && store.GetInt(PrefKeys.Day) == 1;
            Runtime.Build(() => CityScenery.Build(Runtime, Object, night));
        }
        else
        {
            var set = LevelFile.For(false, Runtime.Log);
            Runtime.Build(() => OffroadScenery.Build(Runtime, Object, OffroadTerrain.For(set)));
        }
    }
}
