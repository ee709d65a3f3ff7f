using System.Text.Json;
using System.Text.Json.Nodes;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Scripting;

namespace HitchHaul.Game.Shell;

/// <summary>Writes the state of a run as JSON for scripts, CI and bug reports.</summary>
public static class StateDump
{
    /// <summary>The class-level fields that carry state between scenes.</summary>
    public static readonly string[] ClassLevelFields =
    {
        "MainUI.TotalMoney", "MainUI.TruckShowing", "MainUI.TrailerShowing", "MainUI.IsCityMode", "MainUI.IsAd",
        "AdsManager.FirstPlay", "AdsManager.LevelToPlay", "AdsManager.IsRewardedClick",
        "TrailerAttach.IsAttach", "VehicleCamera.IsFixedCam",
    };

    public static JsonObject Build(Runtime rt, StaticFieldReader statics, IEnumerable<KeyValuePair<string, JsonNode?>> extra)
    {
        var o = new JsonObject
        {
            ["scene"] = rt.ActiveScene,
            ["frame"] = rt.Clock.FrameCount,
            ["timeScale"] = rt.Clock.TimeScale,
            ["realTime"] = rt.Clock.RealTime,
            ["objects"] = rt.ObjectCount,
            ["routines"] = rt.Routines.LiveCount,
        };
        foreach (var kv in extra) o[kv.Key] = kv.Value;
        var fields = new JsonObject();
        foreach (var f in ClassLevelFields)
        {
            var (found, value) = statics.Read(f);
            if (found) fields[f] = value;
        }
        o["classFields"] = fields;
        var log = new JsonArray();
        foreach (var line in rt.Log.Snapshot(200)) log.Add(line);
        o["log"] = log;
        return o;
    }

    public static void Write(string path, JsonObject state)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, state.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }
}
