using Parley.Core.PageCommands;

namespace Parley.Core.App;

/// <summary>The page's contact commands: adding a user or a channel found in search, and searching.</summary>
public sealed partial class MainApp
{
    private void AddToContactList(PageCommand command)
    {
        var type = PageCommand.ReadInteger(command.Argument("type"));
        var id = command.Argument("id");
        var title = command.Argument("title");
        SendDataToServer(type == (int)myItemType.channel
            ? Frame.Join("SUBSCRIBE", id, title)
            : Frame.Join("ADD_FRIEND", id, title));
    }

    /// <summary>"params" is the search text and whether users (true) or channels (false) are sought.</summary>
    private void SearchAny(PageCommand command)
    {
        var parts = command.Params(2);
        var users = PageCommand.ReadBoolean(parts[1]);
        SendDataToServer(Frame.Join(users ? "SEARCH_USER" : "SEARCH_CHANNEL", parts[0]));
    }
}
