using System.Xml.Linq;

namespace HitchHaul.Game.Promo;

/// <summary>Element names of the feed compared as written in the document: case and prefix included.</summary>
internal static class FeedNames
{
    /// <summary>
    /// True when the element is written as <paramref name="name"/>, with no prefix; a default
    /// namespace on the document does not change that, "p:ad" or "Ad" does.
    /// </summary>
    public static bool Is(XElement e, string name) =>
        string.Equals(e.Name.LocalName, name, StringComparison.Ordinal)
        && (e.Name.Namespace == XNamespace.None || string.IsNullOrEmpty(e.GetPrefixOfNamespace(e.Name.Namespace)));

    public static XElement? FirstChild(XElement parent, string name)
    {
        foreach (var child in parent.Elements())
            if (Is(child, name)) return child;
        return null;
    }
}
