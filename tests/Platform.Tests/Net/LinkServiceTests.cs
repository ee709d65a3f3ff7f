using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Links;

namespace HitchHaul.Platform.Tests.Net;

public sealed class LinkServiceTests
{
    public static TheoryData<string, bool, string?> Links => new()
    {
        // link, store scheme configured, refusal reason (null: opened)
        { "https://example.com/app?id=1&ref=menu#top", false, null },
        { "http://example.com/privacy", false, null },
        { "HTTPS://example.com/", false, null },
        { "market://details?id=com.example.truck", true, null },
        { "market://details?id=com.example.truck", false, "scheme 'market' not allowed" },
        { "javascript:alert(1)", true, "scheme 'javascript' not allowed" },
        { "file:///etc/passwd", true, "scheme 'file' not allowed" },
        { "data:text/html,hi", false, "scheme 'data' not allowed" },
        { "/details?id=1", false, "not an absolute link" },
        { "example.com/app", false, "not an absolute link" },
        { "//example.com/app", false, "not an absolute link" },
        { "https:example.com", false, "not an absolute link" },
        { "https:/example.com", false, "not an absolute link" },
        { "https://", false, "not an absolute link" },
        { "", false, "empty link" },
        { "https://example.com/\n--flag", false, "control character" },
        { "https://example.com/\u0000", false, "control character" },
        { "https://example.com/a b", false, "white space" },
        { "http://user:pass@example.com/", false, "user name or password in link" },
        { "https://store.example.com@evil.test/app", false, "user name or password in link" },
        { "http://@example.com/", false, "user name or password in link" },
        { "market://someone@details?id=1", true, "user name or password in link" },
        { "https://example.com/a?mail=me@example.com", false, null },
        { "https://example.com/@team", false, null },
        { "https://example.com/a\u00a0b", false, "white space" },
        { "https://exаmple.com/", false, "non-ASCII character" },
        { "https://example.com/;rm", false, "character ';' not allowed" },
        { "https://example.com/|sh", false, "character '|' not allowed" },
        { "https://example.com/`id`", false, "character '`' not allowed" },
        { "https://example.com/$(id)", false, "character '$' not allowed" },
        { "https://example.com/\"x", false, "character '\"' not allowed" },
        { "https://example.com/" + new string('a', 2048 - 20), false, null },
        { "https://example.com/" + new string('a', 2049 - 20), false, "longer than 2048 characters" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Links_are_opened_or_refused_with_a_reason(string url, bool storeScheme, string? reason)
    {
        var log = new Log();
        var links = new LinkService(log, record: true, storeScheme ? ["market"] : null);

        bool opened = links.Open(url);

        Assert.Equal(reason == null, opened);
        if (reason == null)
        {
            Assert.Equal([url], links.Opened);
            Assert.Equal(["link opened: " + url], log.Snapshot());
        }
        else
        {
            Assert.Empty(links.Opened);
            Assert.Equal(["link refused: " + reason], log.Snapshot());
        }
    }

    [Theory]
    [InlineData(" https://example.com/padded ", "https://example.com/padded")]
    [InlineData("\n\t market://details?id=1\r\n", "market://details?id=1")]
    public void White_space_around_a_link_is_dropped_before_it_is_vetted(string url, string opened)
    {
        var log = new Log();
        var links = new LinkService(log, record: true, ["market"]);
        Assert.True(links.Open(url));
        Assert.Equal([opened], links.Opened);
        Assert.False(links.Open("  http://user:pass@example.com/  "));
        Assert.Equal("link refused: user name or password in link", log.Snapshot()[^1]);
    }

    [Theory]
    [InlineData("javascript")]
    [InlineData("FILE")]
    [InlineData("mar ket")]
    [InlineData("1abc")]
    [InlineData("")]
    public void Dangerous_or_malformed_schemes_cannot_be_configured(string scheme)
    {
        Assert.Throws<ArgumentException>(() => new LinkService(new Log(), record: true, [scheme]));
    }

    [Fact]
    public void The_opener_gets_the_link_as_its_only_argument_without_a_shell()
    {
        const string url = "https://example.com/app?id=1&ref=menu";

        var info = LinkService.CreateStartInfo(url);

        Assert.False(info.UseShellExecute);
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal(string.Empty, info.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", info.FileName);
        if (OperatingSystem.IsMacOS()) Assert.Equal("open", info.FileName);
    }
}
