using System.Xml;

namespace Parley.Core.ServerMessages;

/// <summary>Parses XML text without document type declarations, so no entity can expand or resolve.</summary>
public static class SafeXml
{
    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <exception cref="XmlException">The text is not a well-formed document.</exception>
    public static XmlDocument Parse(string text)
    {
        var document = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
        document.Load(reader);
        return document;
    }
}
