namespace HitchHaul.Platform.Ads;

/// <summary>
/// What the network has on screen, as data: banners that are loaded and visible, and at most one
/// full-screen ad over the game with its close control. The renderer draws from it and the
/// input layer offers it every press first. Main-loop thread only.
/// </summary>
public sealed class AdOverlay
{
    private const double Slack = 1e-9;

    // Full-screen controls, in points.
    private const float CloseSize = 48;
    private const float CloseMargin = 16;
    private const float ActionWidth = 280;
    private const float ActionHeight = 64;
    private const float ActionMargin = 48;

    private readonly AdNetwork _network;
    private readonly List<AdSurface> _visible = [];
    private readonly AdSurface _fullScreen = new(AdFormat.Interstitial, "");
    private IFullScreenAd? _open;
    private double _elapsed;
    private double _countdown;
    private double _autoCloseAt;
    private bool _rewardPending;

    internal AdOverlay(AdNetwork network) => _network = network;

    public int WindowWidth { get; private set; } = 1280;

    public int WindowHeight { get; private set; } = 720;

    /// <summary>Window pixels per density-independent point.</summary>
    public float UiScale { get; private set; } = 1f;

    public bool IsFullScreenOpen => _open != null;

    /// <summary>The full-screen ad on screen, or none.</summary>
    public AdSurface? FullScreen
    {
        get
        {
            if (_open == null) return null;
            PlaceFullScreen();
            return _fullScreen;
        }
    }

    /// <summary>
    /// Everything on screen, back to front: banners oldest first, then the full-screen ad.
    /// The list is reused; it is valid until the next read.
    /// </summary>
    public IReadOnlyList<AdSurface> Surfaces
    {
        get
        {
            _visible.Clear();
            var banners = _network.Banners;
            for (int i = 0; i < banners.Count; i++)
            {
                var banner = banners[i];
                if (!banner.IsOnScreen) continue;
                banner.Surface.Bounds = Layout(banner.Size, banner.Position);
                _visible.Add(banner.Surface);
            }
            if (_open != null)
            {
                PlaceFullScreen();
                _visible.Add(_fullScreen);
            }
            return _visible;
        }
    }

