using System.Xml;

namespace Parley.ChatServer.Protocol;

/// <summary>
/// Builds the list payloads that clients read with "//dat/rec":
/// &lt;dat&gt;&lt;rec&gt;&lt;uuid&gt;…&lt;/uuid&gt;…&lt;/rec&gt;…&lt;/dat&gt;, every value escaped by the XML writer.
/// </summary>
internal static class XmlRecords
{
    private static readonly XmlWriterSettings Settings = new()
    {
        OmitXmlDeclaration = true,
        NewLineHandling = NewLineHandling.Entitize,
    };

    /// <summary>One &lt;rec&gt; per record, its children in the order of <paramref name="names"/>.</summary>
    public static string List<T>(IEnumerable<T> records, IReadOnlyList<string> names, Func<T, IReadOnlyList<string>> values) =>
        List(records, names, values, datAttributes: []);

    /// <summary>Like <see cref="List{T}"/>, with attributes on the &lt;dat&gt; element.</summary>
    public static string List<T>(
        IEnumerable<T> records,
        IReadOnlyList<string> names,
        Func<T, IReadOnlyList<string>> values,
        IReadOnlyList<(string Name, string Value)> datAttributes) =>
        Write(writer =>
        {
            writer.WriteStartElement("dat");
            foreach (var (name, value) in datAttributes)
            {
                writer.WriteAttributeString(name, XmlText(value));
            }

            foreach (var record in records)
            {
                var row = values(record);
                writer.WriteStartElement("rec");
                for (var i = 0; i < names.Count; i++)
                {
                    writer.WriteElementString(names[i], XmlText(row[i]));
                }

                writer.WriteEndElement();
            }

            writer.WriteFullEndElement();
        });

    /// <summary>A single &lt;dat/&gt; element carrying the values as attributes.</summary>
    public static string Attributes(IReadOnlyList<(string Name, string Value)> attributes) =>
        Write(writer =>
        {
            writer.WriteStartElement("dat");
            foreach (var (name, value) in attributes)
            {
                writer.WriteAttributeString(name, XmlText(value));
            }

            writer.WriteEndElement();
        });

    private static string Write(Action<XmlWriter> body)
    {
        using var text = new StringWriter();
        using (var writer = XmlWriter.Create(text, Settings))
        {
            body(writer);
        }

        return text.ToString();
    }

    // Characters XML 1.0 cannot carry at all (control characters, lone surrogates) would make the
    // client's parser reject the whole list; they are dropped from the value instead.
    private static string XmlText(string value)
    {
        var text = new System.Text.StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (XmlConvert.IsXmlChar(value[i]))
            {
                text.Append(value[i]);
            }
            else if (i + 1 < value.Length && XmlConvert.IsXmlSurrogatePair(value[i + 1], value[i]))
            {
                text.Append(value, i, 2);
                i++;
            }
        }

        return text.ToString();
    }
}
