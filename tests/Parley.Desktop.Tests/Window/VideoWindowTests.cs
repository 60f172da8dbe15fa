using System.Runtime.Versioning;
using System.Text.Json;

namespace Parley.Desktop.Tests.Window;

/// <summary>A video sent to the demo bot from the composer's gallery button, drawn and played in the window.</summary>
[Collection(WindowCollection.Name)]
[SupportedOSPlatform("linux")]
public sealed class VideoWindowTests
{
    [Fact]
    public void SendVideo_FromTheGallery_PreviewDrawnThenPlaysInItsBubbleAndOverTheWindow()
    {
        // A stand-in for zenity's file chooser that picks the fixture video (three red seconds, one blue).
        var tools = Directory.CreateTempSubdirectory("parley-tools-").FullName;
        var video = Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", "red-then-blue.mp4");
        File.WriteAllText(Path.Combine(tools, "zenity"), $"#!/bin/sh\necho '{video}'\n");
        File.SetUnixFileMode(Path.Combine(tools, "zenity"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = tools + ":" + Environment.GetEnvironmentVariable("PATH");

        using var parley = ParleyWindow.Start(new Dictionary<string, string> { ["PATH"] = path }, "--Parley:WindowWidth=800", "--Parley:WindowHeight=900");
        parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
        parley.EnterCredentials("video.user@example.com", "secret12");
        parley.WaitForDump(state => Page(state) is { ValueKind: JsonValueKind.Object } page && page.GetProperty("visible").GetBoolean(), "page shown");
        parley.Click(180, 200);
        parley.WaitForDump(state => Page(state).GetProperty("conversationOpen").GetBoolean(), "the bot's conversation open");
        var before = Page(parley.WaitForDump(_ => true, "state")).GetProperty("conversationItems").GetInt32();
        parley.Click(397, 822);

        parley.WaitForDump(state => Page(state).GetProperty("conversationItems").GetInt32() > before, "the video message shown", TimeSpan.FromSeconds(90));
        parley.AssertScreen(
            "video-preview",
            (shot => shot.RegionIsNear(560, 560, 30, 30, 0xFE0000, tolerance: 60), "the video's first (red) picture is drawn in the own bubble"),
            (shot => shot.HasPixelNear(620, 630, 40, 40, 0xFFFFFF), "a play button over it"));

        // Played in the bubble: the last second is blue, and the last picture stays.
        parley.Click(560, 640);
        parley.AssertScreen(
            "video-played",
            (shot => shot.RegionIsNear(560, 560, 30, 30, 0x0000FE, tolerance: 60), "the video played in its bubble to its blue end"),
            (shot => shot.HasPixelNear(620, 630, 40, 40, 0xFFFFFF), "the play button back at its end"));

        // Over the whole window, where it plays again from its red start; Escape leaves it and the conversation stays.
        parley.Click(750, 573);
        parley.AssertScreen(
            "video-full-window",
            (shot => shot.RegionIsNear(100, 40, 40, 40, 0x000000, tolerance: 8), "the list is covered"),
            (shot => shot.RegionIsNear(300, 300, 200, 200, 0xFE0000, tolerance: 60), "the video plays again over the window"));
        parley.Key("Escape");
        parley.AssertScreen("video-left-full-window", (shot => !shot.RegionIsNear(100, 40, 40, 40, 0x000000, tolerance: 8), "the list shows again"));
        Assert.True(Page(parley.WaitForDump(_ => true, "state")).GetProperty("conversationOpen").GetBoolean());

        // The video's address carries the session token, which no log line may show.
        var logs = Directory.EnumerateFiles(parley.Root, "parley.log*", SearchOption.AllDirectories).Select(File.ReadAllText).ToList();
        Assert.Contains(logs, log => log.Contains("MESSAGE_GET", StringComparison.Ordinal));
        Assert.DoesNotContain("session=", string.Join('\n', logs.Append(parley.Output)), StringComparison.Ordinal);
        Directory.Delete(tools, recursive: true);
    }

    private static JsonElement Page(JsonElement state) => state.GetProperty("page");
}
