/*
 * Follows logging out from the page's command to the login panel. The constructor starts from a
 * shown page and a hidden panel, so each test can see whether they swapped. With an open link the
 * swap waits for the close to complete; with a closed link it happens at once.
 */
using Parley.Core.Tests.ServerMessages;

namespace Parley.Core.Tests.PageCommands;

public sealed class LogOutTests : SignedInTest
{
    private const string SignedOutLine = "Отключено вручную.";

    public LogOutTests()
    {
        test.Page.Show(0.4);
        test.Ui.LoginPanel.Hide();
    }

    [Fact]
    public void LogOut_OpenLink_SignsOutOnceTheCloseCompleted()
    {
        // Holding the close open exposes the state between the command and its completion.
        test.Link.HoldClose = true;

        test.Page.RaiseMessage("webbridge://log_out");

        Assert.True(test.Link.CloseStarted);
        Assert.True(test.Page.Visible);
        Assert.False(test.Ui.LoginPanel.Visible);

        test.Link.FinishClose();

        Assert.Contains(SignedOutLine, test.Engine.Logs);
        Assert.False(test.Page.Visible);
        Assert.Equal(0.4, test.Page.TransitionDurations[^1]);
        Assert.True(test.Ui.LoginPanel.Visible);
        // The owner's uuid survives signing out.
        Assert.Equal("me", test.App.strOwnerUUID);
    }

    [Fact]
    public void LogOut_CloseFails_PageStaysShown()
    {
        test.Link.HoldClose = true;
        test.Page.RaiseMessage("webbridge://log_out");

        // A failed close stops the sign-out steps that follow it, so neither the page nor the
        // panel changes.
        test.Link.FinishClose(new IOException("broken pipe"));

        Assert.DoesNotContain(SignedOutLine, test.Engine.Logs);
        Assert.True(test.Page.Visible);
        Assert.False(test.Ui.LoginPanel.Visible);
    }

    [Fact]
    public void LogOut_LinkNotOpen_SignsOutAtOnceWithoutTouchingIt()
    {
        test.Link.CloseByServer(1006);

        test.Page.RaiseMessage("webbridge://log_out");

        Assert.False(test.Link.CloseStarted);
        Assert.DoesNotContain(SignedOutLine, test.Engine.Logs);
        Assert.False(test.Page.Visible);
        Assert.True(test.Ui.LoginPanel.Visible);
    }
}
