using Parley.Desktop.Page;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// A paste that shares rather than types, while a user's conversation is open and no dialog is: a
/// picture on the clipboard pasted with Ctrl+V, and the clipboard's text pasted with Ctrl+Shift+V,
/// are offered as content shared from another program. Ctrl+V of text still types it. Main thread only.
/// </summary>
public static class PasteAsShare
{
    private const int UserType = 0;

    /// <summary>
    /// The share this frame's keys paste, or null. Its key is taken from the frame, so the composer
    /// does not paste it too. The picture is read off the main thread: the task gives null when the
    /// clipboard holds none.
    /// </summary>
    public static Task<SharedPaste?>? Take(Ui ui, PageModel page, PageFocus focus, Composer composer)
    {
        var keyboard = ui.Keyboard;
        var paste = keyboard.Inputs.FirstOrDefault(input => input is { Key: KeyboardKey.V, Control: true });
        if (paste.Key != KeyboardKey.V || !InUserConversation(page) || (focus.Field is { } field && !composer.Owns(field)))
        {
            return null;
        }

        if (paste.Shift)
        {
            keyboard.Consume(paste);
            var text = ui.Clipboard.GetText();
            return text.Length == 0 ? null : Task.FromResult<SharedPaste?>(new SharedPaste(text, null));
        }

        // A clipboard with text pastes it; one without may hold a picture.
        if (ui.Clipboard.GetText().Length > 0)
        {
            return null;
        }

        keyboard.Consume(paste);
        return PictureAsync(ui.Clipboard);
    }

    private static async Task<SharedPaste?> PictureAsync(IClipboard clipboard) =>
        await clipboard.GetPictureAsync().ConfigureAwait(false) is { } picture ? new SharedPaste(null, picture) : null;

    private static bool InUserConversation(PageModel page) =>
        page.Dialogs.Open.Count == 0 && page.Conversation is { IsOpen: true, Partner.Type: UserType };
}

/// <summary>A pasted share: a text, or the bytes of a picture.</summary>
public sealed record SharedPaste(string? Text, byte[]? Picture);
