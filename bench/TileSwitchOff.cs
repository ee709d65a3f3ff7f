using HitchHaul.Game.Level;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Bench;

/// <summary>Turns the terrain tile switch off as a scene loads, leaving every tile drawn, for comparison runs.</summary>
internal sealed class TileSwitchOff : EngineSystem
{
    protected internal override void SceneLoaded(string scene)
    {
        foreach (var sw in Runtime.FindAll<TerrainSwitch>(includeInactive: true)) sw.Enabled = false;
        foreach (var tile in Runtime.FindAll<TerrainTile>(includeInactive: true)) tile.Enabled = true;
    }
}
