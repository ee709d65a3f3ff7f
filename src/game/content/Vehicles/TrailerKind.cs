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
