using HitchHaul.Platform.Graphics;

namespace HitchHaul.Game.Content.Vehicles;

/// <summary>The kinds of trailer; each has its own body and its own cargos.</summary>
public enum TrailerKind
{
    Flatbed,
    Box,
    Tanker,
    Log,
    Container,
}

/// <summary>One cargo a trailer can carry, and its reward before the level's difficulty is applied.</summary>
public sealed record CargoSpec(string Name, int BaseReward, Colour Colour);

/// <summary>One trailer of the roster.</summary>
public sealed record TrailerSpec(string Name, TrailerKind Kind, Colour Body, float EmptyMassKg, float Length, IReadOnlyList<CargoSpec> Cargos);
