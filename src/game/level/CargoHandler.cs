using HitchHaul.Game.Menu;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>The cargo loads the active trailer can carry; choosing one shows it and lets the level go on.</summary>
public sealed class CargoHandler : Component
{
    public SceneObject?[] CargoList = Array.Empty<SceneObject?>();
    public PlayUI? pu;

    protected override void Started() => pu = Runtime.FindFirst<PlayUI>();

    public void OnSelectTrollyCargo(int WhichCargoNo)
    {
        pu ??= Runtime.FindFirst<PlayUI>();
        if (WhichCargoNo < 0 || WhichCargoNo >= CargoList.Length || CargoList[WhichCargoNo] is not { } load)
        {
            Runtime.Log.Write($"no cargo {WhichCargoNo} on \"{Object.Name}\"");
            return;
        }
        // Detached first, so the load never exists as a body inside the trailer's tree.
        load.Transform.SetParent(null, keepWorld: true);
        load.SetActive(true);
        if (pu != null) pu.CargoLoaded = true;
        Replay.ReplayRecorder.Of(Runtime)?.NoteCargo(WhichCargoNo);
        if (pu != null)
        {
            var panel = pu.ChosenCargoList;
            panel?.SetActive(false);
        }
        if (Runtime.Services.TryGet(out VehicleRegistry registry)) registry.ActiveVehicle?.ToggleEngine();
        pu?.StartRoutine(nameof(PlayUI.MapC));
    }
}
