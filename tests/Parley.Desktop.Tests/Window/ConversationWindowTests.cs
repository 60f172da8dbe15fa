/*
 * Signs in on a window 800 pixels wide, opens the bot's conversation, sends a message and waits
 * for the answer. State is read from the debug dump, while the last check looks at a screenshot
 * for the message's colour. Clicks use fixed window coordinates, so they depend on the size passed
 * at the start.
 */
using System.Text.Json;

namespace Parley.Desktop.Tests.Window;

/// <summary>A conversation with the demo bot in a window wide enough for two panes.</summary>
[Collection(WindowCollection.Name)]
public sealed class ConversationWindowTests
{
    [Fact]
    public void SendText_ToTheBot_BothMessagesShownBesideTheList()
    {
        using var parley = ParleyWindow.Start("--Parley:WindowWidth=800", "--Parley:WindowHeight=900");
        parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
        parley.EnterCredentials("talk.user@example.com", "secret12");
        parley.WaitForDump(state => Page(state) is { ValueKind: JsonValueKind.Object } page && page.GetProperty("visible").GetBoolean(), "page shown");

        parley.Click(180, 200);
        // Click returns without waiting for the window to react, so the next click must wait until
        // the conversation is open.
        parley.WaitForDump(state => Page(state).GetProperty("conversationOpen").GetBoolean(), "the bot's conversation open");
        parley.Click(560, 815);
        parley.Type("Hello bot, how are you today?");
        parley.Key("Return");

        // A busy machine slows the round trip through the embedded server, so this wait is longer.
        parley.WaitForDump(state => Page(state).GetProperty("conversationItems").GetInt32() >= 3, "own message and the bot's answer shown", TimeSpan.FromSeconds(90));
        Assert.Equal("Parley Bot", Page(parley.WaitForDump(_ => true, "state")).GetProperty("conversationPartner").GetString());
        // One pixel within 40 per colour component of 0x3B82F6 is enough, in the region x 640 to
        // 739, y 660 to 719.
        parley.AssertScreen("conversation", (shot => shot.HasPixelNear(640, 660, 100, 60, 0x3B82F6), "the own message is drawn in the accent colour on the right"));
    }

    private static JsonElement Page(JsonElement state) => state.GetProperty("page");
}
