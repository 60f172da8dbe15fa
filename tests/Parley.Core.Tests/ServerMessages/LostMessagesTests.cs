/*
 * Plays GET_LOST_MESSAGE frames, which list messages that waited for the user. The records are
 * worked through one at a time: each is stored, setBlink is run for its owner, and the next record
 * waits for that call to complete. A "false" result inserts one more page call that adds the
 * sender to the contact list. After the last record the chain moves on with GET_CHANNELS, unless
 * the content was already loaded. The tests therefore steer progress through test.Page.Complete.
 */
using System.Xml;
using static Parley.Core.Tests.ServerMessages.Payload;

namespace Parley.Core.Tests.ServerMessages;

public sealed class LostMessagesTests : SignedInTest
{
    public LostMessagesTests() => test.App.XmlClass.XML_InitFile("me");

    private static string Lost(string owner, string message, string size = ";", string login = "", string type = "0") =>
        Rec(("owner", owner), ("message", message), ("type", type), ("time", "14.03.2026 15:00"), ("size", size), ("owner_name", "Name " + owner), ("login", login));

    private List<(string Owner, string Data, string Size, string Type)> Stored(string conversation) =>
        test.App.XmlClass.SelectConversation(conversation)?.ChildNodes.Cast<XmlElement>()
            .Select(r => (r["owner"]!.InnerText, r["data"]!.InnerText, r["data"]!.GetAttribute("size"), r["type"]!.InnerText))
            .ToList() ?? [];

    /// <summary>
    /// With no records there is no page call to wait for, so the next request leaves during Receive
    /// itself. Once contentWasLoaded is true, nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "GET_CHANNELS" })]
    [InlineData(true, new string[0])]
    public void GetLostMessage_EmptyList_NoSoundAndChainGoesOnAtOnce(bool contentWasLoaded, string[] frames)
    {
        test.App.contentWasLoaded = contentWasLoaded;

        test.Receive("GET_LOST_MESSAGE▬<dat></dat>");

        Assert.Empty(test.Sound.Played);
        Assert.Empty(test.Alerts.Told);
        Assert.Empty(test.Page.Evaluated);
        Assert.Equal(frames, test.Link.Sent);
    }

    /// <summary>
    /// The completions run as follows: "true" ends u2's first record, "false" for u3 asks for a
    /// contact entry, "undefined" ends that call and lets "again" be stored, and the final "true"
    /// releases GET_CHANNELS. That makes four scripts, but one sound and one alert for the whole
    /// list. The size "300;200;x" is stored as "200".
    /// </summary>
    [Fact]
    public void GetLostMessage_ThreeRecords_StoresAndSignalsOneRecordPerCompletion()
    {
        test.Receive("GET_LOST_MESSAGE▬" + Dat(Lost("u2", "hi"), Lost("u3", "photo.jpg", "300;200;x", login: "cy", type: "1"), Lost("u2", "again")));

        Assert.Equal("missed", Assert.Single(test.Sound.Played).Name);
        Assert.Equal(["waited 3"], test.Alerts.Told);
        Assert.Equal(["setBlink('u2',true);"], test.Page.Evaluated);
        Assert.Single(Stored("u2"));

        test.Page.Complete("true");

        Assert.Equal([("u3", "photo.jpg", "200", "1")], Stored("u3"));
        Assert.Equal("setBlink('u3',true);", test.Page.Evaluated[^1]);

        test.Page.Complete("false");

        Assert.Equal($"createContactListItem('Name u3','@cy', 'u3', '{Picture("u3")}', 3, 0, false);", test.Page.Evaluated[^1]);
        Assert.Single(Stored("u2"));

        test.Page.Complete("undefined");

        Assert.Equal([("u2", "hi", "", "0"), ("u2", "again", "", "0")], Stored("u2"));
        Assert.Empty(test.Link.Sent);

        test.Page.Complete("true");

        Assert.Equal(["GET_CHANNELS"], test.Link.Sent);
        Assert.Single(test.Sound.Played);
        Assert.Equal(4, test.Page.Evaluated.Count);
    }

    /// <summary>
    /// Storing a message and writing the file are separate steps. Message a reaches the disk with
    /// the first OnAfterFrameUpdates; b and c are stored by two completions but counted on disk
    /// only after the next update, giving 3. The last completion ends the list and saves d at once,
    /// without waiting for an update.
    /// </summary>
    [Fact]
    public void GetLostMessage_Burst_SavedOncePerFrameAndAtItsEnd()
    {
        test.Receive("GET_LOST_MESSAGE▬" + Dat(Lost("u2", "a"), Lost("u2", "b"), Lost("u2", "c"), Lost("u2", "d")));
        Assert.Equal(0, RecordsOnDisk());

        test.App.OnAfterFrameUpdates();
        Assert.Equal(1, RecordsOnDisk());

        test.Page.Complete("true");
        test.Page.Complete("true");
        Assert.Equal(1, RecordsOnDisk());

        test.App.OnAfterFrameUpdates();
        Assert.Equal(3, RecordsOnDisk());

        test.Page.Complete("true");
        Assert.Equal(3, RecordsOnDisk());
        test.Page.Complete("true");

        Assert.Equal(4, RecordsOnDisk());
        Assert.Equal(["GET_CHANNELS"], test.Link.Sent);
    }

    /// <summary>
    /// Reads through a second XmlClass on the same engine, so it counts what was saved and not what
    /// the app holds in memory.
    /// </summary>
    private int RecordsOnDisk()
    {
        var reloaded = new Parley.Core.History.XmlClass(test.Engine);
        reloaded.XML_InitFile("me");
        return reloaded.SelectConversation("u2")?.ChildNodes.Count ?? 0;
    }

    /// <summary>
    /// An empty login falls back to the owner's uuid after the "@".
    /// </summary>
    [Fact]
    public void GetLostMessage_UnknownSenderWithoutLogin_IsAddedTaggedByUuid()
    {
        test.Receive("GET_LOST_MESSAGE▬" + Dat(Lost("u2", "hi")));
        test.Page.Complete("false");

        Assert.Equal($"createContactListItem('Name u2','@u2', 'u2', '{Picture("u2")}', 3, 0, false);", test.Page.Evaluated[^1]);
    }

    /// <summary>
    /// The first record lacks the size element and the second has a size without ";". Neither
    /// causes a page call, so u4 is reached within Receive. The log numbers the records from 1.
    /// </summary>
    [Fact]
    public void GetLostMessage_BadRecords_AreSkippedAndChainGoesOn()
    {
        var noSize = Rec(("owner", "u3"), ("message", "m"), ("type", "0"), ("time", "t"));

        test.Receive("GET_LOST_MESSAGE▬" + Dat(noSize, Lost("u5", "hi", size: "300"), Lost("u4", "late")));

        Assert.Equal(["setBlink('u4',true);"], test.Page.Evaluated);
        test.Page.Complete("true");

        Assert.Empty(Stored("u3"));
        Assert.Empty(Stored("u5"));
        Assert.Single(Stored("u4"));
        Assert.Equal(["GET_CHANNELS"], test.Link.Sent);
        Assert.Single(test.Sound.Played);
        Assert.Contains(test.Engine.Logs, line => line.StartsWith("Lost message 1 skipped: Record has no element", StringComparison.Ordinal));
        Assert.Contains(test.Engine.Logs, line => line.StartsWith("Lost message 2 skipped: Size \"300\"", StringComparison.Ordinal));
    }
}