    public void Resize(int width, int height, float uiScale)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (!(uiScale > 0) || !float.IsFinite(uiScale))
            throw new ArgumentOutOfRangeException(nameof(uiScale), uiScale, "scale must be a positive number");
        WindowWidth = width;
        WindowHeight = height;
        UiScale = uiScale;
    }

    /// <summary>Closes the full-screen ad as its close control would. False when none is open.</summary>
    public bool TryClose()
    {
        if (_open == null) return false;
        Close();
        return true;
    }

    /// <summary>
    /// Offers a press at window pixel (x, y). True when an ad took it: anywhere on an open
    /// full-screen ad (its close control closes it, its call to action leaves the application),
    /// or on a banner on screen. The game must not see a press that was taken.
    /// </summary>
    public bool HandlePress(float x, float y)
    {
        if (_open != null)
        {
            PlaceFullScreen();
            if (!_fullScreen.Bounds.Contains(x, y)) return false;
            if (_fullScreen.CloseBounds.Contains(x, y)) Close();
            else if (_fullScreen.ActionBounds.Contains(x, y)) _open.ActionPressed();
            return true;
        }
        var banners = _network.Banners;
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            var banner = banners[i];
            if (banner.IsOnScreen && Layout(banner.Size, banner.Position).Contains(x, y)) return true;
        }
        return false;
    }

    /// <summary>A banner's rectangle in the current window.</summary>
    public AdRect Layout(AdBannerSize size, AdBannerPosition position) =>
        LayoutBanner(size, position, WindowWidth, WindowHeight, UiScale);

    /// <summary>A banner's rectangle, in pixels, in a window of the given size and scale.</summary>
    public static AdRect LayoutBanner(AdBannerSize size, AdBannerPosition position, int windowWidth, int windowHeight, float uiScale)
    {
        float scale = uiScale > 0 ? uiScale : 1f;
        int width, height;
        if (size.IsFullWidth)
        {
            width = windowWidth;
            height = Pixels(AdaptiveHeight(windowWidth / scale, windowHeight / scale) * scale);
        }
        else
        {
            width = Math.Max(0, Pixels(size.Width * scale));
            height = Math.Max(0, Pixels(size.Height * scale));
        }

        int centreX = (windowWidth - width) / 2;
        int right = windowWidth - width;
        int bottom = windowHeight - height;
        return position.Anchor switch
        {
            AdAnchor.Top => new AdRect(centreX, 0, width, height),
            AdAnchor.Bottom => new AdRect(centreX, bottom, width, height),
            AdAnchor.TopLeft => new AdRect(0, 0, width, height),
            AdAnchor.TopRight => new AdRect(right, 0, width, height),
            AdAnchor.BottomLeft => new AdRect(0, bottom, width, height),
            AdAnchor.BottomRight => new AdRect(right, bottom, width, height),
            AdAnchor.Custom => new AdRect(Pixels(position.X * scale), Pixels(position.Y * scale), width, height),
            _ => new AdRect(centreX, (windowHeight - height) / 2, width, height),
        };
    }

    /// <summary>
    /// Height, in points, of a full-width banner: in proportion to a 320x50 banner, but at least
    /// 50 and at most 90 points or 15% of the window's height, whichever is smaller.
    /// </summary>
    internal static int AdaptiveHeight(float widthPoints, float windowHeightPoints)
    {
        int byWidth = (int)MathF.Round(widthPoints * 50f / 320f, MidpointRounding.AwayFromZero);
        int cap = Math.Max(50, Math.Min(90, (int)MathF.Floor(windowHeightPoints * 0.15f)));
        return Math.Clamp(byWidth, 50, cap);
    }

    internal bool Present(IFullScreenAd ad, AdFormat format, string adUnitId, string title, double countdown)
    {
        if (_open != null) return false;
        _open = ad;
        _fullScreen.Format = format;
        _fullScreen.AdUnitId = adUnitId;
        _fullScreen.Title = title;
        _elapsed = 0;
        _rewardPending = format == AdFormat.RewardedVideo;
        _countdown = _rewardPending ? countdown : 0;
        double autoClose = _network.Options.AutoCloseSeconds;
        _autoCloseAt = autoClose > 0 ? _countdown + autoClose : 0;
        _network.Write((format == AdFormat.RewardedVideo ? "ads: rewarded video " : "ads: interstitial ") + adUnitId + " on screen");
        return true;
    }

    internal void Advance(double realSeconds)
    {
        if (_open == null) return;
        if (realSeconds > 0) _elapsed += realSeconds;
        if (_rewardPending && _elapsed >= _countdown - Slack)
        {
            _rewardPending = false;
            _open.CountdownEnded();
        }
        if (_autoCloseAt > 0 && !_rewardPending && _elapsed >= _autoCloseAt - Slack) Close();
    }

    private void Close()
    {
        var ad = _open!;
        _open = null;
        _network.Write("ads: full-screen ad closed");
        ad.Closed();
    }

    private void PlaceFullScreen()
    {
        float s = UiScale;
        int w = WindowWidth, h = WindowHeight;
        int close = Pixels(CloseSize * s), margin = Pixels(CloseMargin * s);
        int actionW = Pixels(ActionWidth * s), actionH = Pixels(ActionHeight * s);
        _fullScreen.Bounds = new AdRect(0, 0, w, h);
        _fullScreen.CloseBounds = new AdRect(w - margin - close, margin, close, close);
        _fullScreen.ActionBounds = new AdRect((w - actionW) / 2, h - Pixels(ActionMargin * s) - actionH, actionW, actionH);
        _fullScreen.CountdownRemaining = _rewardPending ? Math.Max(0, _countdown - _elapsed) : 0;
    }

    private static int Pixels(float value) => (int)MathF.Round(value, MidpointRounding.AwayFromZero);
}
