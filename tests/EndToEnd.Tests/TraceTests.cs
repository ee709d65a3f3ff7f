/*
 * Runs the game headless for two seconds and reads the JSON it leaves behind: a trace with one
 * object per line, and a state dump written as a single document. The first test checks the timing
 * of the trace and then the resting pose of a coupled truck and trailer in its last line. The
 * second checks the dump of a level with an uncoupled pair, then that of the menu, where there are
 * no vehicles. A property that is missing makes GetProperty throw, so the tests also hold the
 * field names fixed.
 */
using System.Text.Json;

namespace HitchHaul.EndToEnd.Tests;

/// <summary>The vehicle trace and the state dump's play fields, from the real game process.</summary>
public class TraceTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_proving_ground_traces_the_chosen_rig_coupled_at_the_origin_every_physics_step()
    {
        var data = GameProcess.NewDataDir();
        var trace = Path.Combine(data, "trace.jsonl");
        var r = GameProcess.Run(Limit, "--headless", "--scene", "ProvingGround", "--truck", "2", "--trailer", "3",
            "--seconds", "2", "--data-dir", data, "--trace", trace);
        Assert.True(r.ExitCode == 0, r.Stderr);

        var lines = File.ReadAllLines(trace);
        // 2 s of 1/60 s frames is 100 steps of 0.02 s, give or take the last one.
        Assert.InRange(lines.Length, 99, 101);
        // Starting at 0 means the first line has to be at about 0.02, so a trace that began late
        // would fail.
        double last = 0;
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            double t = doc.RootElement.GetProperty("t").GetDouble();
            // Compared after rounding to three decimals, which absorbs floating-point error but
            // not a skipped step, whose gap would be 0.04.
            Assert.Equal(0.02, t - last, 3);
            last = t;
        }

        // The last line is used because the rig has had the whole run to settle by then.
        using var end = JsonDocument.Parse(lines[^1]);
        var vehicles = end.RootElement.GetProperty("vehicles").EnumerateArray().ToList();
        Assert.Equal(2, vehicles.Count);
        // Single also fails on two trucks, so the pair is exactly one of each kind.
        var truck = vehicles.Single(v => v.GetProperty("kind").GetString() == "truck");
        var trailer = vehicles.Single(v => v.GetProperty("kind").GetString() == "trailer");
        Assert.Equal("Truck2", truck.GetProperty("name").GetString());
        Assert.Equal("Trailer3", trailer.GetProperty("name").GetString());
        Assert.True(truck.GetProperty("coupled").GetBoolean());
        Assert.True(trailer.GetProperty("coupled").GetBoolean());
        Assert.InRange(truck.GetProperty("articulationDeg").GetDouble(), -0.5, 0.5);
        // The angle between the two is given on the truck alone; the trailer has the field but
        // with a null value.
        Assert.Equal(JsonValueKind.Null, trailer.GetProperty("articulationDeg").ValueKind);
        // At rest at the origin, facing -Z; the trailer behind it.
        var pos = truck.GetProperty("pos").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        // Adds the sideways and lengthwise offsets and leaves out the height, pos[1], which
        // depends on how the truck sits on its wheels.
        Assert.InRange(Math.Abs(pos[0]) + Math.Abs(pos[2]), 0, 0.05);
        Assert.InRange(truck.GetProperty("yawDeg").GetDouble(), -0.5, 0.5);
        Assert.InRange(Math.Abs(truck.GetProperty("speedKmh").GetDouble()), 0, 0.5);
        // Facing -Z puts everything behind the truck at positive Z.
        Assert.True(trailer.GetProperty("pos")[2].GetDouble() > 5);
        // The three-axle truck stands on its six tyres, the trailer on its four with the legs up.
        Assert.Equal(6, truck.GetProperty("wheelsOnGround").GetInt32());
        Assert.Equal(4, trailer.GetProperty("wheelsOnGround").GetInt32());
        Assert.Equal(6, truck.GetProperty("wheels").GetArrayLength());
        // Checks the load wheel by wheel, since a wheel can touch the ground and still carry
        // almost nothing.
        Assert.All(truck.GetProperty("wheels").EnumerateArray(), w => Assert.True(w.GetProperty("loadN").GetDouble() > 5000));
    }

    [Fact]
    public void The_state_dump_gives_the_look_the_sound_the_gauge_and_the_vehicles_of_a_level()
    {
        var data = GameProcess.NewDataDir();
        var dump = Path.Combine(data, "state.json");
        var r = GameProcess.Run(Limit, "--headless", "--level", "1", "--mode", "city", "--truck", "1", "--trailer", "2",
            "--seconds", "2", "--data-dir", data, "--dump-state", dump);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        // Comparing the kind requires a real JSON false; a null would not pass.
        Assert.Equal(JsonValueKind.False, root.GetProperty("audioPaused").ValueKind);
        Assert.InRange(root.GetProperty("qualityLevel").GetInt32(), 0, 5);
        // Fog is the stored setting (off when none is stored).
        bool fogStored = root.GetProperty("prefs").TryGetProperty("Fog", out var fog) && fog.GetInt32() == 1;
        Assert.Equal(fogStored, root.GetProperty("fog").GetBoolean());
        // Zero is a reading, unlike the null expected in the menu below, where there is no gauge
        // to read.
        Assert.Equal(0, root.GetProperty("gauge").GetDouble());
        var vehicles = root.GetProperty("vehicles").EnumerateArray().ToList();
        var truck = vehicles.Single(v => v.GetProperty("kind").GetString() == "truck");
        Assert.Equal("Truck1", truck.GetProperty("name").GetString());
        Assert.False(truck.GetProperty("coupled").GetBoolean());
        // No angle exists until the truck is coupled, so null is expected here and not 0, which
        // would mean a straight rig.
        Assert.Equal(JsonValueKind.Null, truck.GetProperty("articulationDeg").ValueKind);
        // The trailer waits on its legs for the truck.
        var waiting = vehicles.Single(v => v.GetProperty("kind").GetString() == "trailer");
        Assert.Equal("Trailer2", waiting.GetProperty("name").GetString());
        Assert.False(waiting.GetProperty("coupled").GetBoolean());

        var menu = Path.Combine(data, "menu.json");
        // The same data folder is used again, but without a level option the game stays in the
        // menu.
        r = GameProcess.Run(Limit, "--headless", "--seconds", "2", "--data-dir", data, "--dump-state", menu);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var m = JsonDocument.Parse(File.ReadAllText(menu));
        Assert.Equal(JsonValueKind.Null, m.RootElement.GetProperty("gauge").ValueKind);
        Assert.Equal(0, m.RootElement.GetProperty("vehicles").GetArrayLength());
    }
}
