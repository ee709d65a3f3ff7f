using System.Globalization;
using StbImageSharp;

namespace HitchHaul.Platform.Net;

/// <summary>Managed PNG / JPEG (and the other formats stb knows) decoding with a size guard; PNG chunk checksums are checked.</summary>
internal static class PictureDecoder
{
    // The decoder keeps some state in static fields (its failure reason among them): one
    // decode at a time, so that two pictures arriving together cannot disturb each other.
    private static readonly object Gate = new();

    /// <summary>Returns null and the picture, or an error text and no picture.</summary>
    public static string? Decode(byte[] data, int maxSide, out Picture? picture)
    {
        picture = null;
        if (data.Length == 0) return "Picture is empty";
        if (PngChunks.IsPng(data) && PngChunks.Check(data) is string damaged) return damaged;

        lock (Gate)
        {
            ImageInfo? info;
            try
            {
                using var header = new MemoryStream(data, writable: false);
                info = ImageInfo.FromStream(header);
            }
            catch (Exception e)
            {
                return "Picture header cannot be read: " + e.Message;
            }
            if (info is not { } found)
            {
                // stb turns away headers whose pixels would not fit in memory without saying
                // so; name the size when the header gives one.
                if (PictureHeader.TryReadSize(data, out long w, out long h) && (w > maxSide || h > maxSide))
                    return TooLarge(w, h, maxSide);
                return "Picture format not recognised";
            }

            int width = found.Width, height = found.Height;
            if (width <= 0 || height <= 0)
                return string.Create(CultureInfo.InvariantCulture, $"Picture has no pixels ({width}x{height})");
            // Checked on the header alone, so an oversized picture never costs its pixel buffer.
            if (width > maxSide || height > maxSide)
                return TooLarge(width, height, maxSide);

            ImageResult image;
            try
            {
                image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception e)
            {
                return "Picture cannot be decoded: " + e.Message;
            }
            if (image.Width != width || image.Height != height || image.Data == null
                || image.Data.LongLength != (long)width * height * 4)
                return "Picture cannot be decoded: inconsistent pixel data";

            picture = new Picture(width, height, image.Data);
            return null;
        }
    }

    private static string TooLarge(long width, long height, int maxSide) => string.Create(
        CultureInfo.InvariantCulture, $"Picture is {width}x{height}, larger than {maxSide}x{maxSide}");
}
