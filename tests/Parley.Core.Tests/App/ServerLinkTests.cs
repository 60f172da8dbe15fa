/*
 * Checks how the app reacts to its WebSocket link opening, receiving, failing and closing, using
 * fakes in place of the network, the engine and the UI. Each test brings a TestApp to a known
 * state, triggers one event on the fake link or the app, and reads the log, the frames sent and
 * the visible panels. The log texts are compared exactly, so rewording one in the app breaks these
 * tests.
 */
using Parley.Core.App;
using Parley.Core.Platform;
using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.App;

public sealed class ServerLinkTests : AppTest
{
    [Fact]
    public void Open_LogsAndSendsHelloWithOneEmptyField()
    {
        test.Connected();

        Assert.Equal("wss://chat.test/ws", test.Link.Url);
        Assert.True(test.Link.ConnectStarted);
        Assert.Equal("Подключено к WebSocket", test.Engine.Logs[^1]);
        // The trailing separator is what makes the empty field: "HELLO▬" splits into "HELLO" and
        // "".
        Assert.Equal(["HELLO▬"], test.Link.Sent);
    }

    [Fact]
    public void Message_IsLoggedDecodedThenDispatched()
    {
        test.Connected();

        test.Receive("FOO▬x");

        // The last two entries are compared, so anything logged after the empty line while "FOO"
        // is handled would fail the test.
        Assert.Equal(["Сообщение от сервера: FOO▬x", ""], test.Engine.Logs[^2..]);
    }

    [Fact]
    public void Error_LogsAndShowsLoginPanelLeavingPageAndFlags()
    {
        test.Connected();
        // The page and the flag are set first, so that an error handler resetting them would be
        // noticed.
        test.App.ShowWebComponent(true);
        test.App.contentWasLoaded = true;

        test.Link.Fail("refused");

        Assert.Equal("Ошибка: refused", test.Engine.Logs[^1]);
        Assert.True(test.Ui.LoginPanel.Visible);
        Assert.True(test.Page.Visible);
        Assert.True(test.App.contentWasLoaded);
    }

    [Fact]
    public void Connect_Throws_IsLoggedAndLoginPanelShownAgain()
    {
        test.Started();
        // Set before the click, because the click is what starts the connection.
        test.Sockets.ConnectThrows = new InvalidOperationException("no route");
        test.Ui.InputLogin.Text = "ann@example.org";
        test.Ui.InputPassw.Text = "secret1";

        test.App.LoginButtonClick();

        Assert.Equal("Connect failed: InvalidOperationException: no route", test.Engine.Logs[^1]);
        Assert.True(test.Ui.LoginPanel.Visible);
        Assert.Equal(MainApp.UnreachableNotice, test.Ui.LoginNotice.Text);
    }

    [Fact]
    public void Error_TellsTheLoginPanelUntilTheNextSignIn()
    {
        test.Connected();

        test.Link.Fail("refused");
        Assert.Equal(MainApp.UnreachableNotice, test.Ui.LoginNotice.Text);
        // The user sees a general notice; the reason for the failure goes to the log only.
        Assert.DoesNotContain("refused", test.Ui.LoginNotice.Text, StringComparison.Ordinal);

        test.App.LoginButtonClick();
        Assert.Equal("", test.Ui.LoginNotice.Text);
    }

    [Fact]
    public void Error_OfAReplacedLink_IsClearedWhenTheNewLinkOpens()
    {
        test.Connected();
        // Kept in a variable because test.Link refers to the new link after WssConnect.
        var first = test.Link;
        test.App.WssConnect();

        first.Fail("reset");
        // A late error from the replaced link still raises the notice, so the new link has to
        // clear it on opening.
        Assert.Equal(MainApp.UnreachableNotice, test.Ui.LoginNotice.Text);

        test.Link.Open();
        Assert.Equal("", test.Ui.LoginNotice.Text);
    }

    [Fact]
    public void ClosedByServer_LogsOnlyAndNeverReconnects()
    {
        test.Connected();

        test.Link.CloseByServer(1006);
        // Runs a frame after the close, giving the app the chance to reconnect that it must not
        // take.
        test.App.OnFrame();

        Assert.Equal("Соединение закрыто", test.Engine.Logs[^1]);
        Assert.Single(test.Sockets.Created);
        Assert.Equal(["HELLO▬"], test.Link.Sent);
    }

    [Fact]
    public void SecondConnect_ClosesFirstAndOnlyNewLinkIsDrained()
    {
        test.Connected();
        var first = test.Link;
        // Queued on the first link but not yet processed, since no frame has run. Replacing the
        // link must discard it.
        first.Receive("FIRST");

        test.App.WssConnect();
        test.Link.Receive("SECOND");
        test.App.OnFrame();

        Assert.True(first.CloseStarted);
        Assert.Contains("Соединение закрыто", test.Engine.Logs);
        Assert.Contains("Сообщение от сервера: SECOND", test.Engine.Logs);
        Assert.DoesNotContain("Сообщение от сервера: FIRST", test.Engine.Logs);
    }

    [Fact]
    public void SendDataToServer_FailedSend_IsLoggedWithoutTheFrame()
    {
        test.Connected();
        test.Link.FailSends = true;

        test.App.SendDataToServer("GET_USER▬ann@example.org▬secret1▬▬1.0.0");

        Assert.Equal("Frame not sent: not open", test.Engine.Logs[^1]);
        // The frame holds a password, so the log may give the reason for the failure but not the
        // contents.
        Assert.DoesNotContain(test.Engine.Logs, line => line.Contains("secret1", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_ClosesAnOpenLinkOnly()
    {
        test.Connected();
        test.App.OnQuit();
        Assert.True(test.Link.CloseStarted);

        // A second app is needed because the first has already quit. Its link is put back to
        // Connecting, a state in which quitting must not start a close.
        using var other = new TestApp();
        other.Connected();
        other.Link.State = WebSocketState.Connecting;
        other.App.OnQuit();
        Assert.False(other.Link.CloseStarted);
    }
}
