using System.Xml;

namespace Parley.ChatServer.Tests.Support;

/// <summary>Reads list payloads the way clients do: the records of "//dat/rec" and their children's inner text.</summary>
internal static class Xml
{
    public static List<Dictionary<string, string>> Records(string xml)
    {
        var document = new XmlDocument();
        document.LoadXml(xml);
        return [.. document.SelectNodes("//dat/rec")!.Cast<XmlElement>()
            .Select(rec => rec.ChildNodes.Cast<XmlElement>().ToDictionary(child => child.Name, child => child.InnerText))];
    }

    /// <summary>The attributes of the single "//dat" element.</summary>
    public static Dictionary<string, string> Attributes(string xml)
    {
        var document = new XmlDocument();
        document.LoadXml(xml);
        var dat = (XmlElement)document.SelectSingleNode("//dat")!;
        return dat.Attributes.Cast<XmlAttribute>().ToDictionary(a => a.Name, a => a.Value);
    }

    /// <summary>One record's values in the order of <paramref name="names"/>, for compact assertions.</summary>
    public static string[] Values(Dictionary<string, string> record, params string[] names) => [.. names.Select(n => record[n])];
}
