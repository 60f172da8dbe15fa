/*
 * Pins the text form of protocol frames: Join puts ▬ between fields and Split takes them apart
 * again. Empty fields carry meaning, so both directions must keep them.
 */
using CsCheck;
using Parley.Core.App;

namespace Parley.Core.Tests.App;

public class FrameTests
{
    [Theory]
    [InlineData("HELLO", new[] { "HELLO" })]
    [InlineData("HELLO▬", new[] { "HELLO", "" })]
    [InlineData("CMD▬▬value▬", new[] { "CMD", "", "value", "" })]
    [InlineData("", new string[0])]
    public void Split_CountsEveryEmptyPieceAsField(string text, string[] fields) =>
        Assert.Equal(fields, Frame.Split(text));

    [Fact]
    public void Join_PutsSeparatorsOnlyBetweenFields()
    {
        Assert.Equal("GET_OWN_DATA", Frame.Join("GET_OWN_DATA"));
        Assert.Equal("HELLO▬", Frame.Join("HELLO", ""));
        Assert.Equal("GET_USER▬a▬▬c", Frame.Join("GET_USER", "a", "", "c"));
    }

    [Fact]
    public void Join_FieldHoldingSeparator_Throws() =>
        Assert.Throws<ArgumentException>(() => Frame.Join("MESSAGE_SEND", "one▬two"));

    /// <summary>
    /// The alphabet leaves out ▬, which Join refuses. The fixed first field keeps the joined text
    /// from being empty, the one case where Split returns nothing.
    /// </summary>
    [Fact]
    public void Split_OfJoin_GivesTheFieldsBack() =>
        Gen.String[Gen.Char["ab \n\u2028"], 0, 6].Array[0, 6].Sample(arguments =>
        {
            string[] fields = ["CMD", .. arguments];
            Assert.Equal(fields, Frame.Split(Frame.Join(fields)));
        });
}
