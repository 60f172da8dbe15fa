using Parley.Core.PageCommands;

namespace Parley.Core.App;

/// <summary>The open entry's context menu and the page's notices about its own state.</summary>
public sealed partial class MainApp
{
    /// <summary>Context-menu value to its action on the open entry, compared exactly; any other value does nothing.</summary>
    private Dictionary<string, Action> ContextMenuTable() => new(StringComparer.Ordinal)
    {
        ["clearMessages"] = ClearMessages,
        ["deleteUser"] = () => SendDataToServer(Frame.Join("DELETE_FRIEND", activeButton.uuid, "0")),
        ["removeChannel"] = () => SendDataToServer(Frame.Join("DELETE_CHANNEL", activeButton.uuid)),
        ["leaveChannel"] = () => SendDataToServer(Frame.Join("UNSUBSCRIBE", activeButton.uuid)),
        ["addUser"] = () => SendDataToServer(Frame.Join("ACCEPT_FRIEND_REQUEST", activeButton.uuid)),
        ["subscribe"] = () => SendDataToServer(Frame.Join("SUBSCRIBE", activeButton.uuid, activeButton.title)),
    };

    private void ContextMenuCommand(PageCommand command)
    {
        if (contextMenu.TryGetValue(command.Argument("params"), out var action))
        {
            action();
        }
    }

    private void MessengerDialogStatusVisible(PageCommand command) =>
        messengerDialogStatusVisible = PageCommand.ReadBoolean(command.Argument("params"));

    /// <summary>The page tells that its emoji panel opened; nothing here depends on it.</summary>
    private static void EmojiShowContainer(PageCommand command)
    {
    }
}
