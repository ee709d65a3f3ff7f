using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// On the vehicle camera: the player's choice of a north-up or truck-up top view, read from the
/// store when the level starts and written back when it changes. The N key or the round button
/// beside the map (shown only in the top view) switches it.
/// </summary>
public sealed class TopViewChoice : Component
{
    public const string ButtonName = "TopViewNorthUp";

    public Key ToggleKey = Key.N;

    private VehicleCamera? _camera;
    private SceneObject? _button;
    private Text? _caption;
    private Action<int, string>? _onView;

    public bool NorthUp => _camera?.TopNorthUp ?? false;

    protected override void Created()
    {
        _camera = Object.GetComponent<VehicleCamera>();
        if (_camera == null) return;
        var store = Runtime.Services.Find<PreferenceStore>();
        _camera.TopNorthUp = store != null && store.GetInt(PrefKeys.TopViewNorthUp) == 1;
        _button = Runtime.FindByName(ButtonName);
        if (_button?.GetComponent<Button>() is { } b) b.Clicked += Toggle;
        _caption = _button?.Transform.ChildCount > 0 ? FindCaption(_button) : null;
        _onView = (_, _) => ShowButton();
        _camera.ViewChanged += _onView;
        ShowButton();
    }

    protected override void Destroyed()
    {
        if (_camera != null && _onView != null) _camera.ViewChanged -= _onView;
        if (_button?.GetComponent<Button>() is { } b) b.Clicked -= Toggle;
    }

    protected override void Frame()
    {
        if (_camera is { View: VehicleCamera.TopView } && Runtime.Input.WasPressed(ToggleKey)) Toggle();
    }

    /// <summary>Switches between north-up and truck-up and remembers the choice.</summary>
    public void Toggle()
    {
        if (_camera == null) return;
        _camera.TopNorthUp = !_camera.TopNorthUp;
        Runtime.Services.Find<PreferenceStore>()?.SetInt(PrefKeys.TopViewNorthUp, _camera.TopNorthUp ? 1 : 0);
        Runtime.Log.Write(_camera.TopNorthUp ? "top view: north up" : "top view: truck up");
        ShowButton();
    }

    private void ShowButton()
    {
        if (_button == null || _camera == null) return;
        _button.SetActive(_camera.View == VehicleCamera.TopView);
        if (_caption != null) _caption.Content = _camera.TopNorthUp ? "North up" : "Truck up";
    }

    private static Text? FindCaption(SceneObject button)
    {
        var t = button.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (child.Name.EndsWith("Caption", StringComparison.Ordinal)) return child.GetComponent<Text>();
        }
        return null;
    }
}
