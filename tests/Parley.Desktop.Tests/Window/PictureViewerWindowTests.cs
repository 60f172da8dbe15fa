/*
 * Opens pictures in the running window by clicking fixed window coordinates, then judges the
 * viewer by the colours on screenshots. State dumps tell when a page or message is ready for the
 * next click, while the Covered and Uncovered checks read one region of the contact list to tell
 * whether the viewer is up. One test closes the viewer in both ways, the other proves that it
 * keeps typed keys to itself.
 */
using System.Runtime.Versioning;
using System.Text.Json;
using SkiaSharp;

namespace Parley.Desktop.Tests.Window;

/// <summary>Pictures opened in the viewer over the whole window.</summary>
[Collection(WindowCollection.Name)]
[SupportedOSPlatform("linux")]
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
        // This point lies inside the region that PictureShown samples, so the click lands on the
        // picture and not on the dark surround.
        parley.Click(400, 450);
        parley.AssertScreen("viewer-clicked-on-picture", (Covered, "a click on the picture leaves the viewer open"));
        parley.Key("Escape");
        parley.AssertScreen("viewer-escaped", (Uncovered, "Escape closed the viewer"));
        // The predicate accepts whatever dump comes, because the screenshot before it has already
        // shown the viewer gone.
        Assert.True(Page(parley.WaitForDump(_ => true, "state")).GetProperty("conversationOpen").GetBoolean(), "the channel stays open under the viewer");

        parley.Click(580, 317);
        parley.AssertScreen("viewer-again", (Covered, "the viewer opens again"));
        parley.Click(20, 60);
        parley.AssertScreen("viewer-clicked-outside", (Uncovered, "a click outside the picture closed the viewer"));
    }

    [Fact]
    public void OpenPicture_SentFromTheGallery_KeysTypedOverItDoNotReachTheComposer()
    {
        // A stand-in for zenity's file chooser that picks an orange picture.
        var tools = Directory.CreateTempSubdirectory("parley-tools-").FullName;
        var picture = Path.Combine(tools, "orange.png");
        using (var bitmap = new SKBitmap(400, 300))
        {
            // A single flat colour lets the later checks compare a region's mean with 0xFF8C00.
            bitmap.Erase(new SKColor(0xFF, 0x8C, 0x00));
            File.WriteAllBytes(picture, bitmap.Encode(SKEncodedImageFormat.Png, 100).ToArray());
        }
        File.WriteAllText(Path.Combine(tools, "zenity"), $"#!/bin/sh\necho '{picture}'\n");
        File.SetUnixFileMode(Path.Combine(tools, "zenity"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The folder goes first in PATH so that a lookup of zenity finds the script before an
        // installed one.
        using var parley = ParleyWindow.StartSignedIn("picker.user@example.com", new Dictionary<string, string> { ["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH") });
        parley.Click(180, 200);
        parley.WaitForDump(state => Page(state).GetProperty("conversationOpen").GetBoolean(), "the bot's conversation open");
        parley.Click(397, 822);
        parley.WaitForDump(state => Page(state).GetProperty("conversationItems").GetInt32() >= 2, "the picture shown", TimeSpan.FromSeconds(90));
        parley.AssertScreen("gallery-picture", (shot => shot.RegionIsNear(520, 570, 230, 160, 0xFF8C00), "the picked picture in the own bubble"));

        parley.Click(637, 650);
        parley.AssertScreen("gallery-picture-viewed", (Covered, "the viewer is open"), (shot => shot.RegionIsNear(300, 400, 200, 100, 0xFF8C00), "the picture fills the middle"));
        parley.Type("xyz");
        parley.Key("Escape");
        parley.AssertScreen("gallery-picture-closed", (Uncovered, "Escape closed the viewer"));
        // Return is pressed only after the viewer has closed, so it would send any text that had
        // slipped into the composer.
        parley.Key("Return");
        // Had the keys reached the composer, Return would have sent them and the bot would answer.
        Thread.Sleep(2000);
        Assert.Equal(2, Page(parley.WaitForDump(_ => true, "state")).GetProperty("conversationItems").GetInt32());
        Directory.Delete(tools, recursive: true);
    }

    // The contact list's empty part: the window's colour, or nearly black under the viewer.
    private static bool Covered(Screenshot shot) => shot.RegionIsNear(20, 745, 300, 95, 0x040507, tolerance: 12);

    /// <summary>
    /// Cannot hold together with Covered: green is 34 here and 5 there, and a tolerance of 12
    /// leaves 22 to 46 against at most 17.
    /// </summary>
    private static bool Uncovered(Screenshot shot) => shot.RegionIsNear(20, 745, 300, 95, 0x1C2230, tolerance: 12);

    /// <summary>
    /// One pixel near the blue is enough, so the rest of the picture may have other colours.
    /// </summary>
    private static bool PictureShown(Screenshot shot) => shot.HasPixelNear(300, 400, 200, 100, 0x3B7FD9);

    private static JsonElement Page(JsonElement state) => state.GetProperty("page");
}
