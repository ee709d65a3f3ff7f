using System.Diagnostics.CodeAnalysis;
using System.Xml;
using System.Xml.Linq;

namespace HitchHaul.Platform.Xml;

/// <summary>
/// Parsing of documents that come from the network. A document type declaration is refused
/// outright, so neither entity expansion nor an external entity can be used, and with no
/// resolver nothing is ever fetched. White space is kept as it stands in the text.
/// </summary>
public static class SafeXml
{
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
    /// True and the document, or false and the parser's message (an empty text included).
    /// </summary>
    public static bool TryParse(string text,
        [NotNullWhen(true)] out XDocument? document,
        [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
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
}
