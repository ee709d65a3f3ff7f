/*
 * Compares the icon in the packaging folder with the one the game draws, and checks the drawing
 * for clear corners and enough colours. ShippedIcon finds the file and Decode turns it back into
 * raw RGBA, so the comparison is between pixels and not between compressed bytes, which can differ
 * for the same picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using HitchHaul.Game.Content;

namespace HitchHaul.Game.Tests.Shell;

/// <summary>The icon the desktop entry ships is the one the game's own code draws.</summary>
public class GameIconTests
{
    private static string ShippedIcon()
    {
        // Climbs from the test binaries' folder until a parent holds "packaging". Above the root
        // Parent is null, so the assertion fails before a path is built.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "packaging"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "packaging", "hitch-and-haul.png");
    }

    [Fact]
    public void The_shipped_icon_holds_the_pixels_the_game_draws()
    {
        var path = ShippedIcon();
        // After a change to the drawing: HH_WRITE_ICON=1 dotnet test --filter GameIconTests writes it anew.
        if (Environment.GetEnvironmentVariable("HH_WRITE_ICON") == "1") File.WriteAllBytes(path, GameIcon.Png());
        Assert.True(File.Exists(path), "packaging/hitch-and-haul.png is missing");

        var (w, h, pixels) = Decode(File.ReadAllBytes(path));
        Assert.Equal((GameIcon.Size, GameIcon.Size), (w, h));
        Assert.True(GameIcon.Pixels().AsSpan().SequenceEqual(pixels), "the shipped icon differs from GameIcon's drawing");
    }

    [Fact]
    public void The_icon_is_a_tile_with_clear_corners_and_several_colours()
    {
        var px = GameIcon.Pixels();
        // Four bytes per pixel, row by row, alpha last: the alpha of pixel (1, 0) is byte 7.
        int Alpha(int x, int y) => px[(y * GameIcon.Size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(GameIcon.Size - 1, GameIcon.Size - 1));
        Assert.Equal(255, Alpha(GameIcon.Size / 2, GameIcon.Size / 2));
        var colours = new HashSet<int>();
        // Only fully opaque pixels count, so half-clear edge pixels cannot make up the number.
        for (int i = 0; i < px.Length; i += 4) if (px[i + 3] == 255) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count >= 6, $"only {colours.Count} colours");
    }

    /// <summary>Reads back what the encoder writes: 8-bit RGBA, rows without filtering.</summary>
    private static (int w, int h, byte[] rgba) Decode(byte[] png)
    {
        // Starts past the 8-byte PNG signature. A chunk is a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, hence the step of 12 + len.
        int at = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            // The compressed stream may be split over several IDAT chunks, so they are joined
            // before unpacking.
            if (type == "IDAT") idat.Write(data);
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Each row has one filter byte before its pixels: with w = 2 the rows start at 0, 9
            // and 18. Any filter but 0 would have to be undone before the copy.
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Array.Copy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }
}
