/*
 * Checks the shared helpers on their own: PageThen, which runs a script and hands its boolean
 * result to a continuation, and LoadRecords, XmlPayload and FrameContext, which turn a frame into
 * records and typed fields. Bad input surfaces as a FormatException or XmlException from the
 * parsers, whereas PageThen catches failures and writes them to the log.
 */
using Parley.Core.ServerMessages;
using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.ServerMessages;

/// <summary>What every handler builds on: completions read as booleans, XML payloads, typed fields.</summary>
public sealed class HandlerSupportTests : AppTest
{
    public HandlerSupportTests() => test.Started();

    [Theory]
    [InlineData("true", true)]
    [InlineData("False", false)]
    [InlineData("TRUE", true)]
    public void PageThen_BooleanResult_ContinuesWithIt(string result, bool expected)
    {
        bool? seen = null;
        // Plain interpolation would render the second hole as True; the expected script has true,
        // so PageThen formats the holes as script literals itself.
        test.App.PageThen($"setBlink('{"u1"}',{true})", found => seen = found);

        test.Page.Complete(result);

        Assert.Equal("setBlink('u1',true)", Assert.Single(test.Page.Evaluated));
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// None of these parses as a boolean, not even "1", so the continuation is dropped instead of
    /// running with a guessed value.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("1")]
    public void PageThen_OtherResult_AbandonsAndLogs(string result)
    {
        var continued = false;
        test.App.PageThen($"setBlink('{"u1"}',{true})", _ => continued = true);

        test.Page.Complete(result);

        Assert.False(continued);
        Assert.StartsWith("Page call completion abandoned: FormatException", test.Engine.Logs[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Complete returns normally although the continuation throws; the log line carries the
    /// exception's type and message.
    /// </summary>
    [Fact]
    public void PageThen_FailingContinuation_IsLoggedNotThrown()
    {
        test.App.PageThen($"findContactThenClick('{"x"}')", _ => throw new InvalidOperationException("boom"));

        test.Page.Complete("true");

        Assert.Equal("Page call completion abandoned: InvalidOperationException: boom", test.Engine.Logs[^1]);
    }

    /// <summary>
    /// The frame and the app must share one record list, not equal copies. An empty name element
    /// reads as "", but a missing one throws, so callers can tell the two apart.
    /// </summary>
    [Fact]
    public void LoadRecords_KeepsRecordsInFrameAndApp()
    {
        var frame = new FrameContext(["GET_FRIENDS", "<dat><rec><uuid>a</uuid><name></name></rec><rec><uuid>b</uuid></rec></dat>"]);

        var payload = test.App.LoadRecords(frame);

        Assert.Same(payload.Records, frame.records);
        Assert.Same(payload.Records, test.App.xnList);
        Assert.Equal(2, payload.Records.Count);
        Assert.Equal("", XmlPayload.Child(payload.Records[0]!, "name"));
        Assert.Equal("b", XmlPayload.Child(payload.Records[1]!, "uuid"));
        Assert.Throws<FormatException>(() => XmlPayload.Child(payload.Records[1]!, "name"));
    }

    [Fact]
    public void XmlPayload_DatAttributes_MissingOnesThrow()
    {
        var payload = XmlPayload.Parse("<dat id=\"7\" name=\"\"/>");

        Assert.Equal(("7", ""), (payload.DatAttribute("id"), payload.DatAttribute("name")));
        Assert.Throws<FormatException>(() => payload.DatAttribute("owner"));
        Assert.Throws<FormatException>(() => XmlPayload.Parse("<other/>").DatAttribute("id"));
    }

    /// <summary>
    /// An unclosed element and any document type declaration are both refused, so entities are
    /// never expanded.
    /// </summary>
    [Theory]
    [InlineData("<dat><rec>")]
    [InlineData("<!DOCTYPE dat [<!ENTITY x \"y\">]><dat>&x;</dat>")]
    public void XmlPayload_MalformedOrWithDocumentType_Throws(string xml) =>
        Assert.ThrowsAny<System.Xml.XmlException>(() => XmlPayload.Parse(xml));

    /// <summary>
    /// Index 0 is the command, so arguments count from 1. "1.5" is no integer, and index 4 lies
    /// past the last field; both give a FormatException, not an index error.
    /// </summary>
    [Fact]
    public void FrameContext_StartsReadersAtTheirOrigins()
    {
        var frame = new FrameContext(["CMD", "12", "-3", "1.5"]);

        Assert.Equal((-1, 0, 0, "", ""), (frame.cIndex, frame.c_, frame.i, frame.med, frame.mediaType));
        Assert.Equal((12, -3), (frame.IntField(1), frame.IntField(2)));
        Assert.Throws<FormatException>(() => frame.IntField(3));
        Assert.Throws<FormatException>(() => frame.Field(4));
    }
}
