using HitchHaul.Platform.Input;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

public sealed partial class PlayUI
{
    // The truck's horn and headlight keys (and their gamepad buttons) do what the on-screen buttons do.
    private VehicleController? _keysVehicle;
    private Action<bool>? _onHornKey;
    private Action? _onLightsKey;
    private Action<VehicleController?>? _onActiveVehicle;

    private void ListenToVehicleKeys()
    {
        // Like the buttons, the keys act from the driving panel only; letting go of the horn always stops it.
        _onHornKey ??= down =>
        {
            if (!down) onHornup();
            else if (Shown(PlayPanel)) OnHornDown();
        };
        _onLightsKey ??= () => { if (Shown(PlayPanel)) OnHeadlight(); };
        _onActiveVehicle ??= Listen;
        var registry = VehicleRegistry.Of(Runtime);
        registry.ActiveVehicleChanged += _onActiveVehicle;
        Listen(registry.ActiveVehicle);
    }

    private void Listen(VehicleController? vehicle)
    {
        if (_keysVehicle != null)
        {
            _keysVehicle.Horn -= _onHornKey;
            _keysVehicle.HeadlightsToggled -= _onLightsKey;
        }
        _keysVehicle = vehicle;
        if (vehicle == null) return;
        vehicle.Horn += _onHornKey;
        vehicle.HeadlightsToggled += _onLightsKey;
    }

    protected override void Destroyed()
    {
        if (_onActiveVehicle != null) VehicleRegistry.Of(Runtime).ActiveVehicleChanged -= _onActiveVehicle;
        Listen(null);
    }

    /// <summary>Esc, P and the gamepad's Start pause the drive and resume it from the pause panel.</summary>
    private void ReadPauseKeys()
    {
        var input = Runtime.Input;
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(Key.P) && !input.WasPressed(GamepadButton.Start)) return;
        if (Shown(PausePanel) && _pausing) OnResume();
        else if (Shown(PlayPanel)) OnPause();
    }

    private static bool Shown(Platform.Engine.SceneObject? panel) =>
        panel is { ActiveInHierarchy: true } && panel.Transform.LocalScale.X > 0.99f;
}
