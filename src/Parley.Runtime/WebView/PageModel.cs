using System.Globalization;
using Parley.Core.Platform;

namespace Parley.Runtime.WebView;

/// <summary>
/// The page's native views as the page script left them: what a renderer draws and what a user
/// would see. User input goes back through the input methods to the page's own handlers.
/// Main thread only.
/// </summary>
public sealed class PageModel
{
    private IPageInput? input;

    internal PageModel()
    {
        Owner = new OwnerHeader(this);
        Contacts = new ContactListView(this);
        Search = new SearchListView(this);
        Dialogs = new DialogStack(this);
        Conversation = new ConversationView(this);
        Comments = new CommentThreadView(this);
    }

    /// <summary>Grows with every change of anything below; a renderer redraws when it moved.</summary>
    public long Version { get; private set; }

    public bool Visible { get; private set; }

    public PageFrame Frame { get; private set; }

    public WebViewSettings? Settings { get; private set; }

    /// <summary>The address of the loaded page, or empty while none is loaded.</summary>
    public string Url { get; private set; } = "";

    public bool IsLoaded => input is not null;

    public OwnerHeader Owner { get; }

    public ContactListView Contacts { get; }

    public SearchListView Search { get; }

    public DialogStack Dialogs { get; }

    public ConversationView Conversation { get; }

    /// <summary>The comment thread of a post, when one is open.</summary>
    public CommentThreadView Comments { get; }

    /// <summary>The user taps the contact entry with this id.</summary>
    public void TapContact(string id) => InvokeHandler(PageHandlers.ContactTapped, id);

    /// <summary>The user taps the search result with this id.</summary>
    public void TapSearchResult(string id) => InvokeHandler(PageHandlers.SearchResultTapped, id);

    /// <summary>The user presses OK in the top dialog.</summary>
    public void ConfirmDialog() => InvokeOnTopDialog(PageHandlers.DialogConfirmed);

    /// <summary>The user presses Cancel in the top dialog.</summary>
    public void CancelDialog() => InvokeOnTopDialog(PageHandlers.DialogCancelled);

    /// <summary>The user closes the top dialog without choosing (its close mark, a tap beside it).</summary>
    public void CloseDialog() => InvokeOnTopDialog(PageHandlers.DialogClosed);

    /// <summary>The user presses a button of a dialog; the button's action names the page handler.</summary>
    public void PressDialogButton(PageDialog dialog, DialogButton button) =>
        InvokeHandler(button.Action, dialog.Id.ToString(CultureInfo.InvariantCulture), button.Argument);

    /// <summary>The user asks for the menu of the contact entry with this id (right click, its "⋮").</summary>
    public void OpenEntryMenu(string id) => InvokeHandler(PageHandlers.EntryMenu, id);

    /// <summary>The user presses the add or subscribe button of the search result with this id.</summary>
    public void PressSearchResultButton(string id) => InvokeHandler(PageHandlers.SearchResultAction, id);

    /// <summary>The user opens the owner menu (own profile, new channel, sign out).</summary>
    public void OpenOwnerMenu() => InvokeHandler(PageHandlers.OwnerMenu);

    /// <summary>The user edits a field of a dialog; the page reads it when a button is pressed.</summary>
    public void EditDialogField(PageDialog dialog, string name, string value) => Dialogs.SetField(dialog.Id, name, value);

    /// <summary>The user searches users (<paramref name="users"/> true) or channels.</summary>
    public void SearchFor(string text, bool users) => InvokeHandler(PageHandlers.Search, text, users ? "true" : "false");

    /// <summary>The user taps the owner header (opens the own profile).</summary>
    public void TapOwner() => InvokeHandler(PageHandlers.OwnerTapped);

    /// <summary>The user asks for a new channel (opens an empty channel editor).</summary>
    public void NewChannel() => InvokeHandler(PageHandlers.NewChannel);

    /// <summary>The user sends the text typed in the conversation's composer.</summary>
    public void SendText(string typed) => InvokeHandler(PageHandlers.SendText, typed);

    /// <summary>The user taps a link of a message, given by its token.</summary>
    public void TapLink(string token) => InvokeHandler(PageHandlers.LinkTapped, token);

    /// <summary>The user picks an entry of the conversation's context menu.</summary>
    public void ChooseConversationMenu(string action) => InvokeHandler(PageHandlers.ConversationMenuChosen, action);

    /// <summary>The user leaves the conversation (the back button of a one-pane window).</summary>
    public void CloseConversation() => InvokeHandler(PageHandlers.ConversationClosed);

    /// <summary>The user taps a post's like button.</summary>
    public void LikePost(string id) => InvokeHandler(PageHandlers.PostLiked, id);

