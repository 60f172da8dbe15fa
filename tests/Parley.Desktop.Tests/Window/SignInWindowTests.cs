/*
 * Drives the sign-in panel with real keys and taps, and reads the outcome mostly from the window's
 * state dumps. Each test starts its own window and waits for the login panel before sending input,
 * as keys sent earlier could be lost. Typed text is checked by the length of each field, which
 * also shows which field received it. The collection defined at the end is shared by the window
 * tests that name it and keeps them from running in parallel.
 */
using System.Text.Json;
using Parley.Desktop.Panels;
using Parley.Desktop.Tests.Support;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Tests.Window;

/// <summary>The real window under a virtual display with its embedded server: what a user sees and does before the page.</summary>
[Collection(WindowCollection.Name)]
public sealed class SignInWindowTests
{
    private const uint CardColour = 0x252D3A;
    private const uint Black = 0x000000;

    [Fact]
    public void Start_FreshHome_ShowsLoginPanelIgnoresEscapeAndClosesCleanly()
    {
        using var parley = ParleyWindow.Start();
        var dump = parley.WaitForDump(state => Bool(state, "loginPanelVisible") && state.GetProperty("statusBar").GetProperty("color").GetString() == "0xFF000000", "login panel shown");
        // The e-mail field has the focus from the start, which is why the tests here type a login
        // without clicking first.
        Assert.Equal("E-mail", dump.GetProperty("focusedField").GetString());

        parley.AssertScreen(
            "login-panel",
            (shot => shot.RegionIsNear(0, 2, 480, 20, Black), "the status bar is a black strip"),
            (shot => shot.RegionIsNear(60, 320, 40, 40, CardColour), "the login card sits in the middle"));

        // Typing after Escape is the proof: the login length can only reach 18 if the window is
        // still open and reading keys.
        parley.Key("Escape");
        parley.Type("still@open.example");
        parley.WaitForDump(state => state.GetProperty("loginLength").GetInt32() == "still@open.example".Length, "window still taking input after Escape");

        Assert.Equal(0, parley.CloseWindow());
    }

    [Fact]
    public void SignIn_TooShortLogin_TurnsLoginFrameRedAndBack()
    {
        using var parley = ParleyWindow.Start();
        parley.WaitForDump(state => Bool(state, "loginPanelVisible"), "login panel shown");

        parley.Type("a@b.c");
        parley.WaitForDump(state => state.GetProperty("loginLength").GetInt32() == 5, "login typed");
        parley.Key("Tab");
        parley.Type("secret1");
        parley.Key("Return");

        // The red state has to be awaited first. The white frame is also the resting state, so
        // waiting for it alone could succeed before the login was refused.
        parley.WaitForDump(state => state.GetProperty("loginFrame").GetString() == "1,0,0,1", "login frame red");
        var after = parley.WaitForDump(state => state.GetProperty("loginFrame").GetString() == "1,1,1,0.5", "login frame back to white");
        Assert.True(Bool(after, "loginPanelVisible"));
        // The password frame is at its resting colour in the same dump that shows the login frame
        // restored.
        Assert.Equal("1,1,1,0.5", after.GetProperty("passwordFrame").GetString());
    }

    [Fact]
    public void SignIn_EmailTabPasswordReturnInOneBurst_ShowsTheList()
    {
        using var parley = ParleyWindow.Start();
        parley.WaitForDump(state => Bool(state, "loginPanelVisible"), "login panel shown");

        // As a password manager's auto-type sends it: no pause between the keys, whatever the window's frames.
        parley.AtOnce("type", "--delay", "0", "burst@example.com\tsecret12\r");

        // The page may not be an object until sign-in is through, and reading a property of such a
        // value would throw, so the pattern checks the kind first.
        var shown = parley.WaitForDump(
            state => state.GetProperty("page") is { ValueKind: JsonValueKind.Object } page && page.GetProperty("loaded").GetBoolean() && page.GetProperty("contactRows").GetInt32() > 0,
            "the list shown");
        // The login has 17 characters and the password 8, so a key dropped or typed into the wrong
        // field during the burst would change one of the counts.
        Assert.Equal((17, 8), (shown.GetProperty("loginLength").GetInt32(), shown.GetProperty("passwordLength").GetInt32()));
        Assert.Equal("@burst", shown.GetProperty("page").GetProperty("ownerLogin").GetString());
    }

    [Fact]
    public void Clipboard_CopyFromLoginPasteIntoPassword_PastesTheText()
    {
        using var parley = ParleyWindow.Start();
        parley.WaitForDump(state => Bool(state, "loginPanelVisible"), "login panel shown");
        parley.Type("copied@example.com");
        parley.WaitForDump(state => state.GetProperty("loginLength").GetInt32() == 18, "login typed");

        // Selecting everything first gives the copy its text; the password field then has to grow
        // from empty to the login's 18 characters.
        parley.Shortcut("ctrl", "a");
        parley.Shortcut("ctrl", "c");
        parley.Key("Tab");
        parley.Shortcut("ctrl", "v");

        parley.WaitForDump(state => state.GetProperty("passwordLength").GetInt32() == 18, "login pasted into the password field");
    }

    [Fact]
    public void Tap_PasswordFieldThenTypingAtOnce_TypesIntoThePassword()
    {
        using var parley = ParleyWindow.Start();
        var dump = parley.WaitForDump(state => Bool(state, "loginPanelVisible"), "login panel shown");
        // The note shown by the running window is fed into the layout, so the computed boxes match
        // the ones on screen. Index 1 is the password, after the login.
        var password = LoginFields(dump.GetProperty("serverNote").GetString()!)[1];

        parley.TapAndType((int)(password.X + 30), (int)(password.Y + (password.Height / 2)), "secret");

        var typed = parley.WaitForDump(state => state.GetProperty("passwordLength").GetInt32() == 6, "typed into the password field");
        // The login field had the focus before the tap, so a focus change that came late would
        // leave some of the letters there.
        Assert.Equal(0, typed.GetProperty("loginLength").GetInt32());
    }

    // The login card's fields where the window (480 by 900, default bars) puts them.
    private static Rectangle[] LoginFields(string serverNote) =>
        new SignInPanels(new SignInUi(), serverNote).Arrange(WindowlessFonts.Shared, new Rectangle(0, 24, 480, 900 - 24 - 48))
            .Cards[0].Fields.Select(field => field.Box).ToArray();

    private static bool Bool(JsonElement state, string name) => state.GetProperty(name).GetBoolean();
}

/// <summary>Window tests run one after another: each starts a virtual display, a window and a server.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time; test classes join the
    /// collection by naming it.
    /// </summary>
    public const string Name = "Window";
}
