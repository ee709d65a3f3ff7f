namespace HitchHaul.Platform.Ads;

/// <summary>The network's own filler creatives: titles of made-up games it promotes.</summary>
internal static class HouseCreatives
{
    public static readonly string[] Titles =
    [
        "Harbour Crane Master",
        "Mountain Bus Run",
        "Tractor Valley Days",
        "Cargo Jet Pilot",
        "Snow Plough Rush",
        "Tow Truck Rescue",
    ];
}
