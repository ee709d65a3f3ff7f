using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace HitchHaul.Platform.Xml;

/// <summary>
/// Parsing of documents that come from the network. A document type declaration is refused
/// outright, so neither entity expansion nor an external entity can be used, and with no
/// resolver nothing is ever fetched. A document nested deeper than <see cref="MaxDepth"/> or
/// holding more than <see cref="MaxElements"/> elements is refused before any tree is built:
/// building one for a deeply nested document costs time that grows with the square of the depth.
/// White space is kept as it stands in the text.
/// </summary>
public static class SafeXml
{
    /// <summary>Deepest element nesting accepted; a feed needs three or four.</summary>
    public const int MaxDepth = 32;

    /// <summary>Most elements accepted; a feed of a thousand entries has about three thousand.</summary>
    public const int MaxElements = 20_000;

    /// <summary>The start of the error text for a document over the limits.</summary>
    public const string OverLimits = "feed refused: ";

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = false,
        IgnoreComments = false,
        IgnoreProcessingInstructions = false,
        CloseInput = true,
    };

    /// <summary>
    /// True and the document, or false and the parser's message (an empty text included), or a
    /// message starting with <see cref="OverLimits"/>. Safe to call from any thread.
    /// </summary>
    public static bool TryParse(string text,
        [NotNullWhen(true)] out XDocument? document,
        [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        document = null;
        try
        {
            // A first pass with the reader alone: it costs the same for every element, however deep,
            // and stops at the first element past a limit.
            error = CheckLimits(text);
            if (error != null) return false;
            // XmlReader.Create copies the settings, so the shared instance is never changed.
            using var reader = XmlReader.Create(new StringReader(text), Settings);
            document = XDocument.Load(reader, LoadOptions.PreserveWhitespace);
            error = null;
            return true;
        }
        catch (XmlException e)
        {
            document = null;
            error = e.Message;
            return false;
        }
    }

    private static string? CheckLimits(string text)
    {
        using var reader = XmlReader.Create(new StringReader(text), Settings);
        int elements = 0;
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (++elements > MaxElements)
                return string.Create(CultureInfo.InvariantCulture, $"{OverLimits}more than {MaxElements} elements");
            // Depth counts from 0 at the root element.
            if (reader.Depth >= MaxDepth)
                return string.Create(CultureInfo.InvariantCulture, $"{OverLimits}elements nested deeper than {MaxDepth}");
        }
        return null;
    }
}
