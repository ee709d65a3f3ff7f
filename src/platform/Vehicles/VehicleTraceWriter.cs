using System.Text.Json;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// Writes one JSON line per physics step to a file: the step's game time and every active
/// vehicle (<see cref="VehicleTrace"/>). It runs after the physics world has stepped, so each line
/// shows the state the step left. Added only when a trace is asked for; nothing runs otherwise.
/// </summary>
public sealed class VehicleTraceWriter : EngineSystem, IDisposable
{
    private static readonly byte[] NewLine = { (byte)'\n' };

    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;
    private bool _closed;

    public VehicleTraceWriter(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _json = new Utf8JsonWriter(_file, new JsonWriterOptions { SkipValidation = true });
    }

    /// <summary>After the physics system (order 0) and before anything drawn.</summary>
    public override int Order => 500;

    public long Lines { get; private set; }

    protected internal override void PhysicsStep(float dt)
    {
        if (_closed) return;
        _json.WriteStartObject();
        // The step has run but is not counted yet: its end time is one step on.
        _json.WriteNumber("t", Math.Round(Runtime.Clock.PhysicsTime + Clock.FixedStep, 4));
        _json.WritePropertyName("vehicles");
        VehicleTrace.WriteVehicles(_json, VehicleRegistry.Of(Runtime));
        _json.WriteEndObject();
        _json.Flush();
        _json.Reset();
        _file.Write(NewLine);
        Lines++;
    }

    protected internal override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _json.Dispose();
        _file.Dispose();
    }
}
