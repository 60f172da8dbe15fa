using Parley.Runtime.WebView;

namespace Parley.EndToEnd.Tests.Support;

/// <summary>What a user does through the page's views, one step at a time, with the frames run until the page shows the outcome.</summary>
internal static class PageUser
{
    /// <summary>Presses the button with this label on the top dialog, which must be open.</summary>
    public static void Choose(this TestClient client, string label)
    {
        var dialog = client.Page.Dialogs.Top ?? throw new InvalidOperationException($"No dialog open to choose \"{label}\" in.");
        client.Page.PressDialogButton(dialog, dialog.Buttons.Single(button => button.Label == label));
    }

    /// <summary>Types into the search field with its people/channels toggle set, and waits for a result with this id.</summary>
    public static SearchRow Find(this TestWorld world, TestClient client, string text, bool users, string id)
    {
        client.Page.SearchFor(text, users);
        world.RunUntil(() => client.Page.Search.Rows.Any(row => row.Id == id), $"search for {text} shows {id}");
        return client.Page.Search.Rows.Single(row => row.Id == id);
    }

    /// <summary>Opens the entry's menu and chooses <paramref name="choice"/>.</summary>
    public static void FromEntryMenu(this TestClient client, string id, string choice)
    {
        client.Page.OpenEntryMenu(id);
        client.Choose(choice);
    }

    /// <summary>
    /// The asker finds the other by login and adds them; the other accepts from the entry's menu and
    /// closes the "APPROVED!" message. Both lists then hold each other as friends.
    /// </summary>
    public static void Befriend(this TestWorld world, TestClient asker, TestClient accepter, string accepterLogin)
    {
        var (askerId, accepterId) = (asker.App.strOwnerUUID, accepter.App.strOwnerUUID);
        world.Find(asker, accepterLogin, users: true, accepterId);
        asker.Page.PressSearchResultButton(accepterId);
        world.RunUntil(() => accepter.Page.Contacts.Find(askerId) is not null && !accepter.App.needToUpdateFriendList, "request reached the other");
        accepter.FromEntryMenu(askerId, "Accept request");
        world.RunUntil(() => accepter.Page.Dialogs.Top?.Text == "APPROVED!", "accepter told approved");
        world.RunUntil(() => Friends(asker, accepterId) && Friends(accepter, askerId), "friends on both sides");
        accepter.Page.ConfirmDialog();
    }

    /// <summary>The owner menu's "New channel" dialog, filled and saved; returns the new entry.</summary>
    public static ContactRow CreateChannel(this TestWorld world, TestClient owner, string title, string desc, string pseudo)
    {
        owner.Page.OpenOwnerMenu();
        owner.Choose("New channel");
        var editor = owner.Page.Dialogs.Top!;
        owner.Page.EditDialogField(editor, "title", title);
        owner.Page.EditDialogField(editor, "desc", desc);
        owner.Page.EditDialogField(editor, "pseudo", pseudo);
        owner.Choose("Save");
        world.RunUntil(() => owner.Page.Contacts.Rows.Any(row => row.IsChannel && row.Name == title) && owner.Page.Dialogs.Top is null, "channel created");
        return owner.Page.Contacts.Rows.Single(row => row.IsChannel && row.Name == title);
    }

    private static bool Friends(TestClient client, string id) =>
        client.Page.Contacts.Find(id)?.Status == 0 && !client.App.needToUpdateFriendList;
}
