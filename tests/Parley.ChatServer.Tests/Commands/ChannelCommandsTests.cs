/*
 * Covers the life of a channel and its subscriptions as seen by two signed-in users: Ann mostly
 * owns the channels and Bob is the outsider or subscriber. CREATE_CHANNEL takes name, description
 * and pseudo and answers with the new id, which the later commands use. Lists and details come
 * back as XML in the second element and are parsed before comparison; an empty dat element is an
 * empty list. A refused change answers with an empty field, while some commands that can't be
 * carried out get no reply at all, so those tests send without waiting for one.
 */
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Commands;

public sealed class ChannelCommandsTests : TwoUsersTest
{
    [Fact]
    public async Task CreateChannel_NewPseudo_IsListedAsOwn()
    {
        var created = await Ann.RequestAsync("CREATE_CHANNEL", "Cats", "All about cats", "cats");

        Assert.Equal("CREATE_CHANNEL", created[0]);
        // Only the start of the id is predictable, the owner's account uuid, so the tests take the
        // full id from the reply.
        Assert.StartsWith(Ann.AccountUuid, created[1], StringComparison.Ordinal);
        Assert.Equal(["Cats", "cats"], created[2..]);
        var own = Assert.Single(Xml.Records((await Ann.RequestAsync("GET_CHANNELS"))[1]));
        Assert.Equal([created[1], "Cats", "cats"], Xml.Values(own, "id", "name", "pseudo"));
        Assert.Equal(["GET_CHANNELS", "<dat></dat>"], await Bob.RequestAsync("GET_CHANNELS"));
    }

    /// <summary>
    /// The rows are a pseudo already taken in another case, an empty name, and a pseudo with
    /// spaces. Bob's list is read afterwards to show that the refused channel wasn't created.
    /// </summary>
    [Theory]
    [InlineData("Dogs", "CATS")]
    [InlineData("", "dogs")]
    [InlineData("Dogs", "dogs and cats")]
    public async Task CreateChannel_TakenPseudoOrBadValues_IsRefused(string name, string pseudo)
    {
        await Ann.RequestAsync("CREATE_CHANNEL", "Cats", "", "cats");

        Assert.Equal(["CREATE_CHANNEL", ""], await Bob.RequestAsync("CREATE_CHANNEL", name, "", pseudo));
        Assert.Equal(["GET_CHANNELS", "<dat></dat>"], await Bob.RequestAsync("GET_CHANNELS"));
    }

    /// <summary>
    /// Pseudos must be unique, but channels without one don't collide with each other; even with
    /// equal names they get separate ids.
    /// </summary>
    [Fact]
    public async Task CreateChannel_WithoutPseudo_CanBeRepeated()
    {
        var first = await Ann.RequestAsync("CREATE_CHANNEL", "Notes", "", "");
        var second = await Ann.RequestAsync("CREATE_CHANNEL", "Notes", "", "");

        Assert.NotEqual(first[1], second[1]);
        Assert.Equal(2, Xml.Records((await Ann.RequestAsync("GET_CHANNELS"))[1]).Count);
    }

