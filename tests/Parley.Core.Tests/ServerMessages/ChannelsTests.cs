/*
 * Checks the frames about channels: the lists of own and subscribed channels, channel details, and
 * creating, saving, deleting, subscribing and unsubscribing. Tests compare the exact script text
 * and play the page's part by calling Complete with a script result. Own channels are drawn at
 * once, while subscriptions are drawn one by one, each waiting for the script call before it. When
 * the last one completes, the page is shown and the load counts as finished. The flags
 * contentWasLoaded and needToUpdateFriendList decide whether one list request leads to the next.
 */
using Parley.Core.App;
using static Parley.Core.Tests.ServerMessages.Payload;

namespace Parley.Core.Tests.ServerMessages;

public sealed class ChannelsTests : SignedInTest
{
    /// <summary>
    /// The pseudo is empty by default, which makes the app tag the entry with the channel id
    /// instead.
    /// </summary>
    private static string Subscription(string id, string name, string pseudo = "") =>
        Rec(("channel", id), ("name", name), ("pseudo", pseudo));

    /// <summary>
    /// Expected script for a subscribed channel. It differs from an own channel's only in the final
    /// false, which marks it as not owned.
    /// </summary>
    private static string Subscribed(string id, string name, string tag) =>
        $"createContactListItem('{name}','@{tag}', '{id}', '', 4, 2,false);";

    [Fact]
    public void GetChannels_OwnChannels_TaggedByPseudoOrIdAndMarkedOwned()
    {
        var records = Dat(Rec(("id", "c1"), ("name", "News"), ("pseudo", "news")), Rec(("id", "c2"), ("name", "Misc"), ("pseudo", "")));

        test.Receive("GET_CHANNELS▬" + records);

        Assert.Equal(
        [
            "createContactListItem('News','@news', 'c1', '', 4, 2,true);",
            "createContactListItem('Misc','@c2', 'c2', '', 4, 2,true);",
        ], test.Page.Evaluated);
        Assert.Equal(0, test.Page.PendingCompletions);
    }

    /// <summary>
    /// Subscriptions are requested on the first load or when a list rebuild is under way. Only a
    /// loaded page with no rebuild ends the chain here.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void GetChannels_Flags_ChooseWhetherSubscriptionsFollow(bool contentWasLoaded, bool needToUpdateFriendList, bool asks)
    {
        test.App.contentWasLoaded = contentWasLoaded;
        test.App.needToUpdateFriendList = needToUpdateFriendList;

        test.Receive("GET_CHANNELS▬<dat></dat>");

        Assert.Equal(asks ? ["GET_SUBSCRIPTION"] : [], test.Link.Sent);
    }

    [Fact]
    public void GetSubscription_ThreeRecords_OneEntryPerCompletionThenShowsPage()
    {
        test.App.needToUpdateFriendList = true;

        test.Receive("GET_SUBSCRIPTION▬" + Dat(Subscription("c1", "A", "a"), Subscription("c2", "B"), Subscription("c3", "C", "c")));

        Assert.Equal([Subscribed("c1", "A", "a")], test.Page.Evaluated);
        test.Page.Complete("undefined");
        Assert.Equal(Subscribed("c2", "B", "c2"), test.Page.Evaluated[^1]);
        test.Page.Complete("undefined");
        Assert.Equal(3, test.Page.Evaluated.Count);
        Assert.False(test.Page.Visible);
        Assert.False(test.App.contentWasLoaded);

        // The third entry is already drawn at this point, but the page stays hidden until its
        // script call has completed too. Only then are the flags switched, so a rebuild ends here.
        test.Page.Complete("undefined");

        Assert.Equal(Subscribed("c3", "C", "c"), test.Page.Evaluated[^1]);
        Assert.True(test.Page.Visible);
        Assert.Equal([0.4], test.Page.TransitionDurations);
        Assert.True(test.App.contentWasLoaded);
        Assert.False(test.App.needToUpdateFriendList);
        Assert.Empty(test.Link.Sent);
    }

    /// <summary>
    /// With no records there is no completion to wait for, so the page must be shown directly.
    /// </summary>
    [Fact]
    public void GetSubscription_EmptyList_ShowsPageAtOnce()
    {
        test.Receive("GET_SUBSCRIPTION▬<dat/>");

        Assert.Empty(test.Page.Evaluated);
        Assert.True(test.Page.Visible);
        Assert.True(test.App.contentWasLoaded);
    }