    /// <summary>The user opens a post's comments.</summary>
    public void OpenPostComments(string id) => InvokeHandler(PageHandlers.PostCommentsTapped, id);

    /// <summary>The user writes a comment under the post whose thread is open.</summary>
    public void WriteComment(string text) => InvokeHandler(PageHandlers.CommentWritten, Comments.PostId, text);

    /// <summary>The user deletes a comment of the open thread.</summary>
    public void DeleteComment(string id) => InvokeHandler(PageHandlers.CommentDeleted, id, Comments.PostId);

    /// <summary>The channel's owner opens an empty post editor.</summary>
    public void NewPost() => InvokeHandler(PageHandlers.NewPost);

    /// <summary>The channel's owner opens a post in the editor.</summary>
    public void EditPost(string id) => InvokeHandler(PageHandlers.PostEditTapped, id);

    /// <summary>The channel's owner deletes a post (after confirming).</summary>
    public void DeletePost(string id) => InvokeHandler(PageHandlers.PostDeleteTapped, id);

    /// <summary>The feed was scrolled near its end.</summary>
    public void FeedNearEnd() => InvokeHandler(PageHandlers.FeedNearEnd);

    /// <summary>The composer's gallery button: pick a picture or video to send into the open conversation.</summary>
    public void OpenGallery() => InvokeHandler(PageHandlers.GalleryTapped);

    /// <summary>The composer's microphone button: true starts a recording, false stops it and sends it.</summary>
    public void PressMicrophone(bool start) => InvokeHandler(PageHandlers.MicrophonePressed, start ? "1" : "0");

    /// <summary>The user picks a sticker to send into the open conversation: its file (gzip-compressed Lottie JSON) as base64.</summary>
    public void SendSticker(string base64File) => InvokeHandler(PageHandlers.StickerChosen, base64File);

    /// <summary>The back key, as the page handles it.</summary>
    public void PressBack() => InvokeHandler(PageHandlers.Back);

    /// <summary>
    /// Runs the page handler registered under <paramref name="name"/> with text arguments, as a
    /// button of the page would. False when no page is loaded or the page has no such handler.
    /// </summary>
    public bool InvokeHandler(string name, params string[] args) => input?.Invoke(name, args) ?? false;

    internal void Changed() => Version++;

    internal void SetVisible(bool visible)
    {
        Visible = visible;
        Changed();
    }

    internal void SetFrame(PageFrame frame)
    {
        Frame = frame;
        Changed();
    }

    internal void SetSettings(WebViewSettings settings)
    {
        Settings = settings;
        Changed();
    }

    /// <summary>A new page replaces the old one: its views start empty.</summary>
    internal void Attach(IPageInput? page, string url)
    {
        input = page;
        Url = page is null ? "" : url;
        Owner.Clear();
        Contacts.Clear();
        Search.Clear();
        Dialogs.Clear();
        Conversation.Reset();
        Comments.Close();
        Changed();
    }

    private void InvokeOnTopDialog(string handler)
    {
        if (Dialogs.Top is { } top)
        {
            InvokeHandler(handler, top.Id.ToString(CultureInfo.InvariantCulture));
        }
    }
}

public readonly record struct PageFrame(int X, int Y, int Width, int Height);

/// <summary>The names under which the page registers the handlers of the model's input methods.</summary>
public static class PageHandlers
{
    public const string ContactTapped = "contactTapped";
    public const string SearchResultTapped = "searchResultTapped";
    public const string DialogConfirmed = "dialogConfirmed";
    public const string DialogCancelled = "dialogCancelled";
    public const string DialogClosed = "dialogClosed";
    public const string Back = "back";
    public const string Search = "search";
    public const string OwnerTapped = "ownerTapped";
    public const string NewChannel = "newChannel";
    public const string EntryMenu = "entryMenu";
    public const string SearchResultAction = "searchResultAction";
    public const string OwnerMenu = "ownerMenu";
    public const string SendText = "sendText";
    public const string LinkTapped = "linkTapped";
    public const string ConversationMenuChosen = "conversationMenuChosen";
    public const string ConversationClosed = "conversationClosed";
    public const string PostLiked = "postLiked";
    public const string PostCommentsTapped = "postCommentsTapped";
    public const string CommentWritten = "commentWritten";
    public const string CommentDeleted = "commentDeleted";
    public const string NewPost = "newPost";
    public const string PostEditTapped = "postEditTapped";
    public const string PostDeleteTapped = "postDeleteTapped";
    public const string FeedNearEnd = "feedNearEnd";
    public const string GalleryTapped = "galleryTapped";
    public const string MicrophonePressed = "microphonePressed";
    public const string StickerChosen = "stickerChosen";
}

/// <summary>Where the model's input goes: the loaded page's handlers.</summary>
internal interface IPageInput
{
    bool Invoke(string handler, string[] args);
}
