namespace Parley.Core.Platform;

/// <summary>Tells the user of messages outside the page, as the desktop's notifications do. Main thread only.</summary>
public interface IMessageAlerts
{
    /// <summary>
    /// A message from <paramref name="partner"/> (whose picture is at <paramref name="pictureUrl"/>) was stored; <paramref name="data"/> is as it travels
    /// (a text as the base64 of its markup, media as a path) and <paramref name="shown"/> tells whether
    /// its conversation is open in the page.
    /// </summary>
    void MessageArrived(string partner, string name, string pictureUrl, string type, string data, bool shown);

    /// <summary>Messages that waited for the account arrived at sign-in.</summary>
    void MessagesWaited(int count);
}

/// <summary>The alerts of a host that shows none.</summary>
public sealed class NoMessageAlerts : IMessageAlerts
{
    public static readonly NoMessageAlerts Instance = new();

    private NoMessageAlerts()
    {
    }

    public void MessageArrived(string partner, string name, string pictureUrl, string type, string data, bool shown)
    {
    }

    public void MessagesWaited(int count)
    {
    }
}