    /// <summary>
    /// A reader waiting on its completion must keep its own list and position. The first frame
    /// draws c1 as call 0, the search adds calls 1 to 3, and the second list draws d1 as call 4.
    /// The first reader then goes on with c2 as call 5, although xnList by now holds the second
    /// list.
    /// </summary>
    [Fact]
    public void GetSubscription_LaterFramesWhileReading_DoNotDisturbTheReader()
    {
        test.Receive("GET_SUBSCRIPTION▬" + Dat(Subscription("c1", "A"), Subscription("c2", "B")));

        test.Receive(
            "SEARCH_CHANNEL▬" + Dat(Rec(("id", "x1"), ("name", "X"), ("pseudo", "")), Rec(("id", "x2"), ("name", "Y"), ("pseudo", ""))),
            "GET_SUBSCRIPTION▬" + Dat(Subscription("d1", "D")));
        test.Page.Complete("undefined");
        test.Page.Complete("undefined");

        Assert.Equal(Subscribed("d1", "D", "d1"), test.Page.Evaluated[4]);
        Assert.Equal(Subscribed("c2", "B", "c2"), test.Page.Evaluated[5]);
        Assert.Equal("d1", Assert.Single(test.App.xnList!.Cast<System.Xml.XmlNode>())["channel"]!.InnerText);

        test.Page.Complete("undefined");

        Assert.Equal(6, test.Page.Evaluated.Count);
        Assert.Equal(0, test.Page.PendingCompletions);
    }

