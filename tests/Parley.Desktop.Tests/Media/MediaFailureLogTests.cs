/*
 * Gives each kind of media a fetch that fails at once and compares the one line it logs with the
 * expected text. The failure's message holds the token twice, so a player that logged it unchanged
 * would not match. The line may come from a pool thread, so the test repeats update and draw until
 * the queue has something in it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Parley.Desktop.Media;
using Parley.Desktop.Pictures;
using Parley.Desktop.Tests.Support;

namespace Parley.Desktop.Tests.Media;

/// <summary>What each kind of media logs when its file is refused, the address carrying the session token.</summary>
public sealed class MediaFailureLogTests
{
    private const string Url = "http://127.0.0.1/media/chat/a_b/m?_=1&session=secret99";
    private const string Bare = "http://127.0.0.1/media/chat/a_b/m";
    /// <summary>
    /// Both places where the refusal quotes the address must lose the whole query, the harmless
    /// "_=1" along with the session.
    /// </summary>
    private const string Refusal = $"403 (Forbidden): GET /media/chat/a_b/m from {Bare}";

    /// <summary>
    /// Filled through log.Enqueue, possibly from a pool thread while the test polls it, so it has
    /// to be a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> log = new();

    // The refusal quotes the address whole and its path with the query apart.
    private static Task<byte[]> Refused(string url, CancellationToken cancel) =>
        Task.FromException<byte[]>(new HttpRequestException($"403 (Forbidden): GET {new Uri(url).PathAndQuery} from {url}"));

    /// <summary>
    /// The voice line does not name the address itself; it appears there only within the refusal.
    /// </summary>
    [Theory]
    [InlineData("picture", $"Picture {Bare} could not be loaded: {Refusal}")]
    [InlineData("sticker", $"Sticker {Bare} could not be loaded: {Refusal}")]
    [InlineData("video", $"Video {Bare} could not be loaded: {Refusal}")]
    [InlineData("voice", $"Voice message could not be played: {Refusal}")]
    public void FileRefused_LogLineKeepsTheAddressButNotItsToken(string media, string expected)
    {
        switch (media)
        {
            case "picture":
                using (var pictures = new PictureCache(Refused, 1 << 20, log.Enqueue))
                {
                    Assert.Equal(expected, LineAfterTurns(() => pictures.Get(Url, PictureShape.Fit, 100), () => pictures.Update()));
                }

                break;
            case "sticker":
                using (var stickers = new StickerCache(Refused, log.Enqueue, new CountingStickerTextures()))
                {
                    Assert.Equal(expected, LineAfterTurns(() => stickers.Get(Url, 64, 0), () => stickers.Update()));
                }

                break;
            case "video":
                using (var videos = new VideoPlayer(Refused, log.Enqueue, TimeProvider.System, () => VideoLibrary.Instance))
                {
                    Assert.Equal(expected, LineAfterTurns(() => videos.Show(Url), () => videos.Update()));
                }

                break;
            default:
                using (var voice = new VoicePlayer(Refused, new FakeVoiceOutput(), log.Enqueue))
                {
                    // Reading Current starts nothing, so the voice message has to be toggled
                    // first; the other three are asked for their file by the draw step.
                    voice.Toggle(Url);
                    Assert.Equal(expected, LineAfterTurns(() => voice.Current, () => voice.Update()));
                }

                break;
        }
    }

    // Window turns (the player's update, then the media drawn) until the pool's failure is logged.
    private string LineAfterTurns(Func<object?> draw, Func<bool> update)
    {
        var clock = Stopwatch.StartNew();
        while (log.IsEmpty)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "nothing was logged");
            update();
            draw();
            Thread.Sleep(5);
        }

        // Single also fails if the same refusal has been logged twice by now.
        return Assert.Single(log);
    }
}
