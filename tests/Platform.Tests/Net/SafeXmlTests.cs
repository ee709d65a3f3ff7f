using System.Xml.Linq;
using HitchHaul.Platform.Xml;

namespace HitchHaul.Platform.Tests.Net;

public sealed class SafeXmlTests : IAsyncLifetime
{
    private readonly LoopbackServer _server = new(x => x.RespondAsync("200 OK", "<!ENTITY leak \"fetched\">"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => _server.DisposeAsync().AsTask();

    [Fact]
    public void A_feed_parses_with_its_white_space_kept()
    {
        const string feed = "<feed>\n  <ad><adstorelink>  market://details?id=a  </adstorelink></ad>\n</feed>";

        Assert.True(SafeXml.TryParse(feed, out var document, out var error));
        Assert.Null(error);
        Assert.Equal("  market://details?id=a  ", document.Descendants("adstorelink").Single().Value);
        Assert.IsType<XText>(document.Root!.FirstNode);
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        // name, document, text the parser's message contains
        { "empty", "", "Root element is missing" },
        { "unclosed", "<feed><ad>", "unexpected end of file" },
        { "two roots", "<a/><b/>", "multiple root elements" },
        {
            "billion laughs",
            """
            <?xml version="1.0"?>
            <!DOCTYPE lolz [
              <!ENTITY lol "lol">
              <!ENTITY lol2 "&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;">
              <!ENTITY lol3 "&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;">
              <!ENTITY lol4 "&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;">
            ]>
            <lolz>&lol4;</lolz>
            """,
            "DTD is prohibited"
        },
        {
            "external entity",
            """<?xml version="1.0"?><!DOCTYPE feed [<!ENTITY ext SYSTEM "{server}/secret">]><feed>&ext;</feed>""",
            "DTD is prohibited"
        },
        {
            "external subset",
            """<!DOCTYPE feed SYSTEM "{server}/feed.dtd"><feed>&leak;</feed>""",
            "DTD is prohibited"
        },
        {
            "parameter entity",
            """<!DOCTYPE feed [<!ENTITY % p SYSTEM "{server}/p.dtd"> %p;]><feed/>""",
            "DTD is prohibited"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_and_dtd_documents_fail_with_the_parsers_message_and_fetch_nothing(string name, string text, string message)
    {
        string doc = text.Replace("{server}", _server.Url(""), StringComparison.Ordinal);

        Assert.False(SafeXml.TryParse(doc, out var document, out var error), name);
        Assert.Null(document);
        Assert.Contains(message, error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(_server.Paths);
    }

    public static TheoryData<string, string, string?> Limits => new()
    {
        // name, document, refusal (null: parsed)
        { "nested to the limit", Nested(SafeXml.MaxDepth), null },
        { "nested one past the limit", Nested(SafeXml.MaxDepth + 1), "feed refused: elements nested deeper than 32" },
        { "150,000 nested elements (1 MiB)", Nested(149_000), "feed refused: elements nested deeper than 32" },
        { "elements up to the limit", Flat(SafeXml.MaxElements - 1), null },
        { "one element past the limit", Flat(SafeXml.MaxElements), "feed refused: more than 20000 elements" },
        // The limits come before the end of the text: a cut-off document past them is refused for them.
        { "deep and unclosed", Nested(200)[..(200 * 3)], "feed refused: elements nested deeper than 32" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Documents_over_the_depth_or_element_limit_are_refused(string name, string text, string? refusal)
    {
        bool parsed = SafeXml.TryParse(text, out var document, out var error);

        Assert.Equal(refusal == null, parsed);
        Assert.Equal(refusal, error);
        Assert.Equal(refusal == null, document != null);
        _ = name;
    }

    private static string Nested(int depth) => string.Concat(Enumerable.Repeat("<a>", depth)) + string.Concat(Enumerable.Repeat("</a>", depth));

    /// <summary>A root holding <paramref name="children"/> empty elements.</summary>
    private static string Flat(int children) => "<f>" + string.Concat(Enumerable.Repeat("<b/>", children)) + "</f>";
}
