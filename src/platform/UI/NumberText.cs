using System.Globalization;

namespace HitchHaul.Platform.UI;

/// <summary>
/// Decimal texts of small non-negative whole numbers, each made once and kept, so a readout that
/// changes every few frames (speed, money, countdowns) does not make a new string each time.
/// </summary>
public static class NumberText
{
    private const int Kept = 1000;
    private static readonly string?[] Texts = new string?[Kept];

    public static string Of(int value) =>
        (uint)value < Kept
            ? Texts[value] ??= value.ToString(CultureInfo.InvariantCulture)
            : value.ToString(CultureInfo.InvariantCulture);
}
