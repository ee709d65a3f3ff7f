namespace HitchHaul.Game.Level;

/// <summary>
/// Stars for a parking: how square the trailer stands to the bay, how close it is to the bay's
/// centre line, and how long the parking took from arriving at the bay. Each gives a quality
/// from 1 (at or better than its good mark) down to 0 (at or worse than its poor mark).
/// </summary>
public static class ParkingScore
{
    public const float SquareGoodDeg = 3f, SquarePoorDeg = 20f;
    public const float CentreGood = 0.3f, CentrePoor = 1.5f;
    public const float TimeGood = 15f, TimePoor = 60f;
    public const float SquareWeight = 0.4f, CentreWeight = 0.4f, TimeWeight = 0.2f;
    public const float ThreeStars = 0.85f, TwoStars = 0.5f;

    /// <summary>Radius round the bay inside which the parking's clock runs.</summary>
    public const float ArrivalRadius = 30f;

    /// <param name="angleDeg">Angle between the trailer's axis and the bay's, either way round.</param>
    /// <param name="offset">Sideways distance of the trailer's centre from the bay's centre line, in metres.</param>
    /// <param name="seconds">Game seconds from arriving at the bay to the full gauge.</param>
    public static float Score(float angleDeg, float offset, float seconds)
    {
        float a = MathF.Abs(angleDeg) % 180f;
        if (a > 90f) a = 180f - a;
        return SquareWeight * Quality(a, SquareGoodDeg, SquarePoorDeg)
               + CentreWeight * Quality(MathF.Abs(offset), CentreGood, CentrePoor)
               + TimeWeight * Quality(seconds, TimeGood, TimePoor);
    }

    public static int Stars(float angleDeg, float offset, float seconds)
    {
        float s = Score(angleDeg, offset, seconds);
        return s >= ThreeStars - 1e-5f ? 3 : s >= TwoStars - 1e-5f ? 2 : 1;
    }

    private static float Quality(float v, float good, float poor)
    {
        if (!float.IsFinite(v)) return 0f;
        return Math.Clamp((poor - v) / (poor - good), 0f, 1f);
    }
}
