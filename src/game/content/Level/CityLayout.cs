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

    /// <summary>
    /// Whether a ground point lies on the asphalt a rig may use: a street (within its half width,
    /// between the waterfront and the south edge) or the depot yard. Blocks, whose buildings, parks
    /// and fences fill them, and the quay and harbour are not.
    /// </summary>
    public static bool IsDrivable(float x, float z)
    {
        if (x <= West || x >= East || z <= North - RoadHalfWidth || z >= South) return false;
        if (x > YardWest && x < YardEast && z > YardNorth && z < YardSouth) return true;
        foreach (float s in Streets)
        {
            // South of the last cross street the inner streets end at the yard fence.
            bool endsAtYard = s > YardWest && s < YardEast;
            if (MathF.Abs(x - s) <= RoadHalfWidth && (!endsAtYard || z <= Streets[^1] + RoadHalfWidth)) return true;
            if (MathF.Abs(z - s) <= RoadHalfWidth) return true;
        }
        return false;
    }
}
