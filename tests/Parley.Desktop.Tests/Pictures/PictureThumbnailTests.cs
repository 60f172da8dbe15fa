/*
 * Checks that a thumbnail whose download fails offers "Retry", and that clicking it downloads
 * again rather than opening the viewer. The test gives a ViewHarness a PictureCache whose fetch
 * counts itself and throws, then draws frames through FramesUntilShown until the expected text is
 * on the canvas.
 */
using System.Diagnostics;
using Parley.Desktop.Conversation;
using Parley.Desktop.Pictures;
using Parley.Desktop.Tests.Support;
using Raylib_cs;

namespace Parley.Desktop.Tests.Pictures;

public sealed class PictureThumbnailTests
{
    private const string Url = "http://127.0.0.1/media/chat/a_b/p.jpg?session=s";
    private static readonly Rectangle Box = new(20, 20, 300, 225);
    private static readonly Rectangle Viewport = new(0, 0, 1000, 700);

    private readonly List<string> log = [];
    private int fetches;

    [Fact]
    public void DrawThumbnail_FetchFails_OffersARetryThatFetchesAgain()
    {
        var pictures = new PictureCache((_, _) =>
        {
            // Fetches run on pool threads, so the count is raised atomically.
            Interlocked.Increment(ref fetches);
            throw new HttpRequestException("refused");
        }, 1 << 20, log.Add);
        var harness = new ViewHarness(ui =>
        {
            // The harness updates stickers and voice before each frame but not pictures, so the
            // callback must do it.
            ui.Pictures.Update();
            PictureMessage.DrawThumbnail(ui, Url, Box, Viewport);
        }, pictures: pictures);

        FramesUntilShown(harness, "Retry");
        Assert.Contains("Picture not loaded", harness.Canvas.Texts);
        // The address carries a session query, which must not reach the log along with the
        // failure.
        Assert.DoesNotContain(log, line => line.Contains("session=", StringComparison.Ordinal));

        harness.Click(harness.Canvas.Text("Retry").Centre);
        FramesUntilShown(harness, "Retry");

        Assert.Equal(2, fetches);
        Assert.False(harness.Ui.Viewer.IsOpen);
    }

    // Fetches run on the pool, so their end shows some frames later.
    private static void FramesUntilShown(ViewHarness harness, string text)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            // Ten seconds bound the wait, so a text that never comes fails the test instead of
            // hanging it.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"\"{text}\" never shown");
            Thread.Sleep(5);
            harness.Frame();
        }
        while (!harness.Canvas.Texts.Contains(text));
    }
}
