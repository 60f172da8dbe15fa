/*
 * Checks which connection notice is chosen and how its bar is drawn. For is tested as a plain
 * function of link state, page and panels; Draw is run in a harness, and its return value tells
 * whether reconnect was pressed.
 */
using Parley.Core.Platform;
using Parley.Desktop.Shell;
using Parley.Desktop.Tests.Support;
using Raylib_cs;

namespace Parley.Desktop.Tests.Shell;

public sealed class ConnectionBannerTests
{
    private static readonly Rectangle Area = new(0, 24, 480, 828);

    /// <summary>
    /// A visible panel silences the notice, even with a closed link. Otherwise a closed or closing
    /// link gives Offline, while Connecting depends on the page: SigningIn before it is visible,
    /// Connecting afterwards.
    /// </summary>
    [Theory]
    [InlineData(null, false, true, LinkNotice.None)]
    [InlineData(null, false, false, LinkNotice.SigningIn)]
    [InlineData(WebSocketState.Connecting, false, false, LinkNotice.SigningIn)]
    [InlineData(WebSocketState.Open, true, false, LinkNotice.None)]
    [InlineData(WebSocketState.Closed, true, false, LinkNotice.Offline)]
    [InlineData(WebSocketState.Closing, true, false, LinkNotice.Offline)]
    [InlineData(WebSocketState.Connecting, true, false, LinkNotice.Connecting)]
    [InlineData(WebSocketState.Closed, false, false, LinkNotice.Offline)]
    [InlineData(WebSocketState.Closed, false, true, LinkNotice.None)]
    public void For_LinkPageAndPanels_PicksTheNotice(WebSocketState? link, bool pageVisible, bool panelVisible, LinkNotice expected) =>
        Assert.Equal(expected, ConnectionBanner.For(link, pageVisible, panelVisible));

    [Fact]
    public void Draw_Offline_ShowsTheBarAndReportsReconnectOnce()
    {
        var reconnects = 0;
        // Adds one for each frame in which Draw returns true, so a click reported over several
        // frames would fail the test.
        var harness = new ViewHarness(ui => reconnects += ConnectionBanner.Draw(ui, LinkNotice.Offline, Area) ? 1 : 0);
        harness.Frame();
        Assert.Contains("Offline", harness.Canvas.Texts);

        harness.Click(ConnectionBanner.Arrange(Area).Button);

        Assert.Equal(1, reconnects);
    }

    [Fact]
    public void Draw_SigningIn_ShowsASpinnerAndNoButton()
    {
        var harness = new ViewHarness(ui => ConnectionBanner.Draw(ui, LinkNotice.SigningIn, Area));
        harness.Frame();

        Assert.Contains(harness.Canvas.Painted, item => item.Kind == PaintKind.Ring);
        // The exact list, with no second text, shows that no button caption was painted.
        Assert.Equal(["Signing in…"], harness.Canvas.Texts);
    }
}
