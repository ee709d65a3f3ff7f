using HitchHaul.Platform.Graphics;

namespace HitchHaul.Game.Content.Vehicles;

/// <summary>
/// The roster of trucks and trailers, by index. Prices are set by the showroom (2500 x i and
/// 1500 x i coins); starting engines match the engine slider's table so the slider's low end
/// gives each truck the power it was bought with. Each step up the roster is heavier, faster and,
/// with a loaded trailer behind it, pulls a little harder for its weight.
/// </summary>
public static class VehicleCatalog
{
    public static readonly IReadOnlyList<RosterTruck> Trucks = new[]
    {
        new RosterTruck("Rover 180", "Light and nimble: easy to back up", Colour.FromHex("#D9412B"), Colour.FromHex("#2B2B2B"), 7200, 28000, 35, 2, 2.6f, 3.6f),
        new RosterTruck("Highway 260", "A steady long-haul tractor", Colour.FromHex("#2F6FD6"), Colour.FromHex("#D8D8D8"), 7600, 30500, 55, 3, 2.8f, 4.0f),
        new RosterTruck("Ridge 340", "Pulls hard up the steepest track", Colour.FromHex("#3E9B47"), Colour.FromHex("#1F1F1F"), 8000, 32000, 65, 3, 2.9f, 4.2f),
        new RosterTruck("Titan 420", "Heavy, fast and sure-footed", Colour.FromHex("#F2B705"), Colour.FromHex("#303030"), 8300, 33000, 70, 3, 3.0f, 4.4f),
        new RosterTruck("Monarch 500", "The flagship: top power, top speed", Colour.FromHex("#6B2FA8"), Colour.FromHex("#E6C35C"), 8600, 34000, 75, 3, 3.2f, 4.6f),
    };

    public static readonly IReadOnlyList<RosterTrailer> Trailers = new[]
    {
        new RosterTrailer("Flatbed", TrailerKind.Flatbed, Colour.FromHex("#8A8F96"), 5200, 12.0f, new[]
        {
            new RosterCargo("Steel beams", 150, Colour.FromHex("#5E6670"), 9000),
            new RosterCargo("Bricks", 120, Colour.FromHex("#B5543A"), 7500),
            new RosterCargo("Machinery", 200, Colour.FromHex("#E0A526"), 6000),
        }),
        new RosterTrailer("Box van", TrailerKind.Box, Colour.FromHex("#ECECEC"), 6000, 12.5f, new[]
        {
            new RosterCargo("Groceries", 160, Colour.FromHex("#6BBF59"), 3500),
            new RosterCargo("Furniture", 190, Colour.FromHex("#9A6B3F"), 2500),
            new RosterCargo("Electronics", 240, Colour.FromHex("#3A7BD5"), 2000),
        }),
        new RosterTrailer("Tanker", TrailerKind.Tanker, Colour.FromHex("#C9CED6"), 6500, 12.0f, new[]
        {
            new RosterCargo("Water", 170, Colour.FromHex("#4FA3E0"), 8000),
            new RosterCargo("Milk", 200, Colour.FromHex("#F5F5F0"), 8200),
            new RosterCargo("Fuel", 280, Colour.FromHex("#E04F3A"), 6800),
        }),
        new RosterTrailer("Log carrier", TrailerKind.Log, Colour.FromHex("#5A4632"), 5600, 13.0f, new[]
        {
            new RosterCargo("Pine logs", 180, Colour.FromHex("#A0773F"), 7000),
            new RosterCargo("Oak logs", 220, Colour.FromHex("#7A5530"), 9000),
            new RosterCargo("Timber planks", 250, Colour.FromHex("#D2A76A"), 6000),
            new RosterCargo("Firewood", 140, Colour.FromHex("#8C5A2B"), 4500),
        }),
        new RosterTrailer("Container", TrailerKind.Container, Colour.FromHex("#1F7A8C"), 6200, 12.5f, new[]
        {
            new RosterCargo("Clothing", 210, Colour.FromHex("#D96BA0"), 3000),
            new RosterCargo("Toys", 230, Colour.FromHex("#F2C14E"), 2200),
            new RosterCargo("Auto parts", 300, Colour.FromHex("#7D8491"), 6500),
        }),
    };

    /// <summary>
    /// What a cargo pays on a level: through the four learning levels the base grows by a quarter of
    /// itself per level, after that by half, so level 16 pays 7.75 times level 1. The learning
    /// levels of both modes and a couple more buy the 2,500-coin truck; each later truck is three
    /// or four levels further, and one pass of all 32 levels with mid-priced cargos earns about
    /// what the whole roster costs.
    /// </summary>
    public static int Reward(RosterCargo cargo, int level)
    {
        int l = Math.Clamp(level, 1, 16);
        float factor = l <= 4 ? 1f + 0.25f * (l - 1) : 1.75f + 0.5f * (l - 4);
        return (int)MathF.Round(cargo.BaseReward * factor / 10f) * 10;
    }
}
