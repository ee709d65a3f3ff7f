/*
 * Holds the level files to their rules: the shipped pair must parse in full, and a spoiled,
 * unreadable or missing file must end in one error line and a playable set. TryParse hands its
 * error back through an out parameter, while Load writes it to the log it is given and still
 * returns sixteen levels, so the tests look in a different place for each. Spoiled files are made
 * by changing the parsed city file in memory and saving it to a temporary folder. The built-in
 * levels that Load falls back on are checked as well, along with the off-road ground shaped around
 * them.
 */
using System.Text.Json.Nodes;
using HitchHaul.Game.Content.Level;
using HitchHaul.Platform.Diagnostics;

namespace HitchHaul.Game.Tests.Level;

public class LevelFileTests
{
    private static string Shipped(bool city) => File.ReadAllText(Path.Combine(LevelFile.Folder, LevelFile.FileName(city)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shipped_files_hold_sixteen_valid_levels_each(bool city)
    {
        string mode = city ? LevelFile.City : LevelFile.Offroad;
        Assert.True(LevelFile.TryParse(Shipped(city), LevelFile.FileName(city), mode, out var set, out var error), error);
        Assert.Equal(16, set.Levels.Count);
        // The set's indexer takes the level number from 1, whereas Levels is a plain list from 0,
        // so set[1] is Levels[0].
        for (int n = 1; n <= 16; n++)
        {
            var l = set[n];
            Assert.Equal(n, l.Number);
            Assert.True(LevelFile.Inside(l.Stop, l.Route[^1]));
            // The trailer waits straight behind the truck, a short reverse away.
            var back = -LevelPose.Direction(l.Truck.Heading);
            // Projects the truck-to-trailer offset onto the truck's backward direction. With the
            // truck at (0, 0) facing (0, 1), a trailer at (0, -14) gives 14 and passes; one ahead
            // of the truck gives a negative gap and fails.
            float gap = System.Numerics.Vector2.Dot(l.Trailer.Point - l.Truck.Point, back);
            Assert.InRange(gap, 10f, 20f);
        }
    }

    /// <summary>
    /// Each row pairs one change to the valid city file with text the logged line must contain.
    /// Levels are counted from 1 in these messages but list entries from 0. The row expecting
    /// route[5] appends a sixth point, so it relies on level 2 of the shipped city file having five
    /// route points and a stop that does not cover (0, 0).
    /// </summary>
    public static IEnumerable<object[]> BadValues() => new[]
    {
        new object[] { (Action<JsonObject>)(r => r["mode"] = "offroad"), "field \"mode\"" },
        new object[] { (Action<JsonObject>)(r => r["levels"]!.AsArray().RemoveAt(3)), "field \"levels\" must list 16 levels, not 15" },
        new object[] { (Action<JsonObject>)(r => L(r, 3)["stop"]!["width"] = -2), "level 3: field \"stop.width\"" },
        new object[] { (Action<JsonObject>)(r => L(r, 5)["truck"]!["x"] = "far"), "level 5: field \"truck.x\"" },
        new object[] { (Action<JsonObject>)(r => L(r, 7)["trailer"]!["z"] = 9000), "level 7: field \"trailer.z\"" },
        new object[] { (Action<JsonObject>)(r => L(r, 2)["route"] = new JsonArray(new JsonArray(0, 0))), "level 2: field \"route\" must have at least 2 points" },
        new object[] { (Action<JsonObject>)(r => L(r, 2)["route"]!.AsArray().Add(new JsonArray(0, 0))), "level 2: field \"route[5]\" must end inside the stop" },
        new object[] { (Action<JsonObject>)(r => L(r, 9)["gameOver"] = new JsonArray(new JsonObject { ["kind"] = "lava", ["x"] = 0, ["z"] = 0, ["width"] = 1, ["length"] = 1, ["height"] = 1 })), "level 9: field \"gameOver[0].kind\"" },
        new object[] { (Action<JsonObject>)(r => L(r, 16)["props"] = new JsonArray(new JsonObject { ["kind"] = "cone", ["z"] = 0 })), "level 16: field \"props[0].x\"" },
        new object[] { (Action<JsonObject>)(r => L(r, 4)["level"] = 5), "level 4: field \"level\"" },
        new object[] { (Action<JsonObject>)(r => L(r, 1)["name"] = ""), "level 1: field \"name\"" },
    };

    /// <summary>
    /// Returns the node inside the tree, not a copy, so what a row assigns through it ends up in
    /// the saved text.
    /// </summary>
    private static JsonObject L(JsonObject root, int n) => root["levels"]![n - 1]!.AsObject();

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_refuses_the_file_with_one_line_naming_file_level_and_field(Action<JsonObject> spoil, string expected)
    {
        // Parsed afresh for each row, so one row's damage cannot carry over into the next.
        var root = JsonNode.Parse(Shipped(true))!.AsObject();
        spoil(root);
        var dir = Directory.CreateTempSubdirectory("hh-levels-");
        try
        {
            var path = Path.Combine(dir.FullName, "city.json");
            File.WriteAllText(path, root.ToJsonString());
            var log = new Log();
            var set = LevelFile.Load(path, LevelFile.City, log);
            var lines = log.Snapshot();
            // Single fails on two matches as well as on none, so a bad value may not set off a
            // string of follow-on messages.
            var line = Assert.Single(lines, l => l.Contains("levels:", StringComparison.Ordinal));
            Assert.Contains("city.json", line, StringComparison.Ordinal);
            Assert.Contains(expected, line, StringComparison.Ordinal);
            // The mode still has sixteen levels to play.
            Assert.Equal(16, set.Levels.Count);
            // Sixteen levels alone would not show where they came from; matching the first
            // built-in level shows that the set was replaced, not patched up from the spoiled
            // file.
            var builtIn = LevelFile.BuiltIn(LevelFile.City).Levels[0];
            Assert.Equal((builtIn.Name, builtIn.Truck, builtIn.Stop), (set.Levels[0].Name, set.Levels[0].Truck, set.Levels[0].Stop));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Text_that_is_not_json_and_a_missing_file_give_one_line_each()
    {
        var log = new Log();
        // This call is not given the log, so the single line counted below can only come from
        // Load.
        Assert.False(LevelFile.TryParse("{ nope", "offroad.json", LevelFile.Offroad, out _, out var error));
        Assert.StartsWith("levels: offroad.json is not valid JSON", error, StringComparison.Ordinal);
        var set = LevelFile.Load("/nonexistent/offroad.json", LevelFile.Offroad, log);
        Assert.Single(log.Snapshot(), l => l.Contains("offroad.json cannot be read", StringComparison.Ordinal));
        Assert.Equal(16, set.Levels.Count);
    }

    [Fact]
    public void The_built_in_levels_are_themselves_valid_on_both_sceneries()
    {
        foreach (var mode in new[] { LevelFile.City, LevelFile.Offroad })
        {
            var set = LevelFile.BuiltIn(mode);
            Assert.All(set.Levels, l => Assert.True(LevelFile.Inside(l.Stop, l.Route[^1])));
        }
        // Off-road start areas and routes are graded into the ground: no step along a track is steep.
        var terrain = OffroadTerrain.For(LevelFile.BuiltIn(LevelFile.Offroad));
        foreach (var track in terrain.Tracks)
            for (int i = 1; i < track.Length; i++)
            {
                // Track points are flat, with Y holding the world's z. The limit is on the height
                // difference between neighbouring points, up or down, whatever their spacing: 2.0
                // m to 2.3 m passes, 2.0 m to 2.5 m fails.
                float rise = MathF.Abs(terrain.HeightAt(track[i].X, track[i].Y) - terrain.HeightAt(track[i - 1].X, track[i - 1].Y));
                Assert.True(rise < 0.4f, $"step of {rise} m at {track[i]}");
            }
    }
}
