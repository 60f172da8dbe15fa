using System.Net;

namespace Parley.Core.App;

/// <summary>Deep links that name a user or a channel.</summary>
public sealed partial class MainApp
{
    public void StartDeepLinkProcess()
    {
        engine.DeepLinkActivated += onDeepLinkActivated;
        if (engine.LaunchUrl.Length > 0)
        {
            deepLinkStarted = engine.LaunchUrl;
        }
    }

    /// <summary>
    /// Looks up the target between the first and the second "?" of the decoded URL: "@login" is a
    /// user, anything else a channel pseudo. Drops a launch link still waiting.
    /// </summary>
    public void onDeepLinkActivated(string url)
    {
        deepLinkStarted = "";
        var pieces = WebUtility.UrlDecode(url).Split('?');
        if (pieces.Length < 2)
        {
            return;
        }

        var target = pieces[1];
        Guarded("Deep link", () => SendDataToServer(target.StartsWith('@')
            ? Frame.Join("GET_USER_BY_LOGIN", target.Replace("@", "", StringComparison.Ordinal))
            : Frame.Join("GET_CHANNEL_BIO_BY_PSEUDO", target)));
    }
}
