using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace HitchHaul.Platform.Net;

/// <summary>
/// Walks the chunks of a PNG and checks each one's CRC, which the decoder itself skips: a picture
/// damaged on the way (or made to probe decoders) is refused before any pixel is read.
/// </summary>
internal static class PngChunks
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] Table = MakeTable();

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Null when every chunk up to IEND is whole and passes its CRC; otherwise what is wrong.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        int at = 8;
        while (true)
        {
            if (data.Length - at < 12) return "Picture is damaged: it ends before its last chunk";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var type = data.Slice(at + 4, 4);
            if (length > (uint)(data.Length - at - 12))
                return $"Picture is damaged: chunk {Name(type)} runs past the end of the file";
            var typeAndData = data.Slice(at + 4, 4 + (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            if (Crc32(typeAndData) != stored)
                return $"Picture is damaged: chunk {Name(type)} fails its checksum";
            if (type.SequenceEqual("IEND"u8)) return null;
            at += 12 + (int)length;
        }
    }

    private static string Name(ReadOnlySpan<byte> type)
    {
        foreach (byte b in type)
            if (!char.IsAsciiLetter((char)b))
                return string.Create(CultureInfo.InvariantCulture, $"0x{BinaryPrimitives.ReadUInt32BigEndian(type):X8}");
        return Encoding.ASCII.GetString(type);
    }

    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
