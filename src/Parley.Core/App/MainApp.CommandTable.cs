using Parley.Core.ServerMessages;

namespace Parley.Core.App;

public sealed partial class MainApp
{
    /// <summary>Server command to handler, compared exactly. A command absent here is logged as unknown.</summary>
    private Dictionary<string, Action<FrameContext>> ServerCommandTable() => new(StringComparer.Ordinal)
    {
        ["HELLO"] = OnHello,
        ["GET_USER"] = OnGetUser,
        ["GET_OWN_DATA"] = OnGetOwnData,
        ["SET_OWN_DATA"] = OnSetOwnData,
        ["GET_USER_DATA"] = OnGetUserData,
        ["PHONE_CALLBACK"] = OnPhoneCallback,
        ["GET_FRIENDS"] = OnGetFriends,
        ["ADD_FRIEND"] = _ => RebuildContactList(),
        ["DELETE_FRIEND"] = _ => RebuildContactList(),
        ["ACCEPT_FRIEND_REQUEST"] = OnAcceptFriendRequest,
        ["CANCEL_FRIEND_REQUEST"] = OnCancelFriendRequest,
        ["GET_USER_BY_LOGIN"] = OnGetUserByLogin,
        ["SEARCH_USER"] = OnSearchUser,
        ["SEARCH_CHANNEL"] = OnSearchChannel,
        ["GET_LOST_MESSAGE"] = OnGetLostMessage,
        ["MESSAGE_GET"] = OnMessageGet,
        ["CLEAR_MESSAGES_RES"] = OnClearMessagesRes,
        ["GET_CHANNELS"] = OnGetChannels,
        ["GET_SUBSCRIPTION"] = OnGetSubscription,
        ["GET_CHANNEL_INFO"] = OnGetChannelInfo,
        ["GET_CHANNEL_BIO_BY_PSEUDO"] = OnGetChannelBioByPseudo,
        ["CREATE_CHANNEL"] = OnCreateChannel,
        ["SAVE_CHANNEL"] = OnSaveChannel,
        ["DELETE_CHANNEL"] = OnDeleteChannel,
        ["SUBSCRIBE"] = OnSubscribe,
        ["UNSUBSCRIBE"] = OnUnsubscribe,
        ["GET_POSTS"] = OnGetPosts,
        ["GET_SINGLE_POST"] = OnGetSinglePost,
        ["CREATE_POST"] = OnCreatePost,
        ["SAVE_POST"] = OnSavePost,
        ["DELETE_POST"] = OnDeletePost,
        ["GETSET_LIKE"] = OnGetSetLike,
        ["READ_POST_COMMENTS"] = OnReadPostComments,
    };
}
