namespace HitchHaul.Platform.Tweens;

/// <summary>Settings that every tween takes when it is created; changing them leaves running tweens alone.</summary>
public sealed class TweenDefaults
{
    /// <summary>New tweens advance in real time, unaffected by the global time scale.</summary>
    public bool RealTime { get; set; }

    public Ease Ease { get; set; } = Ease.OutQuad;
}
