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
    };
}
