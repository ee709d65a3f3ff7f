/*
 * Builds PNG files in memory as byte arrays, either from real pixels or with a header whose size
 * the pixel data does not back up. Solid fills a pixel buffer and hands it to Png, which lays out
 * and compresses the rows. Png and PngClaiming both end in PngFile, which writes the signature and
 * then the header, data and end chunks in the order PNG requires. PngFile checks nothing, so a
 * false size still gets valid chunk checksums.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace HitchHaul.Game.Tests.Promo;

/// <summary>Pictures for the feeds, made in code: an RGBA PNG writer.</summary>
internal static class FeedPictures
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>A picture of one colour.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }
        return Png(width, height, rgba);
    }

    /// <summary>An 8-bit RGBA PNG (colour type 6) without filtering.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter type, 0 for none, so a 2 by 1 picture gives 1 + 8 =
            // 9 raw bytes.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var packed = new MemoryStream();
        // Disposing the stream writes the last compressed block and the zlib checksum, so it must
        // happen before packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        return PngFile(width, height, packed.ToArray());
    }

    /// <summary>A PNG whose header claims the given size, followed by pixel data that is not valid.</summary>
    public static byte[] PngClaiming(int width, int height) =>
        PngFile(width, height, [0x78, 0x9C, 0xDE, 0xAD, 0xBE, 0xEF]);

    private static byte[] PngFile(int width, int height, byte[] idat)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typeAndData);
        // The checksum covers type and data but not the length, so an empty IEND still sums its
        // four type bytes.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndData));
        s.Write(word);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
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
