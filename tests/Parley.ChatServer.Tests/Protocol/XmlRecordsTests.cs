/*
 * Checks the XML that carries lists and attributes to clients by parsing it with the Xml helper,
 * so escaping is judged by what a reader gets back. Only the empty list is compared as literal
 * text.
 */
using Parley.ChatServer.Protocol;
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Protocol;

public sealed class XmlRecordsTests
{
    /// <summary>
    /// The carriage returns matter: an XML parser turns a raw one into a line feed, so it survives
    /// only as a character reference.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("<b>&amp;\"quoted\" 'single'</b>")]
    [InlineData("line\r\nbreak\rcarriage")]
    [InlineData("Привет 🙂")]
    [InlineData("")]
    public void List_Value_ReadsBackUnchanged(string value)
    {
        var xml = XmlRecords.List([value], ["name", "other"], v => [v, "x"]);

        var record = Assert.Single(Xml.Records(xml));
        Assert.Equal([value, "x"], Xml.Values(record, "name", "other"));
    }

    [Fact]
    public void List_CharactersXmlCannotCarry_AreDropped()
    {
        // XML 1.0 allows neither U+0001 nor U+0000, and U+D800 is half a surrogate pair; the
        // letters around them must stay.
        var xml = XmlRecords.List(["a\u0001b\u0000c\uD800d"], ["name"], v => [v]);

        Assert.Equal("abcd", Xml.Records(xml)[0]["name"]);
    }

    [Fact]
    public void List_NoRecords_IsAnEmptyDat()
    {
        Assert.Equal("<dat></dat>", XmlRecords.List(Array.Empty<string>(), ["name"], v => [v]));
    }

    [Fact]
    public void Attributes_Values_ReadBackUnchanged()
    {
        // A parser reads a raw line feed inside an attribute as a space, so the final one must be
        // written escaped to come back.
        var xml = XmlRecords.Attributes([("id", "c1"), ("description", "one<br>two & \"three\"\n")]);

        Assert.Equal(new Dictionary<string, string> { ["id"] = "c1", ["description"] = "one<br>two & \"three\"\n" }, Xml.Attributes(xml));
    }
}
