/*
 * Gathers a run's state into one JSON object and saves it as text. PlayState reads sound,
 * rendering and vehicles into pairs, Build merges such pairs with the scene, clock, class-level
 * fields and recent log, and Write puts the result on disk. PlayState has to run while the
 * vehicles' bodies still exist, so PlayStateCapture calls it at shutdown and keeps the pairs.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Audio;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Vehicles;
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
        // A pair named like an entry above replaces it, while "classFields" and "log" are set
        // later and win over the pairs. A JsonNode accepts one parent, so the same non-null nodes
        // cannot go into a second Build.
        foreach (var kv in extra) o[kv.Key] = kv.Value;
        var fields = new JsonObject();
        foreach (var f in ClassLevelFields)
        {
            var (found, value) = statics.Read(f);
            // A name the reader cannot find is left out, so a missing key differs from a null
            // value.
            if (found) fields[f] = value;
        }
        o["classFields"] = fields;
        var log = new JsonArray();
        foreach (var line in rt.Log.Snapshot(200)) log.Add(line);
        o["log"] = log;
        return o;
    }

    /// <summary>What the run looks and sounds like now, the parking gauge (null outside a level) and every vehicle.</summary>
    public static IEnumerable<KeyValuePair<string, JsonNode?>> PlayState(Runtime rt)
    {
        var render = RenderSettings.For(rt);
        float? gauge = rt.FindFirst<PlayUI>()?.ParkingFillImage?.FillAmount;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Disposing the writer flushes it, so the buffer is complete before it is parsed below.
        using (var w = new Utf8JsonWriter(buffer)) VehicleTrace.WriteVehicles(w, VehicleRegistry.Of(rt));
        return new KeyValuePair<string, JsonNode?>[]
        {
            new("audioPaused", rt.GetSystem<AudioSystem>()?.Paused ?? false),
            new("qualityLevel", render.QualityLevel),
            new("fog", render.FogEnabled),
            new("gauge", gauge is float g ? JsonValue.Create(Math.Round(g, 4)) : null),
            new("vehicles", JsonNode.Parse(buffer.WrittenSpan)),
        };
    }

    public static void Write(string path, JsonObject state)
    {
        // The full path comes first so that a bare file name still yields a folder; a file already
        // there is overwritten.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, state.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }
}
