using Parley.Core.PageCommands;

namespace Parley.Core.App;

/// <summary>The page's channel commands: creating or saving a channel, its edit dialog's data, removing the open one.</summary>
public sealed partial class MainApp
{
    /// <summary>An empty "id" creates a channel; any other saves that channel.</summary>
    private void SaveChannel(PageCommand command)
    {
        var id = command.Argument("id");
        var title = command.Argument("title");
        var desc = command.Argument("desc");
        var pseudo = command.Argument("pseudo");
        SendDataToServer(id.Length == 0
            ? Frame.Join("CREATE_CHANNEL", title, desc, pseudo)
            : Frame.Join("SAVE_CHANNEL", id, title, desc, pseudo));
    }

    private void EditChannel(PageCommand command) => SendDataToServer(Frame.Join("GET_CHANNEL_INFO", command.Argument("uuid")));

    private void RemoveChannel(PageCommand command) => SendDataToServer(Frame.Join("DELETE_CHANNEL", activeButton.uuid));
}
