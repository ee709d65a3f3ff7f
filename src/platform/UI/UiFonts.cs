namespace HitchHaul.Platform.UI;

/// <summary>Where the widget fonts come from: the first TrueType file found in the usual places.</summary>
public static class UiFonts
{
    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    };

    /// <summary>Set to use another regular font file; null searches the usual places.</summary>
    public static string? RegularPath { get; set; }

    public static string? BoldPath { get; set; }

    /// <summary>The regular font file in use, or null for the built-in pixel font.</summary>
    public static string? FindRegular() => Find(RegularPath, RegularCandidates);

    /// <summary>The bold font file in use; falls back to the regular one.</summary>
    public static string? FindBold() => Find(BoldPath, BoldCandidates) ?? FindRegular();

    private static string? Find(string? chosen, string[] candidates)
    {
        if (chosen != null) return File.Exists(chosen) ? chosen : null;
        foreach (var c in candidates) if (File.Exists(c)) return c;
        return null;
    }
}
