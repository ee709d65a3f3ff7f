using System.Globalization;
using System.Numerics;
using HitchHaul.Game.Content.Level;
using HitchHaul.Platform.Diagnostics;

namespace HitchHaul.Game.Tests.Level;

/// <summary>
/// Checks every shipped level against its scenery: where the rig starts, the stop and the route
/// must be ground a rig can use, clear of the game-over volumes, and the route must join the
/// truck to the stop.
/// </summary>
public class LevelValidatorTests
{
    /// <summary>Half the width of the widest rig, plus a little room.</summary>
    private const float RigHalfWidth = 1.6f;

    /// <summary>Steepest ground a rig may be left standing on, rise over run.</summary>
    private const float StandingSlope = 0.12f;

    /// <summary>Steepest grade along a route, rise over run, measured over 6 m.</summary>
    private const float RouteGrade = 0.15f;

    public static IEnumerable<object[]> AllLevels() =>
        from city in new[] { true, false } from n in Enumerable.Range(1, LevelSet.LevelCount) select new object[] { city, n };

    private static LevelSet Levels(bool city)
    {
        using var log = new Log();
        var set = LevelFile.Load(Path.Combine(LevelFile.Folder, LevelFile.FileName(city)), city ? LevelFile.City : LevelFile.Offroad, log);
        Assert.Empty(log.Snapshot());
        return set;
    }

