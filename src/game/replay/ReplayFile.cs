/*
 * Holds one recorded run and turns it into a file and back. Write lays out the body, compresses it
 * behind its own digest, and puts a 24-byte header in front: magic, version, packed length and
 * unpacked length. TryRead on a path screens the file and hands a stream to the other TryRead,
 * which checks header, lengths and digest before ReadBody parses a single field. The body has no
 * field tags, so Write and ReadBody must keep the same order and types. Frames come either from
 * the recorder's encoded stream or from the list that ReadBody fills.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;

namespace HitchHaul.Game.Replay;

/// <summary>
/// One recorded level run: where it started (choices, seed, saved values, class-level state,
/// clock), every frame's length and input, pose checks along the way, and how it ended.
/// The body is compressed and carries a SHA-256 of itself, so a cut or edited file is refused.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".hhreplay";
    /// <summary>
    /// Eight bytes long, as the reader's fixed header offsets require.
    /// </summary>
    private static readonly byte[] Magic = "HHREPLAY"u8.ToArray();
    /// <summary>
    /// Raise this whenever the body or header layout changes: TryRead refuses other versions, and
    /// without that an old file would be parsed with its fields shifted.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Most frames a file may hold: an hour at 240 frames a second.</summary>
    public const int MaxFrames = 3600 * 240;

    public string Build = "";
    public string LevelHash = "";
    public int Level;
    public bool City;
    public int Truck;
    public int Trailer;
    public int Cargo = -1;
    public int Seed;
    public double AdFill = 1, AdLatency = 0.8, AdAutoclose;
    public string Outcome = ReplayOutcome.Left;
    /// <summary>
    /// Stays -1 unless set; ReadBody accepts -1 up to and including the frame count.
    /// </summary>
    public long OutcomeFrame = -1;
    public DateTime RecordedUtc;
    public RunSnapshot Start = new();
    public ClockState Clock;
    public readonly List<ReplayFrame> Frames = new();
    public List<(long Step, ulong Hash)> Checks = new();

    /// <summary>
    /// Frames as the recorder encoded them while the run went on (written as they are), or null
    /// when the frames are in <see cref="Frames"/> (a file read back).
    /// </summary>
    public MemoryStream? RecordedFrames;
    /// <summary>
    /// Must match the number of frames encoded in RecordedFrames, because it is written ahead of
    /// those bytes and tells the reader where the frames stop and the checks begin.
    /// </summary>
    public int RecordedFrameCount;

    public int FrameCount => RecordedFrames != null ? RecordedFrameCount : Frames.Count;

    public string ModeName => City ? "city" : "offroad";

    /// <summary>One frame: its length, the autopilot flag, and its input unless it repeats the previous frame's.</summary>
    public static void EncodeFrame(BinaryWriter w, double realDelta, bool autopilot, InputFrame input, InputFrame? previous)
    {
        // The first frame has no predecessor and so always carries its full input.
        bool same = previous != null && input.SameAs(previous);
        w.Write(realDelta);
        // Bit 1 marks repeated input and bit 2 the autopilot, so 3 means both. A repeated frame
        // takes only 9 bytes: the 8-byte length and this flag.
        w.Write((byte)((same ? 1 : 0) | (autopilot ? 2 : 0)));
        if (!same) input.Write(w);
    }

    /// <summary>
    /// Builds the whole body in memory first, since the digest and both lengths have to be known
    /// before the header can go out.
    /// </summary>
    public void Write(Stream output)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Build);
            w.Write(LevelHash);
            w.Write(Level); w.Write(City); w.Write(Truck); w.Write(Trailer); w.Write(Cargo); w.Write(Seed);
            w.Write(AdFill); w.Write(AdLatency); w.Write(AdAutoclose);
            w.Write(Outcome);
            w.Write(OutcomeFrame);
            w.Write(RecordedUtc.ToBinary());
            Start.Write(w);
            w.Write(Clock.Time); w.Write(Clock.RealTime); w.Write(Clock.PhysicsTime); w.Write(Clock.Accumulator);
            w.Write(Clock.TimeScale); w.Write(Clock.FrameCount); w.Write(Clock.PhysicsStepCount);
            if (RecordedFrames is { } rec)
            {
                w.Write(RecordedFrameCount);
                // GetBuffer returns the stream's whole backing array, which may be longer than
                // what was written, so the length limits the copy. The bytes must be in
                // EncodeFrame's layout, because ReadBody decodes them the same way.
                w.Write(rec.GetBuffer(), 0, (int)rec.Length);
            }
            else
            {
                w.Write(Frames.Count);
                InputFrame? last = null;
                foreach (var f in Frames)
                {
                    EncodeFrame(w, f.RealDelta, f.Autopilot, f.Input, last);
                    // Compares with the immediate predecessor even when that one was itself a
                    // repeat; the reader rebuilds each input in turn, so chains of repeats
                    // resolve.
                    last = f.Input;
                }
            }
            w.Write(Checks.Count);
            foreach (var (step, hash) in Checks) { w.Write(step); w.Write(hash); }
        }
        byte[] raw = body.ToArray();
        using var packed = new MemoryStream();
        // The stream must be disposed before packed.Length is read below, as the last compressed
        // bytes are only flushed then; leaveOpen keeps the memory stream usable.
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // The digest covers the uncompressed body and goes first, inside the compressed data.
            z.Write(Sha256.HashData(raw));
            z.Write(raw);
        }
        // The packed length up front tells a cut file from a damaged one.
        Span<byte> head = stackalloc byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head, FormatVersion);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(head[4..], packed.Length);
        // The extra 32 is the digest: a body of 1000 bytes is recorded as 1032.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head[12..], raw.Length + 32);
        output.Write(Magic);
        output.Write(head);
        output.Write(packed.GetBuffer(), 0, (int)packed.Length);
    }

    /// <summary>Reads a file; on any fault returns false with one line saying what is wrong.</summary>
    public static bool TryRead(string path, out ReplayFile file, out string error)
    {
        // Never null, even on failure, but after a false result from the body it may hold some of
        // the fields, so use it only when the method returns true.
        file = new ReplayFile();
        error = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"replay: no such file \"{path}\""; return false; }
            // On Linux a FIFO or a device reads as a normal file in the attributes; opening a FIFO would block.
            if ((info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || Platform.Storage.PlainFile.NotRegular(path) != null)
            { error = $"replay: \"{path}\" is not a regular file"; return false; }
            // Matches the limit on the packed length in the header, and is checked before the file
            // is opened.
            if (info.Length > 64L * 1024 * 1024) { error = $"replay: \"{path}\" is too large to be a replay"; return false; }
            using var s = File.OpenRead(path);
            return TryRead(s, Path.GetFileName(path), out file, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"replay: \"{path}\" cannot be read ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Runs its checks from cheap to costly, and each one guards the next: nothing is allocated
    /// before the lengths are in range, and nothing is parsed before the digest matches.
    /// </summary>
    public static bool TryRead(Stream s, string name, out ReplayFile file, out string error)
    {
        file = new ReplayFile();
        error = "";
        try
        {
            Span<byte> head = stackalloc byte[24];
            // ReadAtLeast keeps reading when the stream returns short pieces, so fewer than 24
            // bytes really means the stream ended.
            if (s.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24 || !head[..8].SequenceEqual(Magic))
            {
                error = $"replay: {name} is not a replay file";
                return false;
            }
            int version = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
            if (version != FormatVersion) { error = $"replay: {name} has format {version.ToString(CultureInfo.InvariantCulture)}, this build reads {FormatVersion.ToString(CultureInfo.InvariantCulture)}"; return false; }
            long packedLength = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(head[12..]);
            int rawLength = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(head[20..]);
            // Both lengths become array sizes below. The unpacked one needs at least 32 bytes to
            // hold the digest.
            if (packedLength <= 0 || packedLength > 64L * 1024 * 1024 || rawLength < 32 || rawLength > 512 * 1024 * 1024)
            {
                error = $"replay: {name} is damaged (its header is out of range)";
                return false;
            }
            var packed = new byte[packedLength];
            int got = s.ReadAtLeast(packed, packed.Length, throwOnEndOfStream: false);
            if (got < packed.Length) { error = $"replay: {name} is cut short"; return false; }
            if (s.ReadByte() >= 0) { error = $"replay: {name} has data past its end"; return false; }
            var bytes = new byte[rawLength];
            using (var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress))
            {
                int n = z.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                // Unpacking stops at the announced size, and one further byte is tried to prove
                // that the data ends exactly there.
                if (n < bytes.Length || z.ReadByte() >= 0) { error = $"replay: {name} is damaged (its contents do not unpack)"; return false; }
            }
            if (!Sha256.HashData(bytes.AsSpan(32)).AsSpan().SequenceEqual(bytes.AsSpan(0, 32))) { error = $"replay: {name} is damaged (its checksum does not match)"; return false; }
            using var r = new BinaryReader(new MemoryStream(bytes, 32, bytes.Length - 32), Encoding.UTF8);
            file.ReadBody(r);
            // A body longer than its fields is refused even though its digest matched.
            if (r.BaseStream.Position != r.BaseStream.Length) { error = $"replay: {name} has data past its end"; return false; }
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or ArgumentException)
        {
            // EndOfStreamException is itself an IOException, so it is tested by type here to get
            // its own message.
            error = e is EndOfStreamException ? $"replay: {name} is cut short" : $"replay: {name} is damaged ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Reads the fields in Write's order and throws InvalidDataException for a value out of range,
    /// which TryRead turns into an error line.
    /// </summary>
    private void ReadBody(BinaryReader r)
    {
        Build = r.ReadString();
        LevelHash = r.ReadString();
        Level = r.ReadInt32(); City = r.ReadBoolean(); Truck = r.ReadInt32(); Trailer = r.ReadInt32();
        Cargo = r.ReadInt32(); Seed = r.ReadInt32();
        AdFill = r.ReadDouble(); AdLatency = r.ReadDouble(); AdAutoclose = r.ReadDouble();
        Outcome = r.ReadString();
        if (!ReplayOutcome.IsKnown(Outcome)) throw new InvalidDataException($"unknown outcome \"{Outcome}\"");
        OutcomeFrame = r.ReadInt64();
        RecordedUtc = DateTime.FromBinary(r.ReadInt64());
        Start.Read(r);
        // C# evaluates arguments from left to right, so these reads take the seven values in the
        // order Write put them.
        Clock = new ClockState(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadSingle(), r.ReadInt64(), r.ReadInt64());
        int frames = r.ReadInt32();
        if (frames < 0 || frames > MaxFrames) throw new InvalidDataException("frame count out of range");
        InputFrame? last = null;
        for (int i = 0; i < frames; i++)
        {
            double dt = r.ReadDouble();
            // The IsFinite test is needed for NaN, which would pass both comparisons.
            if (!double.IsFinite(dt) || dt < 0 || dt > 1) throw new InvalidDataException("frame length out of range");
            byte flags = r.ReadByte();
            var input = new InputFrame();
            if ((flags & 1) != 0)
            {
                if (last == null) throw new InvalidDataException("first frame repeats nothing");
                // Fills a new InputFrame for each frame instead of reusing the previous object.
                input.CopyFrom(last);
            }
            else input.Read(r);
            Frames.Add(new ReplayFrame(dt, (flags & 2) != 0, input));
            last = input;
        }
        int checks = r.ReadInt32();
        // Bounds the loop below at 6,912,000 entries, eight for each allowed frame.
        if (checks < 0 || checks > MaxFrames * 8) throw new InvalidDataException("check count out of range");
        for (int i = 0; i < checks; i++) Checks.Add((r.ReadInt64(), r.ReadUInt64()));
        // Levels run from 1 to 16, truck and trailer numbers from 0 to 64.
        if (Level < 1 || Level > 16 || Truck < 0 || Trailer < 0 || Truck > 64 || Trailer > 64)
            throw new InvalidDataException("level or vehicle out of range");
        if (OutcomeFrame < -1 || OutcomeFrame > frames) throw new InvalidDataException("outcome frame out of range");
    }

    /// <summary>A text line that names the run, for lists and logs.</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{ModeName} level {Level}, truck {Truck}, trailer {Trailer}, cargo {Cargo}, {Outcome}, {RecordedUtc:yyyy-MM-dd HH:mm}Z");
}
