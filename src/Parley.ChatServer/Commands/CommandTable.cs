/*
 * Maps the command name that opens a frame to the handler method that serves it and to whether the
 * sender must have signed in. CommandDispatcher looks a frame's command up here, drops it if
 * sign-in is required and missing, and otherwise runs the handler. HELLO and GET_USER alone are
 * open before sign-in; handlers that read client.AccountUuid with "!" rely on their SignedIn entry
 * for it to be set.
 */
using static Parley.ChatServer.Commands.Command;

namespace Parley.ChatServer.Commands;

/// <summary>Every command the server answers, one line each.</summary>
internal static class CommandTable
{
    /// <summary>
    /// The handler's return type picks the overload of Anyone or SignedIn: a void method becomes a
    /// plain handler, which takes one of the dispatcher's slots, while one returning Task is
    /// awaited outside that bound. Keys match ordinally, so "hello" does not find HELLO. Entries
    /// are set through the indexer, so a repeated name would silently replace the earlier entry
    /// instead of throwing.
    /// </summary>
    public static Dictionary<string, Command> Build(
        SignInCommands signIn,
        AccountCommands account,
        ContactCommands contact,
        SearchCommands search,
        ChannelCommands channel,
        MessageCommands message,
        PostCommands post) =>
        new(StringComparer.Ordinal)
        {
            ["HELLO"] = Anyone(signIn.Hello),
            ["GET_USER"] = Anyone(signIn.GetUser),
            ["GET_OWN_DATA"] = SignedIn(account.GetOwnData),
            ["SET_OWN_DATA"] = SignedIn(account.SetOwnData),
            ["GET_USER_DATA"] = SignedIn(account.GetUserData),
            ["PHONE_CALLBACK"] = SignedIn(account.PhoneCallback),
            ["GET_FRIENDS"] = SignedIn(contact.GetFriends),
            ["ADD_FRIEND"] = SignedIn(contact.AddFriend),
            ["ACCEPT_FRIEND_REQUEST"] = SignedIn(contact.AcceptFriendRequest),
            ["DELETE_FRIEND"] = SignedIn(contact.DeleteFriend),
            ["GET_USER_BY_LOGIN"] = SignedIn(contact.GetUserByLogin),
            ["SEARCH_USER"] = SignedIn(search.SearchUser),
            ["SEARCH_CHANNEL"] = SignedIn(search.SearchChannel),
            ["GET_LOST_MESSAGE"] = SignedIn(message.GetLostMessage),
            ["MESSAGE_SEND"] = SignedIn(message.MessageSend),
            ["CLEAR_MESSAGES_RES"] = SignedIn(message.ClearMessages),
            ["GET_CHANNELS"] = SignedIn(channel.GetChannels),
            ["GET_SUBSCRIPTION"] = SignedIn(channel.GetSubscription),
            ["GET_CHANNEL_INFO"] = SignedIn(channel.GetChannelInfo),
            ["GET_CHANNEL_BIO_BY_PSEUDO"] = SignedIn(channel.GetChannelBioByPseudo),
            ["CREATE_CHANNEL"] = SignedIn(channel.CreateChannel),
            ["SAVE_CHANNEL"] = SignedIn(channel.SaveChannel),
            ["DELETE_CHANNEL"] = SignedIn(channel.DeleteChannel),
            ["SUBSCRIBE"] = SignedIn(channel.Subscribe),
            ["UNSUBSCRIBE"] = SignedIn(channel.Unsubscribe),
            ["GET_POSTS"] = SignedIn(post.GetPosts),
            ["GET_SINGLE_POST"] = SignedIn(post.GetSinglePost),
            ["CREATE_POST"] = SignedIn(post.CreatePost),
            ["SAVE_POST"] = SignedIn(post.SavePost),
            ["DELETE_POST"] = SignedIn(post.DeletePost),
            ["GETSET_LIKE"] = SignedIn(post.GetSetLike),
            ["READ_POST_COMMENTS"] = SignedIn(post.ReadPostComments),
            ["WRITE_POST_COMMENT"] = SignedIn(post.WritePostComment),
            ["DELETE_POST_COMMENT"] = SignedIn(post.DeletePostComment),
        };
}
