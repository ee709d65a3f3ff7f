using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace HitchHaul.Tests.Support;

/// <summary>Small pictures made in code: an RGBA PNG writer and a one-channel DC-only JPEG writer.</summary>
internal static class TestPictures
{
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

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>An 8-bit RGBA PNG (colour type 6) without filtering.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var packed = new MemoryStream();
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
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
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

    /// <summary>
    /// A baseline grey JPEG 8 pixels high, one flat 8x8 block per value, left to right.
    /// Every block carries only its DC coefficient, so each decodes to its value (give or take
    /// rounding).
    /// </summary>
    public static byte[] GreyJpeg(params byte[] blockValues)
    {
        int width = blockValues.Length * 8;
        var jpg = new MemoryStream();
        jpg.Write([0xFF, 0xD8]);
        // Quantisation table of ones.
        jpg.Write([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        for (int i = 0; i < 64; i++) jpg.WriteByte(1);
        // Frame: 8-bit, 8 high, `width` wide, one component, 1x1 sampling, table 0.
        jpg.Write([0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00]);
        // DC table: the twelve size categories, each a 4-bit code equal to the category.
        jpg.Write([0xFF, 0xC4, 0x00, 31, 0x00, 0, 0, 0, 12, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        for (byte s = 0; s < 12; s++) jpg.WriteByte(s);
        // AC table: end-of-block only, code "0".
        jpg.Write([0xFF, 0xC4, 0x00, 20, 0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        jpg.Write([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00]);

        var bits = new BitWriter(jpg);
        int previous = 0;
        foreach (byte value in blockValues)
        {
            // A flat block of value v has DC = (v - 128) * 8 with unit quantisation.
            int dc = (value - 128) * 8;
            int diff = dc - previous;
            previous = dc;
            int category = 0;
            for (int m = Math.Abs(diff); m > 0; m >>= 1) category++;
            bits.Write(category, 4);
            if (category > 0) bits.Write(diff >= 0 ? diff : diff + (1 << category) - 1, category);
            bits.Write(0, 1);
        }
        bits.Flush();
        jpg.Write([0xFF, 0xD9]);
        return jpg.ToArray();
    }

    /// <summary>A JPEG frame header claiming the given size, with no image data behind it.</summary>
    public static byte[] JpegClaiming(int width, int height) =>
    [
        0xFF, 0xD8,
        0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xD9,
    ];

    private sealed class BitWriter(Stream output)
    {
        private int _acc;
        private int _count;

        public void Write(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((value >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        public void Flush()
        {
            while (_count != 0) Write(1, 1);
        }

        private void Emit()
        {
            output.WriteByte((byte)_acc);
            if (_acc == 0xFF) output.WriteByte(0x00);
            _acc = 0;
            _count = 0;
        }
    }
}
