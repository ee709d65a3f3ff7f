using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;

namespace HitchHaul.Platform.Ads;

/// <summary>
/// Drives the ad network from the frame loop: ticks its clock, keeps its layout in step with
/// the window, offers it every press before the game's widgets see it, and gives it all input
/// while a full-screen ad is open.
/// </summary>
public sealed class AdsSystem : EngineSystem
{
    private readonly AdNetwork _network;

    public AdsSystem(AdNetwork network) => _network = network;

    /// <summary>After the script runner (which injects input), before the widgets.</summary>
    public override int Order => -500;

    /// <summary>Window pixels per ad point; follows the canvas scale where the host sets it.</summary>
    public Func<float>? UiScale { get; set; }

    protected internal override void BeginFrame()
    {
        var input = Runtime.Input;
        float scale = UiScale?.Invoke() ?? Math.Max(0.5f, input.ScreenSize.Y / 720f);
        _network.Overlay.Resize((int)input.ScreenSize.X, (int)input.ScreenSize.Y, scale);
        _network.Tick(Runtime.Clock.RealDeltaTime);
        var overlay = _network.Overlay;
        bool fullScreen = overlay.IsFullScreenOpen;
        if (input.PointerPressed && overlay.HandlePress(input.PointerPosition.X, input.PointerPosition.Y))
            input.PointerBlocked = true;
        // The back key and the gamepad's back button are the close control, as a phone's back button is.
        if (fullScreen && (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East))) overlay.TryClose();
        // Like a phone's ad, a full-screen ad covers the whole game: every input of this frame is
        // the ad's, including the one that closed it, and nothing held under it carries on.
        if (fullScreen || overlay.IsFullScreenOpen) input.Capture();
    }

    /// <summary>Finds an ad control ("AdClose", "AdAction") on screen, for scripted clicks.</summary>
    public bool TryGetControlCentre(string name, out System.Numerics.Vector2 centre)
    {
        centre = default;
        var fs = _network.Overlay.FullScreen;
        if (fs == null) return false;
        AdRect r;
        if (string.Equals(name, AdSurface.CloseControlName, StringComparison.Ordinal)) r = fs.CloseBounds;
        else if (string.Equals(name, AdSurface.ActionControlName, StringComparison.Ordinal)) r = fs.ActionBounds;
        else return false;
        if (r.IsEmpty) return false;
        centre = new System.Numerics.Vector2(r.CentreX, r.CentreY);
        return true;
    }
}