    private static IEnumerable<(string What, Vector2 At)> Standing(LevelDefinition l)
    {
        yield return ("truck", l.Truck.Point);
        yield return ("trailer", l.Trailer.Point);
        // The trailer's tail, about 6 m behind its centre.
        yield return ("trailer tail", l.Trailer.Point - LevelPose.Direction(l.Trailer.Heading) * 6f);
        yield return ("stop", l.Stop.Pose.Point);
        var along = LevelPose.Direction(l.Stop.Pose.Heading);
        var across = new Vector2(-along.Y, along.X);
        foreach (var (a, c) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            yield return ("stop corner", l.Stop.Pose.Point + along * (a * l.Stop.Length / 2f) + across * (c * l.Stop.Width / 2f));
    }

    private static IEnumerable<Vector2> Along(IReadOnlyList<Vector2> route, float step)
    {
        for (int i = 1; i < route.Count; i++)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(route[i - 1], route[i]) / step));
            for (int k = i == 1 ? 0 : 1; k <= n; k++) yield return Vector2.Lerp(route[i - 1], route[i], k / (float)n);
        }
    }

    private static string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0})");

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_level_joins_the_truck_to_the_stop_clear_of_its_hazards(bool city, int number)
    {
        var l = Levels(city)[number];
        Assert.False(string.IsNullOrWhiteSpace(l.Name));
        Assert.False(string.IsNullOrWhiteSpace(l.Hint));

        // The route starts at the hitched truck's tail and heads the way the truck faces.
        var hitch = l.Truck.Point - LevelPose.Direction(l.Truck.Heading) * 6f;
        Assert.True(Vector2.Distance(l.Route[0], hitch) < 2f, $"route starts at {At(l.Route[0])}, the hitched truck at {At(hitch)}");
        var first = Vector2.Normalize(l.Route[1] - l.Route[0]);
        Assert.True(Vector2.Dot(first, LevelPose.Direction(l.Truck.Heading)) > 0.9f, "the route's first leg leaves behind the truck");
        Assert.True(LevelFile.Inside(l.Stop, l.Route[^1]), "the route ends outside the stop");
        // The last leg runs into the stop along it, so the rig ends up straight in the bay.
        var last = Vector2.Normalize(l.Route[^1] - l.Route[^2]);
        Assert.True(Vector2.Dot(last, LevelPose.Direction(l.Stop.Pose.Heading)) > 0.95f, "the last leg does not run along the stop");

        foreach (var v in l.GameOver)
        {
            foreach (var (what, p) in Standing(l))
                Assert.False(LevelFile.Inside(v, p, RigHalfWidth), $"the {v.Kind} volume covers the {what} at {At(p)}");
            foreach (var p in Along(l.Route, 1f))
                Assert.False(LevelFile.Inside(v, p, RigHalfWidth), $"the route runs into the {v.Kind} volume at {At(p)}");
        }
        // Small props may stand beside the route as a gate, never on it.
        foreach (var prop in l.Props.Where(p => p.Kind is "cone" or "rock" or "barrel" or "crate" or "tree"))
        {
            float nearest = Along(l.Route, 0.5f).Min(p => Vector2.Distance(p, prop.Pose.Point));
            Assert.True(nearest >= 2f, $"a {prop.Kind} at {At(prop.Pose.Point)} stands {nearest:0.0} m from the route");
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_rig_stands_and_drives_on_the_sceneries_ground(bool city, int number)
    {
        var set = Levels(city);
        var l = set[number];
        if (city)
        {
            foreach (var (what, p) in Standing(l))
                Assert.True(CityLayout.IsDrivable(p.X, p.Y), $"the {what} at {At(p)} is off the streets");
            foreach (var p in Along(l.Route, 1f))
                Assert.True(CityLayout.IsDrivable(p.X, p.Y), $"the route leaves the streets at {At(p)}");
            return;
        }

        var terrain = OffroadTerrain.For(set);
        float Slope(Vector2 p)
        {
            const float d = 1.5f;
            float gx = terrain.HeightAt(p.X + d, p.Y) - terrain.HeightAt(p.X - d, p.Y);
            float gz = terrain.HeightAt(p.X, p.Y + d) - terrain.HeightAt(p.X, p.Y - d);
            return MathF.Sqrt(gx * gx + gz * gz) / (2 * d);
        }
        bool Dry(Vector2 p, float margin) => Vector2.Distance(p, OffroadTerrain.LakeCentre) > OffroadTerrain.LakeRadius + margin;
        // Inside the ring of mountains, where the country is open.
        bool Inside(Vector2 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < 300f;

        foreach (var (what, p) in Standing(l))
        {
            Assert.True(Inside(p), $"the {what} at {At(p)} is outside the country");
            Assert.True(Dry(p, 10f), $"the {what} at {At(p)} is in or at the lake");
            float s = Slope(p);
            Assert.True(s < StandingSlope, $"the {what} at {At(p)} stands on a {s * 100:0} % slope");
        }
        var points = Along(l.Route, 1f).ToList();
        foreach (var p in points)
        {
            Assert.True(Inside(p), $"the route leaves the country at {At(p)}");
            Assert.True(Dry(p, RigHalfWidth + 2f), $"the route runs into the lake at {At(p)}");
        }
        for (int k = 6; k < points.Count; k += 3)
        {
            var a = points[k - 6];
            var b = points[k];
            float grade = MathF.Abs(terrain.HeightAt(b.X, b.Y) - terrain.HeightAt(a.X, a.Y)) / MathF.Max(1f, Vector2.Distance(a, b));
            Assert.True(grade < RouteGrade, $"the route climbs {grade * 100:0} % at {At(b)}");
        }
    }

    [Theory]
    [InlineData(0f, 100f, true)]      // a street
    [InlineData(40f, 300f, true)]     // the yard
    [InlineData(40f, 120f, false)]    // the car park block
    [InlineData(-120f, 120f, false)]  // the building site
    [InlineData(0f, -255f, false)]    // the quay
    [InlineData(0f, -300f, false)]    // the water
    [InlineData(0f, 350f, false)]     // the depot shed
    [InlineData(160f, 350f, true)]    // a street running south past the yard
    [InlineData(340f, 0f, false)]     // beyond the town's edge
    public void The_city_ground_check_tells_streets_from_blocks_and_water(float x, float z, bool drivable) =>
        Assert.Equal(drivable, CityLayout.IsDrivable(x, z));
}
