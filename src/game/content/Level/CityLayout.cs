namespace HitchHaul.Game.Content.Level;

/// <summary>The street grid of the town, in metres; levels are laid out on it.</summary>
public static class CityLayout
{
    /// <summary>Centre lines of the streets, both ways.</summary>
    public static readonly float[] Streets = { -240, -160, -80, 0, 80, 160, 240 };

    public const float RoadHalfWidth = 7f;
    public const float Pavement = 3f;
    public const float West = -330f, East = 330f;
    public const float QuayEdge = -262f, North = -240f, South = 372f;

    /// <summary>The depot yard south of the town, between the streets at x = -160 and x = 160.</summary>
    public const float YardWest = -153f, YardEast = 153f, YardNorth = 247f, YardSouth = 340f;

    public static readonly float[] YardGates = { -80, 0, 80 };

    public const float GroundHeight = 0f;
}
