/*
 * Covers the page after sign-in: its contents and colours, dialogs opened by clicks and closed by
 * Escape, and a link handed over by a second start. Each test starts its own window with a fresh
 * home and goes through SignIn, which returns once the page is visible. Dialogs may be called only
 * after that, since it reads inside the page object.
 */
using System.Text.Json;

namespace Parley.Desktop.Tests.Window;

/// <summary>Signing in on the embedded server and using the page the window draws.</summary>
[Collection(WindowCollection.Name)]
public sealed class PageWindowTests
{
    private const uint PageBarColour = 0x252D3A;
    /// <summary>
    /// RowColour and EmptyListColour differ by only 6, 8 and 7 per component. The default tolerance
    /// of 24 would accept one for the other, so the list checks pass 3.
    /// </summary>
    private const uint RowColour = 0x222A37;
    private const uint EmptyListColour = 0x1C2230;

    [Fact]
    public void SignIn_NewAccount_ShowsPageWithOwnerHeaderAndSeededContacts()
    {
        using var parley = ParleyWindow.Start();
        var page = SignIn(parley, "window.user@example.com");

        // The expected name is the part of the e-mail before the @.
        Assert.Equal("window.user", page.GetProperty("ownerName").GetString());
        Assert.True(page.GetProperty("contactRows").GetInt32() >= 2, "the demo bot and channel are listed");
        parley.AssertScreen(
            "signed-in-page",
            (shot => shot.RegionIsNear(0, 2, 480, 20, PageBarColour), "the status bar has the page's colour"),
            (shot => shot.RegionIsNear(300, 230, 100, 20, RowColour, tolerance: 3), "the first contact row is drawn under the header"),
            (shot => shot.RegionIsNear(300, 530, 100, 20, EmptyListColour, tolerance: 3), "the list ends after the seeded rows"));
    }

    [Fact]
    public void Escape_DialogOpenWithTypedName_ClosesDialog()
    {
        using var parley = ParleyWindow.Start();
        SignIn(parley, "escape.user@example.com");

        parley.Click(444, 62);
        parley.WaitForDump(state => Dialogs(state).Contains("ChannelEdit"), "new-channel dialog open");
        parley.Type("Новый канал");
        // The dump gives the field's length, not its text; the name typed is 11 characters long.
        parley.WaitForDump(
            state => state.GetProperty("page").GetProperty("topDialogFieldLengths").GetProperty("title").GetInt32() == "Новый канал".Length,
            "channel name typed into the dialog");
        parley.Screenshot("dialog-open");
        parley.Key("Escape");

        // Key returns once the window has counted the key press, which need not mean the dialog is
        // gone, so its closing is waited for separately.
        var after = parley.WaitForDump(state => Dialogs(state).Length == 0, "dialog closed by Escape");
        Assert.True(after.GetProperty("page").GetProperty("visible").GetBoolean(), "Escape leaves the page and the window open");
    }

    [Fact]
    public void Tap_PlusThenRightTapOnARow_OpenTheEditorAndTheRowMenu()
    {
        using var parley = ParleyWindow.Start();
        SignIn(parley, "tap.user@example.com");

        // Tap presses and releases with no pause, whereas Click holds the button for 0.1 s; a
        // press and release this close together must still count as a click.
        parley.Tap(444, 62);
        parley.WaitForDump(state => Dialogs(state).Contains("ChannelEdit"), "a plain click on + opens the channel editor");
        parley.Key("Escape");
        // The editor has to be gone first, or the count of one dialog below could be met by the
        // editor instead of the menu.
        parley.WaitForDump(state => Dialogs(state).Length == 0, "editor closed");

        parley.Tap(200, 190, button: 3);
        parley.WaitForDump(state => Dialogs(state).Length == 1, "a plain right click on the first row opens its menu");
    }

    [Fact]
    public void SecondStart_WithLink_HandsItToTheRunningApp()
    {
        using var parley = ParleyWindow.Start();
        SignIn(parley, "link.user@example.com");

        // The second process gets the same home and display as the first, and RunAgain returns
        // only when it has ended. The output it returns is standard output alone.
        var (exitCode, output) = parley.RunAgain("parley://open?@parley_bot");

        Assert.Equal(0, exitCode);
        Assert.Contains("already running", output);
        parley.WaitForOutput("GET_USER_BY_LOGIN", "the running app looks the linked user up");
    }

    /// <summary>
    /// Waits for the login panel before typing, then for the page. The ValueKind check comes first
    /// because GetProperty throws on an element that is not an object.
    /// </summary>
    private static JsonElement SignIn(ParleyWindow parley, string email)
    {
        parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
        parley.EnterCredentials(email, "secret12");
        return parley.WaitForDump(
            state => state.GetProperty("page") is { ValueKind: JsonValueKind.Object } page && page.GetProperty("visible").GetBoolean(),
            "page shown after the start-up chain").GetProperty("page");
    }

    private static string[] Dialogs(JsonElement state) =>
        state.GetProperty("page").GetProperty("dialogs").EnumerateArray().Select(kind => kind.GetString() ?? "").ToArray();
}
