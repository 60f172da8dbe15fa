using Parley.Core.Platform;

namespace Parley.Core.Tests.Fakes;

/// <summary>Records what the app tells the desktop's notifications.</summary>
public sealed class FakeAlerts : IMessageAlerts
{
    public List<string> Told { get; } = [];

    /// <summary>The sender's picture address of each message told.</summary>
    public List<string> PictureUrls { get; } = [];

    public void MessageArrived(string partner, string name, string pictureUrl, string type, string data, bool shown)
    {
        PictureUrls.Add(pictureUrl);
        Told.Add($"{partner} {name} {type} {data} {(shown ? "shown" : "hidden")}");
    }

    public void MessagesWaited(int count) => Told.Add($"waited {count}");
}
