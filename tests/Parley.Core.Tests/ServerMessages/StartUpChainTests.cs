/*
 * Walks the chain of requests that follows sign-in, where each server reply makes the app send the
 * next request. The constructor connects, accepts the sign-in and reports the page as finished,
 * which leaves GET_OWN_DATA as the last request sent. Answer then plays one reply, finishes the
 * page calls it causes and returns the new requests. The steps depend on each other, so replies
 * must be given in chain order.
 */
using Parley.Core.Tests.Fakes;
using static Parley.Core.Tests.ServerMessages.Payload;

namespace Parley.Core.Tests.ServerMessages;

/// <summary>The replies after sign-in, each answered as the chat server would, until the page is shown.</summary>
public sealed class StartUpChainTests : AppTest
{
    private static readonly string Friends = Dat(Rec(("uuid", "bot"), ("name", "Bot"), ("login", "bot"), ("type", "1"), ("blocked", "0"), ("is_friends", "1")));
    private static readonly string Channels = Dat(Rec(("id", "c1"), ("name", "Mine"), ("pseudo", "")));
    private static readonly string Subscriptions = Dat(Rec(("channel", "c2"), ("name", "Demo"), ("pseudo", "demo")));

    public StartUpChainTests()
    {
        test.Connected();
        test.Receive("GET_USER▬OK▬me▬Ann▬0▬0");
        test.Page.RaisePageFinished();
    }

    /// <summary>Answers the request the app just sent, and returns what it sends next.</summary>
    private string[] Answer(string reply)
    {
        // Remembering the count first lets the slice at the end return just the requests this
        // reply caused.
        var sent = test.Link.Sent.Count;
        test.Receive(reply);
        while (test.Page.PendingCompletions > 0)
        {
            // "true" also satisfies continuations that read the result as a boolean; other text
            // would abandon them and stall the chain.
            test.Page.Complete("true");
        }

        return test.Link.Sent[sent..].ToArray();
    }

    /// <summary>
    /// The page must stay hidden until the subscriptions, the last list, have been handled.
    /// </summary>
    [Fact]
    public void FirstLoad_RunsEveryStepThenShowsThePage()
    {
        Assert.Equal("GET_OWN_DATA", test.Link.Sent[^1]);
        Assert.Equal(["GET_FRIENDS"], Answer("GET_OWN_DATA▬Ann▬▬▬▬ann▬me"));
        Assert.Equal(["GET_LOST_MESSAGE"], Answer("GET_FRIENDS▬" + Friends));
        Assert.Equal(["GET_CHANNELS"], Answer("GET_LOST_MESSAGE▬<dat/>"));
        Assert.Equal(["GET_SUBSCRIPTION"], Answer("GET_CHANNELS▬" + Channels));
        Assert.False(test.Page.Visible);
        Assert.Empty(Answer("GET_SUBSCRIPTION▬" + Subscriptions));

        Assert.True(test.Page.Visible);
        Assert.True(test.App.contentWasLoaded);
        Assert.False(test.App.needToUpdateFriendList);
    }

    /// <summary>
    /// ADD_FRIEND restarts the chain at GET_FRIENDS, and because the content is loaded,
    /// GET_CHANNELS follows directly. needToUpdateFriendList stays true until the subscriptions
    /// arrive. With the flag down again, a further GET_CHANNELS reply sends nothing, so a stray
    /// list cannot start another round.
    /// </summary>
    [Fact]
    public void RebuildAfterLoad_SkipsOwnDataAndLostMessagesAndClearsTheFlag()
    {
        Answer("GET_OWN_DATA▬Ann▬▬▬▬ann▬me");
        Answer("GET_FRIENDS▬" + Friends);
        Answer("GET_LOST_MESSAGE▬<dat/>");
        Answer("GET_CHANNELS▬" + Channels);
        Answer("GET_SUBSCRIPTION▬" + Subscriptions);
        test.Page.Evaluated.Clear();

        Assert.Equal(["GET_FRIENDS"], Answer("ADD_FRIEND"));
        Assert.Equal(["GET_CHANNELS"], Answer("GET_FRIENDS▬" + Friends));
        Assert.Equal(["GET_SUBSCRIPTION"], Answer("GET_CHANNELS▬" + Channels));
        Assert.True(test.App.needToUpdateFriendList);
        Assert.Empty(Answer("GET_SUBSCRIPTION▬" + Subscriptions));

        Assert.False(test.App.needToUpdateFriendList);
        Assert.Equal("contactTable.innerHTML = '';", test.Page.Evaluated[0]);
        Assert.Equal(4, test.Page.Evaluated.Count);
        Assert.Empty(Answer("GET_CHANNELS▬" + Channels));
    }
}
