using Parley.Core.PageCommands;

namespace Parley.Core.App;

public sealed partial class MainApp
{
    /// <summary>
    /// Page path to handler, compared exactly; a path absent here is ignored. Adding a command is one
    /// line here and one handler in the partial file of its group.
    /// </summary>
    private Dictionary<string, Action<PageCommand>> PageCommandTable() => new(StringComparer.Ordinal)
    {
        ["send_text_message"] = SendTextMessage,
        ["microphone_record"] = SayingWhatIsMissing(MicrophoneRecord),
        ["open_gallery"] = SayingWhatIsMissing(OpenGallery),
        ["send_external_data"] = SendExternalData,
        ["context_menu_command"] = ContextMenuCommand,
        ["messenger_dialog_status_visible"] = MessengerDialogStatusVisible,
        ["emoji_show_container"] = EmojiShowContainer,
        ["contact_list_clicked"] = ContactListClickedCommand,
        ["add_to_contact_list"] = AddToContactList,
        ["open_user_profile"] = OpenUserProfile,
        ["save_owner_profile"] = SaveOwnerProfile,
        ["select_profile_image"] = SayingWhatIsMissing(SelectProfileImage),
        ["search_any"] = SearchAny,
        ["log_out"] = LogOut,
        ["phone_callback"] = PhoneCallbackCommand,
        ["open_external_link"] = OpenExternalLink,
        ["save_channel"] = SaveChannel,
        ["edit_channel"] = EditChannel,
        ["removeChannel"] = RemoveChannel,
        ["channel_next_page"] = ChannelNextPage,
        ["save_post"] = SavePost,
        ["edit_post"] = EditPost,
        ["removePost"] = RemovePost,
        ["select_post_image"] = SayingWhatIsMissing(SelectPostImage),
        ["post_button_like"] = PostButtonLike,
        ["post_button_comm"] = PostButtonComm,
        ["write_new_comment"] = WriteNewComment,
        ["delete_post_comment"] = DeletePostComment,
    };

    /// <summary>
    /// Runs one page command by its path (ordinal). A command that meets a missing argument or a
    /// value that does not parse is abandoned with a log line; what it did before stays done.
    /// </summary>
    public void SelectReceivedCommand(PageCommand command)
    {
        if (pageCommands.TryGetValue(command.Path, out var handler))
        {
            Guarded($"Page command {command.Path}", () => handler(command));
        }
    }

    /// <summary>The web view's message event: the raw URL of one navigation to the message scheme.</summary>
    private void OnPageMessage(string message) => SelectReceivedCommand(PageCommand.Parse(message));
}