    /// <summary>
    /// The second record lacks its pseudo element, which shows only when the first entry completes.
    /// The reader stops there, and since the page is shown only at the end of the list, it stays
    /// hidden.
    /// </summary>
    [Fact]
    public void GetSubscription_RecordWithoutElement_StopsWithPageHidden()
    {
        test.Receive("GET_SUBSCRIPTION▬" + Dat(Subscription("c1", "A"), Rec(("channel", "c2"), ("name", "B"))));
        test.Page.Complete("undefined");

        Assert.False(test.Page.Visible);
        Assert.False(test.App.contentWasLoaded);
        Assert.Contains("Record has no element \"pseudo\"", test.Engine.Logs[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A deep link that arrived early is held until the contact list is complete and the page
    /// visible. The login is taken from after the @, and the stored link is emptied so that it is
    /// used once.
    /// </summary>
    [Fact]
    public void GetSubscription_WaitingDeepLink_IsLookedUpAfterThePageIsShown()
    {
        test.App.deepLinkStarted = "parley://open?@bob";

        test.Receive("GET_SUBSCRIPTION▬" + Dat(Subscription("c1", "A")));

        Assert.Empty(test.Link.Sent);

        test.Page.Complete("undefined");

        Assert.True(test.Page.Visible);
        Assert.Equal(["GET_USER_BY_LOGIN▬bob"], test.Link.Sent);
        Assert.Equal("", test.App.deepLinkStarted);
    }

    /// <summary>
    /// The owner matches the signed-in user, so the editor opens. The escaped &lt;br&gt; in the
    /// description becomes a line break, written as \n in the script.
    /// </summary>
    [Fact]
    public void GetChannelInfo_OwnChannel_OpensEditorWithLineBreaks()
    {
        test.Receive("GET_CHANNEL_INFO▬<dat id='c1' owner='me' name='News' pseudo='news' description='one&lt;br&gt;two' subscriptions='12'/>");

        Assert.Equal(@"callEditChannel('c1','News','news','one\ntwo','12')", Assert.Single(test.Page.Evaluated));
    }

    /// <summary>
    /// For another owner the call has no channel id. The apostrophe is first decoded from XML and
    /// then escaped for the script.
    /// </summary>
    [Fact]
    public void GetChannelInfo_OtherChannel_ShowsInfoWithoutId()
    {
        test.Receive("GET_CHANNEL_INFO▬<dat id='c1' owner='u2' name='It&apos;s' pseudo='' description='d' subscriptions='3'/>");

        Assert.Equal(@"getChannelInfo('It\'s','','d','3')", Assert.Single(test.Page.Evaluated));
    }

    /// <summary>
    /// An empty payload is ignored without a log line, while a missing attribute, such as the
    /// description in the second row, abandons the frame before anything is drawn.
    /// </summary>
    [Theory]
    [InlineData("GET_CHANNEL_INFO▬", false)]
    [InlineData("GET_CHANNEL_INFO▬<dat id='c1' owner='me' name='N' pseudo='' subscriptions='1'/>", true)]
    [InlineData("GET_CHANNEL_INFO▬<other/>", true)]
    public void GetChannelInfo_EmptyOrIncomplete_DrawsNothing(string frame, bool logged)
    {
        var logs = test.Engine.Logs.Count;

        test.Receive(frame);

        Assert.Empty(test.Page.Evaluated);
        Assert.Equal(logged, test.Engine.Logs.Skip(logs).Any(line => line.StartsWith("Frame GET_CHANNEL_INFO abandoned", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The script's answer is read without regard to case, so TRUE means the page found and opened
    /// the entry itself. The active contact is left untouched.
    /// </summary>
    [Fact]
    public void GetChannelBioByPseudo_ChannelInList_OnlyOpensIt()
    {
        test.Receive("GET_CHANNEL_BIO_BY_PSEUDO▬c1▬News");
        test.Page.Complete("TRUE");

        Assert.Equal(["findContactThenClick('c1')"], test.Page.Evaluated);
        Assert.Equal("", test.App.activeButton.uuid);
        Assert.Empty(test.Link.Sent);
    }

    /// <summary>
    /// The id decides ownership: ch-me-7 has the user's own uuid, me, in it and c1 does not. Posts
    /// are requested only after prepareGhostChannel has completed, so the page is ready for them.
    /// </summary>
    [Theory]
    [InlineData("c1", false)]
    [InlineData("ch-me-7", true)]
    public void GetChannelBioByPseudo_ChannelNotInList_PreparesGhostAndLoadsPosts(string id, bool isOwner)
    {
        test.Receive($"GET_CHANNEL_BIO_BY_PSEUDO▬{id}▬News");
        test.Page.Complete("false");

        var active = test.App.activeButton;
        Assert.Equal((id, "News", MainApp.myItemType.channel, MainApp.myItemStatus.ghost, isOwner), (active.uuid, active.title, active.type, active.status, active.isOwner));
        Assert.Equal($"prepareGhostChannel('{id}','News')", test.Page.Evaluated[^1]);
        Assert.Empty(test.Link.Sent);

        test.Page.Complete("undefined");

        Assert.Equal([$"GET_POSTS▬{id}"], test.Link.Sent);
    }

    /// <summary>
    /// The pseudo is field 3 when creating but field 4 when saving. An empty id in field 1 means
    /// the pseudo is taken, even if the other fields are filled, as in the last row.
    /// </summary>
    [Theory]
    [InlineData("CREATE_CHANNEL▬c1▬News▬news", "channelCreated('News','@news', 'c1');")]
    [InlineData("CREATE_CHANNEL▬c1▬News▬", "channelCreated('News','@c1', 'c1');")]
    [InlineData("SAVE_CHANNEL▬c1▬News▬ignored▬news", "channelSaved('News','@news', 'c1');")]
    [InlineData("SAVE_CHANNEL▬c1▬News▬ignored▬", "channelSaved('News','@c1', 'c1');")]
    [InlineData("CREATE_CHANNEL▬", "ConfirmationBox('Pseudo is busy',false);")]
    [InlineData("SAVE_CHANNEL▬▬News▬d▬news", "ConfirmationBox('Pseudo is busy',false);")]
    public void CreateOrSaveChannel_ShowsResultOrBusyPseudo(string frame, string call)
    {
        test.Receive(frame);

        Assert.Equal(call, Assert.Single(test.Page.Evaluated));
        Assert.Empty(test.Link.Sent);
    }

    [Theory]
    [InlineData("OK", "channelDeleted();")]
    [InlineData("ok", "ConfirmationBox('Error when deleted',false);")]
    [InlineData("", "ConfirmationBox('Error when deleted',false);")]
    public void DeleteChannel_OnlyExactOkDeletes(string result, string call)
    {
        test.Receive("DELETE_CHANNEL▬" + result);

        Assert.Equal(call, Assert.Single(test.Page.Evaluated));
    }

    /// <summary>
    /// The status and the rebuild flag change only after the page has completed the call. The flag
    /// is needed because the content is already loaded: without it the list requests would stop
    /// after GET_FRIENDS.
    /// </summary>
    [Fact]
    public void Subscribe_AfterThePageShowedIt_RebuildsTheContactList()
    {
        test.App.contentWasLoaded = true;
        test.App.activeButton.status = MainApp.myItemStatus.ghost;

        test.Receive("SUBSCRIBE");

        Assert.Equal(["eventSubscribed();"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);

        test.Page.Complete("null");

        Assert.Equal(MainApp.myItemStatus.unknown, test.App.activeButton.status);
        Assert.True(test.App.needToUpdateFriendList);
        Assert.Equal(["GET_FRIENDS"], test.Link.Sent);
    }

    /// <summary>
    /// The frame names no channel, so the id comes from the open contact and is escaped for the
    /// script. Unlike subscribing, this starts no rebuild.
    /// </summary>
    [Fact]
    public void Unsubscribe_TellsThePageAboutTheOpenChannelOnly()
    {
        test.App.activeButton.uuid = "c'1";

        test.Receive("UNSUBSCRIBE");

        Assert.Equal([@"eventUnsubscribed('c\'1')"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
        Assert.False(test.App.needToUpdateFriendList);
    }
}
