/*
 * Types one mixed-script string into the sign-in e-mail field and then into the new-channel dialog
 * of a running window. Each step waits on the state dump before the next input goes out, and
 * TypeMixed pairs the typing with its wait. Lengths show that the text arrived, and screen checks
 * show that the flag was drawn in colour.
 */
using System.Text.Json;

namespace Parley.Desktop.Tests.Window;

/// <summary>Text in several scripts with emoji, typed into the real window's sign-in card and a page dialog.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextWindowTests
{
    /// <summary>
    /// Length counts UTF-16 units: 17 letters and spaces before the hand, 4 for the hand, a space
    /// and 4 for the flag make 26.
    /// </summary>
    private const string Mixed = "Привет مرحبا שלום 👋🏽 🇺🇦";

    [Fact]
    public void Type_MixedScriptsAndEmoji_DrawsThemWithTheFlagInColour()
    {
        using var parley = ParleyWindow.Start();
        parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
        TypeMixed(parley, state => state.GetProperty("loginLength").GetInt32(), "mixed text typed into the e-mail field");
        parley.AssertScreen("sign-in-scripts", (card => card.HasPixelNear(24, 400, 432, 100, FlagYellow), "the flag's yellow is drawn in the e-mail field"));

        parley.Shortcut("ctrl", "a");
        parley.Key("BackSpace");
        parley.WaitForDump(state => state.GetProperty("loginLength").GetInt32() == 0, "e-mail field emptied");
        parley.EnterCredentials("scripts.user@example.com", "secret12");
        // The pattern keeps GetProperty("visible") from throwing while "page" is still JSON null.
        parley.WaitForDump(state => state.GetProperty("page") is { ValueKind: JsonValueKind.Object } page && page.GetProperty("visible").GetBoolean(), "page shown");
        parley.Click(444, 62);
        parley.WaitForDump(state => state.GetProperty("page").GetProperty("dialogs").EnumerateArray().Any(kind => kind.GetString() == "ChannelEdit"), "new-channel dialog open");
        TypeMixed(parley, state => state.GetProperty("page").GetProperty("topDialogFieldLengths").GetProperty("title").GetInt32(), "mixed text typed into the dialog");
        parley.AssertScreen("dialog-scripts", (dialog => dialog.HasPixelNear(0, 100, 480, 700, FlagYellow), "the flag's yellow is drawn in the dialog"));
    }

    private const uint FlagYellow = 0xFFD500;

    private static void TypeMixed(ParleyWindow parley, Func<JsonElement, int> length, string what)
    {
        parley.Type(Mixed);
        parley.WaitForDump(state => length(state) == Mixed.Length, what);
    }
}
