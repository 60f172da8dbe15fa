using Parley.Core.Platform;

namespace Parley.Runtime.Shell;

/// <summary>
/// The app's alerts of new messages: one that arrives while the window is unfocused asks for the
/// user's attention, and the desktop's notifications (when they are on) tell of each. Main thread only.
/// </summary>
public sealed class MessageAlerts(IMessageAlerts notifications, Func<bool> windowFocused) : IMessageAlerts
{
    /// <summary>A message arrived while the window was unfocused; raised on the main thread.</summary>
    public event Action? AttentionWanted;

    public void MessageArrived(string partner, string name, string pictureUrl, string type, string data, bool shown)
    {
        AskForAttention();
        notifications.MessageArrived(partner, name, pictureUrl, type, data, shown);
    }

    public void MessagesWaited(int count)
    {
        AskForAttention();
        notifications.MessagesWaited(count);
    }

    private void AskForAttention()
    {
        if (!windowFocused())
        {
            AttentionWanted?.Invoke();
        }
    }
}
