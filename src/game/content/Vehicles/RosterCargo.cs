using HitchHaul.Platform.Graphics;

namespace HitchHaul.Game.Content.Vehicles;

/// <summary>One cargo a trailer can carry, its reward before the level's difficulty is applied, and its weight.</summary>
public sealed record RosterCargo(string Name, int BaseReward, Colour Colour, float MassKg);