    [Fact]
    public async Task GetChannelInfo_Channel_CarriesItsDetailsAsAttributes()
    {
        var id = (await Ann.RequestAsync("CREATE_CHANNEL", "Cats", "line one\nline <two>", "cats"))[1];
        // One subscriber makes the expected count 1, which a default of 0 could not satisfy.
        await Bob.RequestAsync("SUBSCRIBE", id, "Cats");

        var reply = await Bob.RequestAsync("GET_CHANNEL_INFO", id);

        // The line break is stored as a br tag, while the angle brackets the user typed survive
        // the trip through XML unchanged.
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["id"] = id,
                ["owner"] = Ann.AccountUuid,
                ["name"] = "Cats",
                ["pseudo"] = "cats",
                ["description"] = "line one<br>line <two>",
                ["subscriptions"] = "1",
            },
            Xml.Attributes(reply[1]));
        Assert.Equal(["GET_CHANNEL_INFO", ""], await Bob.RequestAsync("GET_CHANNEL_INFO", "no-such-channel"));
    }

    /// <summary>
    /// Saving with the channel's own pseudo is not a collision with itself. A carriage return and
    /// line feed together become one br tag, and the reply carries the text as stored, not as sent.
    /// </summary>
    [Fact]
    public async Task SaveChannel_ByTheOwner_ChangesIt()
    {
        var id = (await Ann.RequestAsync("CREATE_CHANNEL", "Cats", "", "cats"))[1];

        var reply = await Ann.RequestAsync("SAVE_CHANNEL", id, "Big cats", "roar\r\nloud", "cats");

        Assert.Equal(["SAVE_CHANNEL", id, "Big cats", "roar<br>loud", "cats"], reply);
        var info = Xml.Attributes((await Ann.RequestAsync("GET_CHANNEL_INFO", id))[1]);
        Assert.Equal(["Big cats", "roar<br>loud"], [info["name"], info["description"]]);
    }

    /// <summary>
    /// Bob is refused twice for different reasons: the first channel isn't his, and the second is
    /// his but asks for Ann's pseudo, which counts as taken whatever its case.
    /// </summary>
    [Fact]
    public async Task SaveChannel_ByAnotherOrToATakenPseudo_IsRefused()
    {
        var cats = (await Ann.RequestAsync("CREATE_CHANNEL", "Cats", "", "cats"))[1];
        var dogs = (await Bob.RequestAsync("CREATE_CHANNEL", "Dogs", "", "dogs"))[1];

        Assert.Equal(["SAVE_CHANNEL", ""], await Bob.RequestAsync("SAVE_CHANNEL", cats, "Mine now", "", "cats"));
        Assert.Equal(["SAVE_CHANNEL", ""], await Bob.RequestAsync("SAVE_CHANNEL", dogs, "Dogs", "", "Cats"));

        // Reading both channels back shows that neither refused save left a partial change.
        Assert.Equal("Cats", Xml.Attributes((await Bob.RequestAsync("GET_CHANNEL_INFO", cats))[1])["name"]);
        Assert.Equal("dogs", Xml.Attributes((await Bob.RequestAsync("GET_CHANNEL_INFO", dogs))[1])["pseudo"]);
    }

    /// <summary>
    /// Deletion also clears the channel from Bob's subscriptions, which he did not end himself.
    /// </summary>
    [Fact]
    public async Task DeleteChannel_OnlyByTheOwner_RemovesItAndItsSubscriptions()
    {
        var id = (await Ann.RequestAsync("CREATE_CHANNEL", "Cats", "", "cats"))[1];
        await Bob.RequestAsync("SUBSCRIBE", id, "Cats");

        Assert.Equal(["DELETE_CHANNEL", ""], await Bob.RequestAsync("DELETE_CHANNEL", id));
        Assert.Equal(["DELETE_CHANNEL", "OK"], await Ann.RequestAsync("DELETE_CHANNEL", id));

        Assert.Equal(["GET_CHANNEL_INFO", ""], await Ann.RequestAsync("GET_CHANNEL_INFO", id));
        Assert.Equal(["GET_SUBSCRIPTION", "<dat></dat>"], await Bob.RequestAsync("GET_SUBSCRIPTION"));
        // The owner's second attempt is refused because the channel no longer exists.
        Assert.Equal(["DELETE_CHANNEL", ""], await Ann.RequestAsync("DELETE_CHANNEL", id));
    }

    [Fact]
    public async Task Subscribe_OthersChannel_IsListedUntilUnsubscribed()
    {
        var id = (await Ann.RequestAsync("CREATE_CHANNEL", "Cats", "", ""))[1];

        Assert.Equal(["SUBSCRIBE", id], await Bob.RequestAsync("SUBSCRIBE", id, "Cats"));
        // Subscribing again gets the same answer but adds no second record, as the single record
        // below shows.
        Assert.Equal(["SUBSCRIBE", id], await Bob.RequestAsync("SUBSCRIBE", id, "Cats"));

        var subscription = Assert.Single(Xml.Records((await Bob.RequestAsync("GET_SUBSCRIPTION"))[1]));
        Assert.Equal([id, "Cats", ""], Xml.Values(subscription, "channel", "name", "pseudo"));
        Assert.Equal(["UNSUBSCRIBE", id], await Bob.RequestAsync("UNSUBSCRIBE", id));
        Assert.Equal(["GET_SUBSCRIPTION", "<dat></dat>"], await Bob.RequestAsync("GET_SUBSCRIPTION"));
    }

    /// <summary>
    /// Ann can't subscribe to her own channel or to one that doesn't exist; both are passed over
    /// without a reply, and her list stays empty.
    /// </summary>
    [Fact]
    public async Task Subscribe_OwnOrUnknownChannel_IsIgnored()
    {
        var id = (await Ann.RequestAsync("CREATE_CHANNEL", "Cats", "", ""))[1];

        await Ann.SendAsync("SUBSCRIBE", id, "Cats");
        await Ann.SendAsync("SUBSCRIBE", "no-such-channel", "?");

        await Ann.AssertNoReplyAsync();
        Assert.Equal(["GET_SUBSCRIPTION", "<dat></dat>"], await Ann.RequestAsync("GET_SUBSCRIPTION"));
    }

    /// <summary>
    /// The argument may be a pseudo in any case or a channel id. Notes was created without a
    /// pseudo, so it can be found only by its id; a name that matches nothing gets no reply.
    /// </summary>
    [Fact]
    public async Task GetChannelBioByPseudo_PseudoInAnyCaseOrId_AnswersIdAndName()
    {
        var cats = (await Ann.RequestAsync("CREATE_CHANNEL", "Cats", "", "cats"))[1];
        var notes = (await Ann.RequestAsync("CREATE_CHANNEL", "Notes", "", ""))[1];

        Assert.Equal(["GET_CHANNEL_BIO_BY_PSEUDO", cats, "Cats"], await Bob.RequestAsync("GET_CHANNEL_BIO_BY_PSEUDO", "CATS"));
        Assert.Equal(["GET_CHANNEL_BIO_BY_PSEUDO", notes, "Notes"], await Bob.RequestAsync("GET_CHANNEL_BIO_BY_PSEUDO", notes));
        await Bob.SendAsync("GET_CHANNEL_BIO_BY_PSEUDO", "dogs");
        await Bob.SendAsync("GET_CHANNEL_BIO_BY_PSEUDO", "");
        await Bob.AssertNoReplyAsync();
    }
}
