using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Ads;

/// <summary>
/// Drives the ad network from the frame loop: ticks its clock, keeps its layout in step with
/// the window, and offers it every press before the game's widgets see it.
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
        if (input.PointerPressed && _network.Overlay.HandlePress(input.PointerPosition.X, input.PointerPosition.Y))
            input.PointerBlocked = true;
        if (_network.Overlay.IsFullScreenOpen) input.PointerBlocked = true;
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
