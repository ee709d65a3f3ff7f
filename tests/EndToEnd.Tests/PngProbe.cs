/*
 * Counts a picture's distinct colours by packing each pixel's red, green and blue into one int and
 * collecting these in a set; alpha is ignored.
 */
using StbImageSharp;

namespace HitchHaul.EndToEnd.Tests;

internal static class PngProbe
{
    /// <summary>Number of distinct colours, capped at 10,000: 1 means a blank picture.</summary>
    public static int DistinctColours(string path)
    {
        using var s = File.OpenRead(path);
        var img = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
        var seen = new HashSet<int>();
        for (int i = 0; i < img.Data.Length && seen.Count < 10000; i += 4)
            seen.Add(img.Data[i] | img.Data[i + 1] << 8 | img.Data[i + 2] << 16);
        return seen.Count;
    }
}
