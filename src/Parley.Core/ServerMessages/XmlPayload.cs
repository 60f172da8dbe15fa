using System.Xml;

namespace Parley.Core.ServerMessages;

/// <summary>
/// The XML document that list commands carry in field 1: records are the elements "//dat/rec",
/// a record's values the inner texts of its children; a few commands read attributes of "//dat".
/// </summary>
public sealed class XmlPayload
{
    private readonly XmlDocument document;

    private XmlPayload(XmlDocument document)
    {
        this.document = document;
        Records = document.SelectNodes("//dat/rec")!;
    }

    public XmlNodeList Records { get; }

    /// <exception cref="XmlException">The text is not a well-formed document.</exception>
    public static XmlPayload Parse(string xml) => new(SafeXml.Parse(xml));

    /// <summary>The inner text of the record's child element; empty for an empty child.</summary>
    /// <exception cref="FormatException">The record has no such child.</exception>
    public static string Child(XmlNode record, string name) =>
        record[name]?.InnerText ?? throw new FormatException($"Record has no element \"{name}\".");

    /// <summary>An attribute of the "//dat" element.</summary>
    /// <exception cref="FormatException">There is no "//dat" element or it lacks the attribute.</exception>
    public string DatAttribute(string name)
    {
        var dat = document.SelectSingleNode("//dat") ?? throw new FormatException("Payload has no dat element.");
        return dat.Attributes?[name]?.Value ?? throw new FormatException($"dat has no attribute \"{name}\".");
    }
}
