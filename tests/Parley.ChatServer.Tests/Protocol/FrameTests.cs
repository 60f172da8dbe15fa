/*
 * Pins down how chat frames are split into fields and joined again around the '▬' separator.
 * Parsing and joining are checked separately against literal text, so an error made the same way
 * in both would still show.
 */
using Parley.ChatServer.Protocol;

namespace Parley.ChatServer.Tests.Protocol;

public sealed class FrameTests
{
    [Theory]
    [InlineData("HELLO", new[] { "HELLO" })]
    [InlineData("HELLO▬", new[] { "HELLO", "" })]
    [InlineData("CMD▬▬value▬", new[] { "CMD", "", "value", "" })]
    [InlineData("▬", new[] { "", "" })]
    public void Parse_Text_KeepsEmptyFields(string text, string[] expected)
    {
        var frame = Frame.Parse(text);

        // Reads every field through the indexer, so Count and the indexer are checked together;
        // "▬" alone must give two empty fields.
        Assert.Equal(expected, Enumerable.Range(0, frame.Count).Select(i => frame[i]));
    }

    [Fact]
    public void Indexer_MissingField_IsMalformed()
    {
        var frame = Frame.Parse("GET_USER▬ann");

        // The frame has two fields, at 0 and 1, so 2 is the first index past the end.
        var error = Assert.Throws<MalformedFrameException>(() => frame[2]);
        Assert.Contains("GET_USER", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Join_Fields_PutsOneSeparatorBetweenNeighbours()
    {
        Assert.Equal("GET_OWN_DATA", Frame.Join("GET_OWN_DATA"));
        Assert.Equal("SET_OWN_DATA▬", Frame.Join("SET_OWN_DATA", ""));
        Assert.Equal("GET_USER▬OK▬u1▬▬0", Frame.Join("GET_USER", "OK", "u1", "", "0"));
    }

    [Fact]
    public void Join_FieldHoldingTheSeparator_Throws()
    {
        Assert.Throws<ArgumentException>(() => Frame.Join("GET_OWN_DATA", "a▬b"));
    }
}
