/*
 * Drives a running Parley window through login and one message, then reads the X11 urgency hint
 * before and after focus returns. Each step waits for the dumped state to confirm the last one,
 * because clicks go to fixed coordinates and would miss on a screen not yet shown.
 */
using System.Text.Json;

namespace Parley.Desktop.Tests.Window;

/// <summary>The window's urgency hint when the bot answers while the user looks elsewhere.</summary>
[Collection(WindowCollection.Name)]
public sealed class AttentionWindowTests
{
    [Fact]
    public void MessageArrived_WhileUnfocused_SetsTheUrgencyHintUntilTheWindowIsFocused()
    {
        // The fixed window size keeps those coordinates valid.
        using var parley = ParleyWindow.Start("--Parley:WindowWidth=800", "--Parley:WindowHeight=900");
        parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
        parley.EnterCredentials("urgent.user@example.com", "secret12");
        // The kind is tested first because GetProperty throws on a JSON value that is not an
        // object.
        parley.WaitForDump(state => Page(state) is { ValueKind: JsonValueKind.Object } page && page.GetProperty("visible").GetBoolean(), "page shown");
        parley.Click(180, 200);
        parley.WaitForDump(state => Page(state).GetProperty("conversationOpen").GetBoolean(), "the bot's conversation open");
        parley.Click(560, 815);
        parley.Type("Are you there?");
        Assert.False(X11.IsUrgent(parley.Display, parley.Window));

        parley.KeyThenLeave("Return");
        Until(() => X11.IsUrgent(parley.Display, parley.Window), "the window asks for attention");
        parley.FocusWindow();
        Until(() => !X11.IsUrgent(parley.Display, parley.Window), "the hint is dropped once focused");
    }

    private static void Until(Func<bool> condition, string what)
    {
        // The condition is tried at least once, then every 50 ms until the deadline passes.
        var deadline = DateTime.UtcNow + ParleyWindow.DefaultWait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{what}: not seen within {ParleyWindow.DefaultWait.TotalSeconds} s");
            }
            Thread.Sleep(50);
        }
    }

    private static JsonElement Page(JsonElement state) => state.GetProperty("page");
}
