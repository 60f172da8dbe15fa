using System.Text.Json;

namespace Parley.Desktop.Tests.Window;

/// <summary>The demo channel's picture opened in the viewer over the whole window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PictureViewerWindowTests
{
    [Fact]
    public void OpenPicture_FromAPost_CoversTheWholeWindowAndEscapeClosesIt()
    {
        using var parley = ParleyWindow.StartSignedIn("viewer.user@example.com");
        parley.Click(180, 257);
        parley.WaitForDump(state => Page(state).GetProperty("conversationItems").GetInt32() >= 1, "the channel's posts shown");

        parley.Click(580, 317);
        parley.AssertScreen("viewer-open", (Covered, "the list beside the feed is under the viewer's dark cover"), (PictureShown, "the picture is drawn large in the middle"));
        parley.Click(400, 450);
        parley.AssertScreen("viewer-clicked-on-picture", (Covered, "a click on the picture leaves the viewer open"));
        parley.Key("Escape");
        parley.AssertScreen("viewer-escaped", (Uncovered, "Escape closed the viewer"));
        Assert.True(Page(parley.WaitForDump(_ => true, "state")).GetProperty("conversationOpen").GetBoolean(), "the channel stays open under the viewer");

        parley.Click(580, 317);
        parley.AssertScreen("viewer-again", (Covered, "the viewer opens again"));
        parley.Click(20, 60);
        parley.AssertScreen("viewer-clicked-outside", (Uncovered, "a click outside the picture closed the viewer"));
    }

    // The contact list's empty part: the window's colour, or nearly black under the viewer.
    private static bool Covered(Screenshot shot) => shot.RegionIsNear(20, 660, 300, 150, 0x040507, tolerance: 12);

    private static bool Uncovered(Screenshot shot) => shot.RegionIsNear(20, 660, 300, 150, 0x1C2230, tolerance: 12);

    private static bool PictureShown(Screenshot shot) => shot.HasPixelNear(300, 400, 200, 100, 0x3B7FD9);

    private static JsonElement Page(JsonElement state) => state.GetProperty("page");
}
