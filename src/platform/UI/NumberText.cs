using System.Globalization;

namespace HitchHaul.Platform.UI;

/// <summary>
/// Decimal texts of small non-negative whole numbers, kept, so a readout that changes every few
/// frames (speed, money, countdowns) does not make a new string each time. All are made together on
/// first use, which falls when a readout is set up rather than on the first frame a value is reached.
/// </summary>
public static class NumberText
{
    private const int Kept = 1000;
    private static string[]? _texts;

    public static string Of(int value)
    {
        if ((uint)value >= Kept) return value.ToString(CultureInfo.InvariantCulture);
        var texts = _texts ??= Make();
        return texts[value];
    }

    private static string[] Make()
    {
        var texts = new string[Kept];
        for (int i = 0; i < Kept; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
