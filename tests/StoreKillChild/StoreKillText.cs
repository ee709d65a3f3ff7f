using System.Globalization;

namespace HitchHaul.StoreKillChild;

/// <summary>The text the child writes for a value: its number, then filler of varying length so some writes span several pages.</summary>
internal static class StoreKillText
{
    public static string For(int i) =>
        i.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + (i % 26)), (int)((uint)i * 7919u % 9000u));

    /// <summary>The number a text was written for, or null when it does not have the form.</summary>
    public static int? NumberOf(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0) return null;
        if (!int.TryParse(text.AsSpan(0, colon), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return null;
        return string.Equals(text, For(i), StringComparison.Ordinal) ? i : null;
    }
}
