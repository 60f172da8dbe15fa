/*
 * Checks that MessageAlerts passes each arrival and waiting count on to the inner IMessageAlerts
 * whatever the focus, but raises AttentionWanted only while the focus callback returns false.
 */
using Parley.Core.Platform;
using Parley.Runtime.Shell;

namespace Parley.Runtime.Tests.Shell;

public sealed class MessageAlertsTests
{
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void MessageArrivedOrWaited_AsksForAttentionOnlyUnfocusedAndAlwaysNotifies(bool focused, int asked)
    {
        var notifications = new CountingAlerts();
        var alerts = new MessageAlerts(notifications, () => focused);
        var attention = 0;
        alerts.AttentionWanted += () => attention++;

        alerts.MessageArrived("u2", "Bob", "", "0", "aGk=", shown: true);
        // One arrival and one waiting call make two attention requests when unfocused, hence the 2
        // in the second data row; the count of 3 does not multiply them.
        alerts.MessagesWaited(3);

        Assert.Equal(asked, attention);
        Assert.Equal((1, 3), (notifications.Arrived, notifications.Waited));
    }

    private sealed class CountingAlerts : IMessageAlerts
    {
        public int Arrived { get; private set; }

        public int Waited { get; private set; }

        public void MessageArrived(string partner, string name, string pictureUrl, string type, string data, bool shown) => Arrived++;

        public void MessagesWaited(int count) => Waited += count;
    }
}
