using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Promo;

/// <summary>The boards' highlight area: a board inside its 2D trigger area grows a little. Needs a <see cref="UiTrigger2D"/> on its object.</summary>
public sealed class GameAds : Component
{
    internal const float Highlighted = 1.1f;
    internal const float Resting = 1.0f;

    private UiTrigger2D? _area;

    protected override void Created()
    {
        _area = Object.GetComponent<UiTrigger2D>();
        if (_area == null) return;
        _area.Entered += OnEnter;
        _area.Exited += OnExit;
    }

    protected override void Destroyed()
    {
        if (_area == null) return;
        _area.Entered -= OnEnter;
        _area.Exited -= OnExit;
    }

    private void OnEnter(SceneObject other) => SetTarget(other, Highlighted);

    private void OnExit(SceneObject other) => SetTarget(other, Resting);

    private void SetTarget(SceneObject other, float target)
    {
        Runtime.Log.Write(other.Name);
        var scaling = other.GetComponent<GameAdsScaling>();
        if (scaling != null) scaling.LerpValue = target;
    }
}
