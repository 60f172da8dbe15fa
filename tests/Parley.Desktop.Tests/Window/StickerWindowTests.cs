using System.Text.Json;

namespace Parley.Desktop.Tests.Window;

/// <summary>A sticker sent to the demo bot, playing in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class StickerWindowTests
{
    [Fact]
    public void SendSticker_FromTheTray_PlaysInTheConversation()
    {
        using var parley = ParleyWindow.StartSignedIn("sticker.user@example.com");
        parley.Click(180, 200);
        parley.WaitForDump(state => Page(state).GetProperty("conversationOpen").GetBoolean(), "the bot's conversation open");

        parley.Click(StickerButtonX, 836);
        parley.AssertScreen("sticker-tray", (shot => shot.HasPixelNear(382, 678, 96, 96, Ball), "the tray shows the bouncing ball first"));
        parley.Click(430, 726);
        parley.WaitForDump(state => Page(state).GetProperty("conversationItems").GetInt32() >= 1, "the sent sticker shown", TimeSpan.FromSeconds(90));

        parley.AssertScreen("sticker-playing", (shot => shot.HasPixelNear(624, 540, 160, 300, Ball), "the sent sticker plays on the right"));
        // The ball keeps bouncing with no input at all. Two moments of a bounce may show it at one
        // height (on its way down and up), so a third moment is taken too.
        var first = Bands(parley.Screenshot("sticker-frame-a"));
        Thread.Sleep(400);
        var second = Bands(parley.Screenshot("sticker-frame-b"));
        Thread.Sleep(500);
        var third = Bands(parley.Screenshot("sticker-frame-c"));
        Assert.False(first.SequenceEqual(second) && first.SequenceEqual(third), "the sticker moved");
    }

    // The conversation pane starts at 360; the sticker button is the third of the composer's left end.
    private const int StickerButtonX = 360 + 116 + 22;
    private const uint Ball = 0x4D99FF;

    // The sticker's column cut into bands: a ball that moves changes how the colour spreads over them.
    private static List<(int R, int G, int B)> Bands(Screenshot shot) => [.. Enumerable.Range(0, 10).Select(band => shot.Average(624, 540 + (band * 30), 160, 30))];

    private static JsonElement Page(JsonElement state) => state.GetProperty("page");
}
