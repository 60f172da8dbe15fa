/*
 * Takes the video player through loading, failing, retrying, toggling and stopping, with a fetch
 * that either refuses or stays pending. ShowUntil plays the window's part, calling Update and Show
 * in turn while background work proceeds in real time. The rule about unseen videos runs on a fake
 * clock instead, which a test moves by hand. The log and the list of fetched addresses are shared
 * fields that the callbacks fill under a lock.
 */
using Microsoft.Extensions.Time.Testing;
using Parley.Desktop.Media;

namespace Parley.Desktop.Tests.Media;

/// <summary>The player's states with fetches that fail or never end, so that no picture reaches a texture.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private const string First = "http://127.0.0.1:5000/media/chat/a_b/one.mp4?session=secret-token";
    private const string Second = "http://127.0.0.1:5000/media/chat/a_b/two.mp4?session=secret-token";

    private readonly List<string> log = [];
    private readonly List<string> fetched = [];
    private readonly FakeTimeProvider time = new();
    private readonly VideoPlayer player;

    public VideoPlayerTests()
    {
        // The library is passed as a lookup, so a test can hand in one that finds nothing.
        player = new VideoPlayer(Fetch, Log, time, () => VideoLibrary.Instance);
    }

    public void Dispose() => player.Dispose();

    private void Log(string line)
    {
        // The player may log from the thread its load runs on, hence the lock.
        lock (log)
        {
            log.Add(line);
        }
    }

    // The first video's server refuses it (and names the address, query and all); the second never answers.
    private Task<byte[]> Fetch(string url, CancellationToken cancel)
    {
        lock (fetched)
        {
            fetched.Add(url);
        }

        // The pending task ignores the cancel token and is not completed anywhere, so the second
        // video stays in Loading for as long as a test needs.
        return url == First
            ? Task.FromException<byte[]>(new HttpRequestException($"Response status code does not indicate success: 403 (Forbidden) for {url}"))
            : new TaskCompletionSource<byte[]>().Task;
    }

    private VideoView ShowUntil(string url, Func<VideoView, bool> done)
    {
        // The limit is real time, since the fake clock stands still here. On a timeout the last
        // view is returned as it is, so callers must assert the state they waited for.
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        var view = player.Show(url);
        while (!done(view) && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(5);
            player.Update();
            view = player.Show(url);
        }

        return view;
    }

    [Fact]
    public void Show_FetchRefused_FailsAndLogsTheFileWithoutTheToken_RetryFetchesAgain()
    {
        var view = ShowUntil(First, view => view.State == VideoState.Failed);

        Assert.Equal(VideoState.Failed, view.State);
        Assert.Equal(VideoPlayer.CouldNotLoad, view.Message);
        var line = Assert.Single(log);
        Assert.StartsWith("Video http://127.0.0.1:5000/media/chat/a_b/one.mp4 could not be loaded: Response status code", line, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-token", line, StringComparison.Ordinal);

        player.Retry(First);
        // Waits for the second fetch rather than for Failed, which the first attempt could already
        // satisfy.
        ShowUntil(First, _ => fetched.Count == 2);
        Assert.Equal([First, First], fetched);
    }

    /// <summary>
    /// The first payload is valid base64 and fails in decoding, the second breaks while the base64
    /// is read, and the third has no base64 marker at all. The log names each as inline data
    /// instead of repeating the address.
    /// </summary>
    [Theory]
    [InlineData("data:video/mp4;base64,bm90IGEgdmlkZW8=", "Video (inline data) could not be decoded")]
    [InlineData("data:video/mp4;base64,@@@", "Video (inline data) could not be loaded: The input is not a valid Base-64 string")]
    [InlineData("data:video/mp4,not a video", "Video (inline data) could not be loaded: the data: address carries no base64 payload")]
    public void Show_DataAddress_ReadInPlaceNeverFetched(string url, string logged)
    {
        var view = ShowUntil(url, view => view.State == VideoState.Failed);

        Assert.Equal(VideoState.Failed, view.State);
        Assert.Empty(fetched);
        Assert.StartsWith(logged, Assert.Single(log), StringComparison.Ordinal);
    }

    [Fact]
    public void Show_LibvlcMissing_SaysWhichPackagesToInstallAndFetchesNothing()
    {
        // This lookup finds no library, which must lead to Unavailable before anything is fetched.
        using var missing = new VideoPlayer(Fetch, Log, time, () => null);
        var giveUp = DateTime.UtcNow.AddSeconds(10);
        var view = missing.Show(First);
        while (view.State == VideoState.Loading && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(5);
            view = missing.Show(First);
        }

        // A press on an unavailable player must not make the video current, as the last assertion
        // checks.
        missing.Toggle(First);
        Assert.Equal(VideoState.Unavailable, view.State);
        Assert.Contains("libvlc5 and vlc-plugin-base", view.Message, StringComparison.Ordinal);
        Assert.Empty(fetched);
        Assert.Null(missing.CurrentUrl);
    }

    [Fact]
    public void Toggle_AnotherVideo_StopsTheFirst_AndAFailedOneIsSaid()
    {
        ShowUntil(Second, view => view.State == VideoState.Loading && fetched.Count == 1);
        player.Toggle(Second);
        Assert.Equal(Second, player.CurrentUrl);
        // A video becomes current as soon as it is toggled, even while its bytes are still on the
        // way.
        Assert.Equal(VideoState.Loading, player.Show(Second).State);

        player.Toggle(First);
        Assert.Equal(First, player.CurrentUrl);
        var view = ShowUntil(First, view => view.State == VideoState.Failed);
        Assert.Equal(VideoState.Failed, view.State);
        Assert.All(log, line => Assert.DoesNotContain("secret-token", line, StringComparison.Ordinal));
    }

    [Fact]
    public void Update_PlayingVideoUnseenForASecond_StopsUnlessOverTheWindowOrMinimised_StopEndsBoth()
    {
        ShowUntil(Second, _ => fetched.Count == 1);
        player.Toggle(Second);
        // 900 ms unseen is under the one-second limit, so the video stays current.
        time.Advance(TimeSpan.FromMilliseconds(900));
        player.Update();
        Assert.Equal(Second, player.CurrentUrl);

        // Restarts the unseen time: after another 900 ms the video was last shown 1800 ms ago but
        // still plays. The next 200 ms bring the count to 1100 ms, and it stops.
        player.KeepPlayingUnseen();
        time.Advance(TimeSpan.FromMilliseconds(900));
        player.Update();
        Assert.Equal(Second, player.CurrentUrl);

        time.Advance(TimeSpan.FromMilliseconds(200));
        player.Update();
        Assert.Null(player.CurrentUrl);

        // Over the whole window the limit does not apply, so even five seconds leave it current.
        player.EnterFullWindow(Second);
        time.Advance(TimeSpan.FromSeconds(5));
        player.Update();
        Assert.Equal(Second, player.CurrentUrl);
        player.Stop();
        Assert.Null(player.CurrentUrl);
        Assert.Null(player.FullWindowUrl);
        // Stop has already cleared the full window, so there is nothing left to leave.
        Assert.False(player.LeaveFullWindow());
    }
}
