namespace HitchHaul.Platform.Ads;

/// <summary>What the overlay tells a full-screen ad while it is on screen. Main-loop thread.</summary>
internal interface IFullScreenAd
{
    void CountdownEnded();

    void ActionPressed();

    void Closed();
}
