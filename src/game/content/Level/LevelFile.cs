/*
 * Turns a mode's JSON text into a checked LevelSet, or falls back to a built-in one. For looks in
 * a per-mode cache under a lock and otherwise calls Load, which reads the text and hands it to
 * TryParse. Below that, ReadSet and ReadLevel walk the document through small typed readers, and
 * the first bad value throws a LevelError that unwinds to TryParse, so a partly read set never
 * gets out. Load then logs the error and returns BuiltIn(mode), so its callers have a set to play
 * either way.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Storage;

namespace HitchHaul.Game.Content.Level;

/// <summary>
/// Reads and checks a mode's level file (content/data/levels/city.json or offroad.json). A file
/// with any bad value is refused as a whole with one log line naming the file, the level and the
/// field; the mode then plays the built-in levels.
/// </summary>
public static class LevelFile
{
    public const string City = "city";
    public const string Offroad = "offroad";

    /// <summary>Largest |x| and |z| of anything in a level, metres.</summary>
    public const float WorldHalfSize = 400f;

    /// <summary>
    /// Matched by exact case, so "Water" is refused. The refusal text in ReadLevel spells these
    /// kinds out, so a new kind must be added there too.
    /// </summary>
    public static readonly IReadOnlySet<string> GameOverKinds = new HashSet<string>(StringComparer.Ordinal) { "water", "cliff", "zone" };

    public static readonly IReadOnlySet<string> PropKinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "cone", "barrier", "crate", "car", "barrel", "rock", "tree", "log",
    };

    // Caps on what a file may ask for, each many times the largest shipped level (8 props, 23 route
    // points, 2 game-over volumes, 12 KiB a file): 5,000 props made a level play 35 times slower.
    public const int MaxProps = 200, MaxRoutePoints = 500, MaxGameOverVolumes = 50;
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>
    /// Doubles as the lock object. It is keyed by mode alone, so changing Folder after a mode has
    /// been loaded has no effect on what For returns for it.
    /// </summary>
    private static readonly Dictionary<string, LevelSet> Cache = new(StringComparer.Ordinal);

    /// <summary>Where the level files are read from; --levels-dir points it elsewhere.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "data", "levels");

    public static string FileName(bool city) => (city ? City : Offroad) + ".json";

    /// <summary>The levels of a mode, read once per run.</summary>
    public static LevelSet For(bool city, Log log)
    {
        string mode = city ? City : Offroad;
        lock (Cache)
        {
            if (Cache.TryGetValue(mode, out var cached)) return cached;
            // Loading stays inside the lock so that two callers can't both read the file. The
            // fallback set is cached like a good one, and handing out the same instance lets
            // OffroadTerrain.For recognise it by reference and reuse its terrain.
            var set = Load(Path.Combine(Folder, FileName(city)), mode, log);
            Cache[mode] = set;
            return set;
        }
    }

    public static LevelSet Load(string path, string mode, Log log)
    {
        string name = Path.GetFileName(path);
        if (!PlainFile.TryReadText(path, MaxFileBytes, out string text, out string problem))
        {
            log.Write($"levels: {name} {problem}; using the built-in levels");
            return BuiltIn(mode);
        }
        if (TryParse(text, name, mode, out var set, out var error)) return set;
        log.Write(error + "; using the built-in levels");
        return BuiltIn(mode);
    }

    /// <summary>Parses and checks a whole file; on failure the error names the file, level and field.</summary>
    public static bool TryParse(string text, string fileName, string mode, out LevelSet set, out string error)
    {
        // Filled in first so that set holds a playable fallback when the method returns false;
        // ReadSet's result replaces it only once the whole file has passed.
        set = BuiltIn(mode);
        error = "";
        try
        {
            // Comments and trailing commas are accepted. The document is disposed on leaving the
            // try block, so ReadSet has to copy strings and numbers out and keep no JsonElement.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            set = ReadSet(doc.RootElement, mode);
            return true;
        }
        catch (JsonException e)
        {
            error = $"levels: {fileName} is not valid JSON ({e.Message})";
        }
        catch (LevelError e)
        {
            // Level 0 marks an error in the file as a whole, so the level part is dropped. A bad x
            // in the third level's first prop reads: level 3: field "props[0].x".
            string where = e.Level > 0 ? $"level {e.Level.ToString(CultureInfo.InvariantCulture)}: " : "";
            error = $"levels: {fileName}: {where}field \"{e.Field}\" {e.Message}";
        }
        return false;
    }

    /// <summary>
    /// Carries the place of a bad value from any depth of the readers up to TryParse, which catches
    /// it; level is 1-based, with 0 for the file itself.
    /// </summary>
    private sealed class LevelError(int level, string field, string message) : Exception(message)
    {
        public int Level { get; } = level;
        public string Field { get; } = field;
    }

    private static LevelSet ReadSet(JsonElement root, string mode)
    {
        // TryGetProperty throws InvalidOperationException on an element that isn't an object, and
        // TryParse doesn't catch that, so the kind is tested before any field is looked up.
        if (root.ValueKind != JsonValueKind.Object) throw new LevelError(0, "(root)", "must be an object");
        string fileMode = Text(root, "mode", 0, "mode");
        if (!string.Equals(fileMode, mode, StringComparison.Ordinal)) throw new LevelError(0, "mode", $"must be \"{mode}\"");
        if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
            throw new LevelError(0, "levels", "must be a list");
        if (levels.GetArrayLength() != LevelSet.LevelCount)
            throw new LevelError(0, "levels", $"must list {LevelSet.LevelCount} levels, not {levels.GetArrayLength()}");
        var list = new List<LevelDefinition>();
        int index = 0;
        foreach (var e in levels.EnumerateArray())
        {
            index++;
            list.Add(ReadLevel(e, index));
        }
        return new LevelSet(mode, list);
    }

    private static LevelDefinition ReadLevel(JsonElement e, int index)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelError(index, $"levels[{index - 1}]", "must be an object");
        int number = (int)Number(e, "level", index, "level");
        // LevelSet finds a level by number minus one, so position and number have to agree; a list
        // starting 1, 3 is refused at its second entry.
        if (number != index) throw new LevelError(index, "level", $"must be {index} (levels are listed in order)");
        string name = Text(e, "name", index, "name");
        if (name.Length == 0) throw new LevelError(index, "name", "must not be empty");
        string hint = Text(e, "hint", index, "hint");
        var truck = Pose(Obj(e, "truck", index), index, "truck");
        var trailer = Pose(Obj(e, "trailer", index), index, "trailer");
        var stop = Volume(Obj(e, "stop", index), index, "stop", kind: "stop");
        var over = new List<LevelVolume>();
        // gameOver and props may be left out, which gives empty lists; route may not.
        if (e.TryGetProperty("gameOver", out var go))
        {
            if (go.ValueKind != JsonValueKind.Array) throw new LevelError(index, "gameOver", "must be a list");
            Cap(go, MaxGameOverVolumes, index, "gameOver", "volumes");
            int i = 0;
            foreach (var v in go.EnumerateArray())
            {
                string f = $"gameOver[{i++}]";
                if (v.ValueKind != JsonValueKind.Object) throw new LevelError(index, f, "must be an object");
                string kind = Text(v, "kind", index, f + ".kind");
                if (!GameOverKinds.Contains(kind)) throw new LevelError(index, f + ".kind", "must be water, cliff or zone");
                over.Add(Volume(v, index, f, kind));
            }
        }
        var props = new List<LevelProp>();
        if (e.TryGetProperty("props", out var pr))
        {
            if (pr.ValueKind != JsonValueKind.Array) throw new LevelError(index, "props", "must be a list");
            Cap(pr, MaxProps, index, "props", "props");
            int i = 0;
            foreach (var v in pr.EnumerateArray())
            {
                string f = $"props[{i++}]";
                if (v.ValueKind != JsonValueKind.Object) throw new LevelError(index, f, "must be an object");
                string kind = Text(v, "kind", index, f + ".kind");
                if (!PropKinds.Contains(kind)) throw new LevelError(index, f + ".kind", $"must be one of {string.Join(", ", PropKinds.Order(StringComparer.Ordinal))}");
                props.Add(new LevelProp(kind, Pose(v, index, f)));
            }
        }
        if (!e.TryGetProperty("route", out var route) || route.ValueKind != JsonValueKind.Array)
            throw new LevelError(index, "route", "must be a list of [x, z] points");
        Cap(route, MaxRoutePoints, index, "route", "points");
        var points = new List<Vector2>();
        int k = 0;
        foreach (var p in route.EnumerateArray())
        {
            string f = $"route[{k++}]";
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2)
                throw new LevelError(index, f, "must be a point [x, z]");
            var pt = new Vector2(Coordinate(p[0], index, f + "[0]"), Coordinate(p[1], index, f + "[1]"));
            // Only neighbours are compared, which leaves each leg with a usable direction. From
            // (0, 296), a next point at (0, 295.6) is 0.4 m away and refused, while (0, 295)
            // passes.
            if (points.Count > 0 && Vector2.Distance(points[^1], pt) < 0.5f)
                throw new LevelError(index, f, "must lie at least 0.5 m from the point before it");
            points.Add(pt);
        }
        if (points.Count < 2) throw new LevelError(index, "route", "must have at least 2 points");
        // The 0.25 m margin lets the last point overshoot slightly: for a 5 m long stop it may lie
        // 2.75 m from the centre along the heading.
        if (!Inside(stop, points[^1], 0.25f)) throw new LevelError(index, $"route[{points.Count - 1}]", "must end inside the stop");
        return new LevelDefinition(number, name, hint, truck, trailer, stop, over, props, points);
    }

    private static void Cap(JsonElement list, int max, int level, string field, string what)
    {
        int n = list.GetArrayLength();
        if (n > max)
            throw new LevelError(level, field, string.Create(CultureInfo.InvariantCulture, $"lists {n} {what}, more than the {max} allowed"));
    }

    /// <summary>Whether a ground point lies inside a volume's footprint, with a margin.</summary>
    public static bool Inside(LevelVolume v, Vector2 p, float margin = 0)
    {
        // Splits the offset from the centre into parts along and across the heading and compares
        // each with half the size; the edge counts as inside and height is ignored. With heading
        // 90, along is (1, 0) and across (0, 1), so a volume 5 wide and 10 long reaches 5 m in x
        // and 2.5 m in z.
        var d = p - v.Pose.Point;
        var along = LevelPose.Direction(v.Pose.Heading);
        var across = new Vector2(-along.Y, along.X);
        return MathF.Abs(Vector2.Dot(d, along)) <= v.Length / 2 + margin && MathF.Abs(Vector2.Dot(d, across)) <= v.Width / 2 + margin;
    }

    private static JsonElement Obj(JsonElement e, string name, int level)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Object) throw new LevelError(level, name, "must be an object");
        return v;
    }

    private static string Text(JsonElement e, string name, int level, string field)
    {
        // A JSON null has its own kind and is refused here, so GetString can't return null below.
        // An empty string passes; ReadLevel rejects it for the name but not for the hint.
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) throw new LevelError(level, field, "must be a text");
        return v.GetString()!;
    }

    private static float Number(JsonElement e, string name, int level, string field)
    {
        if (!e.TryGetProperty(name, out var v)) throw new LevelError(level, field, "is missing");
        return Finite(v, level, field);
    }

    private static float Finite(JsonElement v, int level, string field)
    {
        // The limit is tested on the double, before the cast to float. A literal too large for a
        // double, such as 1e999, is refused whether it comes back as a failure or as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
            throw new LevelError(level, field, "must be a number");
        return (float)d;
    }

    private static float Coordinate(JsonElement v, int level, string field)
    {
        float f = Finite(v, level, field);
        if (MathF.Abs(f) > WorldHalfSize) throw new LevelError(level, field, $"must lie within {WorldHalfSize.ToString(CultureInfo.InvariantCulture)} m of the centre");
        return f;
    }

    private static LevelPose Pose(JsonElement e, int level, string field)
    {
        float x = e.TryGetProperty("x", out var xv) ? Coordinate(xv, level, field + ".x") : throw new LevelError(level, field + ".x", "is missing");
        float z = e.TryGetProperty("z", out var zv) ? Coordinate(zv, level, field + ".z") : throw new LevelError(level, field + ".z", "is missing");
        // A missing heading means 0, north, but one that is present has to be a number: null or
        // text is refused. Values outside 0 to 360 are kept as written.
        float h = e.TryGetProperty("heading", out var hv) ? Finite(hv, level, field + ".heading") : 0f;
        return new LevelPose(x, z, h);
    }

    private static LevelVolume Volume(JsonElement e, int level, string field, string kind)
    {
        var pose = Pose(e, level, field);
        return new LevelVolume(kind, pose, Size(e, "width", level, field), Size(e, "length", level, field), Size(e, "height", level, field));
    }

    private static float Size(JsonElement e, string name, int level, string field)
    {
        float v = Number(e, name, level, field + "." + name);
        // The upper bound is 2 * 400 = 800, the full width of the world and the figure written in
        // the message.
        if (!(v > 0) || v > 2 * WorldHalfSize) throw new LevelError(level, field + "." + name, "must be above 0 and at most 800");
        return v;
    }

    /// <summary>What a mode plays when its file is refused: the same short straight level sixteen times.</summary>
    public static LevelSet BuiltIn(string mode)
    {
        // Any mode other than "city", compared by exact case, gets the off-road set.
        bool city = string.Equals(mode, City, StringComparison.Ordinal);
        var list = new List<LevelDefinition>();
        for (int n = 1; n <= LevelSet.LevelCount; n++)
            list.Add(city ? BuiltInCity(n) : BuiltInOffroad(n));
        return new LevelSet(city ? City : Offroad, list);
    }

    /// <summary>
    /// Not run through ReadLevel, so its rules must be kept by hand here. Heading 0 faces -Z: the
    /// trailer at z 318 waits 18 m behind the truck at 300, and the 30 m route ends at 266, the
    /// centre of the stop.
    /// </summary>
    private static LevelDefinition BuiltInCity(int n) => new(n, "Depot practice", "Back under the trailer, then park in the bay ahead.",
        new LevelPose(0, 300, 0), new LevelPose(0, 318, 0),
        new LevelVolume("stop", new LevelPose(0, 266, 0), 5, 5, 3),
        Array.Empty<LevelVolume>(), Array.Empty<LevelProp>(),
        new[] { new Vector2(0, 296), new Vector2(0, 266) });

    private static LevelDefinition BuiltInOffroad(int n) => new(n, "Camp practice", "Back under the trailer, then park at the flag ahead.",
        new LevelPose(-20, 250, 0), new LevelPose(-20, 268, 0),
        new LevelVolume("stop", new LevelPose(-20, 200, 0), 5, 5, 3),
        Array.Empty<LevelVolume>(), Array.Empty<LevelProp>(),
        new[] { new Vector2(-20, 246), new Vector2(-20, 200) });
}
