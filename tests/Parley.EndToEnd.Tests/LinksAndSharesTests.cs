/*
 * Brings content into the app from outside: text shared by another app and deep links to a login.
 * Shared text waits in ExternalShared until a contact is tapped and the offer confirmed, while a
 * link opens its entry without a tap. Both are emptied once used, which the tests check so that
 * nothing is offered or followed twice.
 */
using Parley.EndToEnd.Tests.Support;
using Parley.Runtime.WebView;

namespace Parley.EndToEnd.Tests;

public sealed class LinksAndSharesTests
{
    private const string Ann = "ann.lee@example.org";

    [Fact]
    public async Task SharedText_IntoARunningApp_IsOfferedInTheNextConversationAndSentWhenConfirmed()
    {
        await using var world = await TestWorld.StartAsync();
        var bob = await world.StartSignedInClientAsync("bob.ray@example.org");
        var ann = await world.StartSignedInClientAsync(Ann);
        world.RunUntil(() => ann.App.contentWasLoaded && bob.App.contentWasLoaded, "start-up chains ended");
        var bobId = bob.App.strOwnerUUID;
        ann.Page.SearchFor("bob", users: true);
        world.RunUntil(() => ann.Page.Search.Rows.Any(row => row.Id == bobId), "bob found");
        // Tapping the row asks for confirmation before bob is added; he need not accept for ann to
        // write to him.
        ann.Page.TapSearchResult(bobId);
        ann.Page.ConfirmDialog();
        world.RunUntil(() => ann.Page.Contacts.Find(bobId) is not null && !ann.App.needToUpdateFriendList, "bob in ann's list");

        ann.Host.Runtime.Options.Share.ShareText("Look at <b>this</b>\nsee you");
        // ShareText only hands the text over; this call makes the running app pick it up.
        ann.App.readExternalShared();
        ann.Page.TapContact(bobId);
        world.RunUntil(() => ann.Page.Dialogs.Top?.Kind == DialogKind.Confirmation, "the share offered");
        ann.Page.ConfirmDialog();
        world.RunUntil(() => OwnTexts(ann).Count > 0, "the shared text sent and drawn as ann's own");

        // The tags are gone and the single line break has become two.
        Assert.Equal("Look at this\n\nsee you", MessageMarkup.PlainText(OwnTexts(ann)[0].Segments));
        Assert.Equal("", ann.App.ExternalShared.data);
        world.RunUntil(() => bob.Page.Contacts.Find(ann.App.strOwnerUUID)?.Blinking == true, "bob told of the message");
    }

    [Fact]
    public async Task DeepLinkToALogin_WhileRunningAndAtLaunch_OpensThatEntry()
    {
        await using var world = await TestWorld.StartAsync(options => options.SeedDemo = true);
        var link = "parley://open?@parley_bot";
        var ann = await world.StartSignedInClientAsync(Ann);
        world.RunUntil(() => ann.App.contentWasLoaded, "start-up chain ended");

        ann.Host.Runtime.Engine.ActivateDeepLink(link);
        // The pattern simply fails while there is no partner yet, so the wait goes on instead of
        // throwing.
        world.RunUntil(() => ann.Page.Conversation is { IsOpen: true, Partner.Type: 1 }, "the bot's conversation opened from the link");

        await world.StopClientAsync(ann);
        // The link is handed over before sign-in, so it has to be kept until the list exists.
        var launched = await world.StartClientAsync(Ann, launchUrl: link);
        launched.SignIn(Ann, TestClient.DefaultPassword);
        world.RunUntil(() => launched.Page.Conversation is { IsOpen: true, Partner.Type: 1 }, "the launch link followed once the list is drawn");
        Assert.Equal("", launched.App.deepLinkStarted);
    }

    private static List<MessageItem> OwnTexts(TestClient client) =>
        [.. client.Page.Conversation.Items.Where(item => item.Kind == MessageItemKind.Text && !item.FromPartner)];
}
