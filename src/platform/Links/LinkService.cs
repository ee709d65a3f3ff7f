using System.Diagnostics;
using System.Globalization;
using HitchHaul.Platform.Diagnostics;

namespace HitchHaul.Platform.Links;

/// <summary>
/// Opens links in the desktop's browser or store handler. Only absolute http and https links
/// and the schemes named at construction pass; the opener is started directly with the link as
/// its one argument, never through a shell. In recording mode links are only logged and kept.
/// </summary>
public sealed class LinkService
{
    public const int MaxLength = 2048;

    // Characters that a shell or a script-based opener could give a meaning to. '&', '?', '=',
    // '#', '%' and '+' stay allowed: real store and web links need them, and the link never
    // reaches a shell here.
    private const string Forbidden = ";|`$<>\"'\\^{}";

    // Schemes that run code or reach local files whatever the configuration says.
    private static readonly string[] NeverAllowed = ["javascript", "vbscript", "data", "file", "blob", "about"];

    private readonly Log _log;
    private readonly HashSet<string> _schemes = new(StringComparer.Ordinal) { "http", "https" };
    private readonly List<string> _opened = [];

    /// <param name="log">Where "link opened: ..." and "link refused: ..." lines go.</param>
    /// <param name="record">Record links instead of starting the opener (tests, headless runs).</param>
    /// <param name="extraSchemes">Further schemes to allow, such as the store's own.</param>
    public LinkService(Log log, bool record, IEnumerable<string>? extraSchemes = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Recording = record;
        foreach (var scheme in extraSchemes ?? [])
        {
            if (!IsSchemeName(scheme))
                throw new ArgumentException($"not a scheme name: '{scheme}'", nameof(extraSchemes));
            string lower = scheme.ToLowerInvariant();
            if (Array.IndexOf(NeverAllowed, lower) >= 0)
                throw new ArgumentException($"scheme '{scheme}' cannot be allowed", nameof(extraSchemes));
            _schemes.Add(lower);
        }
    }

    public bool Recording { get; }

    /// <summary>True for a scheme that can never be allowed (any case): it runs code or reaches local files.</summary>
    public static bool IsForbiddenScheme(string scheme) =>
        Array.IndexOf(NeverAllowed, scheme.ToLowerInvariant()) >= 0;

    /// <summary>Links accepted so far, in order (in both modes).</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>
    /// True when the link was opened (or recorded); false and a log line when refused. White space
    /// around the link is dropped first: feeds and settings files often carry it from their layout.
    /// </summary>
    public bool Open(string url)
    {
        url = url?.Trim() ?? "";
        string? reason = Check(url);
        if (reason != null)
        {
            _log.Write("link refused: " + reason);
            return false;
        }

        if (!Recording)
        {
            try
            {
                using var process = Process.Start(CreateStartInfo(url));
                if (process == null)
                {
                    _log.Write("link refused: opener did not start");
                    return false;
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
                _log.Write("link refused: opener failed: " + e.Message);
                return false;
            }
        }
        _opened.Add(url);
        _log.Write("link opened: " + url);
        return true;
    }

    /// <summary>Null when the link may be opened, otherwise the reason it may not (white space around it is ignored).</summary>
    public string? Check(string? url)
    {
        url = url?.Trim();
        if (string.IsNullOrEmpty(url)) return "empty link";
        if (url.Length > MaxLength) return string.Create(CultureInfo.InvariantCulture, $"longer than {MaxLength} characters");
        foreach (char c in url)
        {
            if (char.IsControl(c)) return "control character";
            if (char.IsWhiteSpace(c)) return "white space";
            // Only printable ASCII: keeps out look-alike and direction-changing characters.
            if (c > '~') return "non-ASCII character";
            if (Forbidden.Contains(c, StringComparison.Ordinal)) return $"character '{c}' not allowed";
        }

        int colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !IsSchemeName(url[..colon])) return "not an absolute link";
        string scheme = url[..colon].ToLowerInvariant();
        if (!_schemes.Contains(scheme)) return $"scheme '{scheme}' not allowed";
        // A user name or password before the host is a classic disguise ("http://store.example@evil/"),
        // and no store or web page of ours needs one.
        if (HasUserInfo(url, colon)) return "user name or password in link";

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !string.Equals(uri.Scheme, scheme, StringComparison.Ordinal)
            || ((scheme == "http" || scheme == "https") && uri.Host.Length == 0))
            return "not an absolute link";
        return null;
    }

    /// <summary>The opener for this desktop, with the link as its only argument.</summary>
    internal static ProcessStartInfo CreateStartInfo(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <summary>True when the authority (after "scheme://", up to the path, query or fragment) holds an '@'.</summary>
    private static bool HasUserInfo(string url, int colon)
    {
        var rest = url.AsSpan(colon + 1);
        if (!rest.StartsWith("//")) return false;
        rest = rest[2..];
        int end = rest.IndexOfAny('/', '?', '#');
        if (end >= 0) rest = rest[..end];
        return rest.Contains('@');
    }

    private static bool IsSchemeName(string s)
    {
        if (s.Length == 0 || !char.IsAsciiLetter(s[0])) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        return true;
    }
}
