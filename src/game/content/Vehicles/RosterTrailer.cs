using HitchHaul.Platform.Graphics;

namespace HitchHaul.Game.Content.Vehicles;

/// <summary>One trailer of the roster.</summary>
public sealed record RosterTrailer(string Name, TrailerKind Kind, Colour Body, float EmptyMassKg, float Length, IReadOnlyList<RosterCargo> Cargos);
