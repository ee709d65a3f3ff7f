using HitchHaul.Platform.Graphics;

namespace HitchHaul.Game.Content.Vehicles;

/// <summary>One truck of the roster: its look, its weight and its engine at the start of a level.</summary>
public sealed record RosterTruck(
    string Name,
    string Tagline,
    Colour Body,
    Colour Trim,
    float MassKg,
    float EngineTorque,
    float MaxSpeedKmh,
    int Axles,
    float CabLength,
    float Wheelbase);
