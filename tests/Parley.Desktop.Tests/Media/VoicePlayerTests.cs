/*
 * Checks the voice player's states and the exact calls it makes on a fake output, with files
 * served from a table in memory. A press or a seek starts a load on the pool, and a later Update
 * takes the result in, so tests go through Settled before they assert. The fake output's Position
 * stands for the playing clock: tests move it by hand and read the elapsed time or the end of the
 * message from it. Failures are made by changing the file table or having the output refuse
 * streams.
 */
using System.Diagnostics;
using Parley.Desktop.Media;
using Parley.Desktop.Tests.Support;

namespace Parley.Desktop.Tests.Media;

public sealed class VoicePlayerTests
{
    private const string First = "http://127.0.0.1/media/chat/a_b/1.mp3?session=s";
    private const string Second = "http://127.0.0.1/media/chat/a_b/2.mp3?session=s";
    /// <summary>
    /// Shared between tests, which swap entries in the file table and leave these bytes alone.
    /// </summary>
    private static readonly byte[] TwoSeconds = VoiceFiles.Tone(2);

    private readonly FakeVoiceOutput output = new();
    private readonly VoiceFiles files = new();
    private readonly List<string> log = [];
    private readonly VoicePlayer player;

    public VoicePlayerTests()
    {
        files.Files[First] = TwoSeconds;
        files.Files[Second] = TwoSeconds;
        player = new VoicePlayer(files.Fetch, output, log.Add);
    }

    // Waits for the pool: window turns while the file loads, then until the total of one not played is read.
    private VoiceStatus Settled(string url)
    {
        var clock = Stopwatch.StartNew();
        for (var status = player.Status(url); status.State == VoiceState.Loading || status.TotalPending; status = player.Status(url))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the voice file never loaded");
            // Update runs just while loading. Once a total is pending it is left to the caller, so
            // the news of its arrival is not used up here.
            if (status.State == VoiceState.Loading)
            {
                player.Update();
            }

            Thread.Sleep(5);
        }

        return player.Status(url);
    }

    [Fact]
    public void Status_MessageNotPlayed_TotalReadFromItsFramesAndTheWindowWoken()
    {
        player.Update();
        var status = Settled(First);

        Assert.Equal(VoiceState.Idle, status.State);
        Assert.Equal(2, status.Total, 0.002);
        // The news is given once: the next Update has nothing to tell.
        Assert.True(player.Update(), "a total that arrived is news for the window");
        Assert.False(player.Update());
        // Reading a total must not touch the audio output.
        Assert.Empty(output.Calls);
    }

    [Fact]
    public void Toggle_PlaysFromTheStartThenPausesAndResumes()
    {
        player.Toggle(First);
        // The press alone does not start the sound; the file still has to be loaded and taken in.
        Assert.Equal(VoiceState.Loading, player.Status(First).State);
        var playing = Settled(First);

        Assert.Equal(VoiceState.Playing, playing.State);
        Assert.Equal(2, output.Clip!.Seconds, 0.06);
        // The position counts samples, so 22050 at 44100 a second is 0.5 s.
        output.Position = 44100 / 2;
        Assert.Equal(0.5, player.Status(First).Elapsed, 3);
        player.Toggle(First);
        Assert.Equal(VoiceState.Paused, player.Status(First).State);
        player.Toggle(First);
        Assert.Equal(VoiceState.Playing, player.Status(First).State);
        // Stops are left out, as the order of play, pause and resume is what matters here.
        Assert.Equal(["play 0", "pause", "resume"], output.Calls.Where(call => call != "stop"));
    }

    [Fact]
    public void Toggle_AnotherMessage_StopsTheFirstSoOnlyOnePlays()
    {
        player.Toggle(First);
        Settled(First);
        player.Toggle(Second);

        Assert.Equal(VoiceState.Idle, player.Status(First).State);
        Assert.Equal(VoiceState.Playing, Settled(Second).State);
        // Drops any stops before the first play but keeps the one between the two messages, which
        // proves that the first was silenced.
        Assert.Equal(["play 0", "stop", "play 0"], output.Calls.SkipWhile(call => call == "stop"));
    }

    [Fact]
    public void Seek_PlayingMessageMovesTheClock_IdleMessageStartsThere()
    {
        Settled(Second);
        player.Seek(Second, 0.5);
        Settled(Second);
        var half = output.Clip!.Samples.Length / 2;
        // The start point may be off by 2000 samples, about 45 ms at 44100 a second.
        Assert.InRange(output.Position, half - 2000, half + 2000);

        player.Seek(Second, 0.25);
        // With the clip already decoded, the seek goes to the output as an exact sample: a quarter
        // of the clip's length.
        Assert.Equal($"seek {output.Clip.Samples.Length / 4}", output.Calls[^1]);
        Assert.Equal(0.25, player.Status(Second).Progress, 2);
    }

    [Fact]
    public void Update_ClockPastTheEnd_MessageStopsAndIsIdleAgainUnseen()
    {
        player.Toggle(First);
        Settled(First);
        output.Position = output.Clip!.Samples.Length;

        // Reaching the end is noticed in Update, which reports the change so that the window
        // redraws.
        Assert.True(player.Update());
        Assert.Null(player.Current);
        var status = player.Status(First);
        Assert.Equal((VoiceState.Idle, 0.0), (status.State, status.Elapsed));
        Assert.Equal("stop", output.Calls[^1]);
    }

    /// <summary>
    /// The faults strike at different steps: the fetch finds no file, the bytes do not decode, or
    /// the output refuses to open a stream.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("not audio")]
    [InlineData("no stream")]
    public void Toggle_FileOrDeviceThatFails_FailedAndLoggedThenAPressTriesAgain(string fault)
    {
        switch (fault)
        {
            case "not audio":
                files.Files[First] = "<html>not found</html>"u8.ToArray();
                break;
            case "no stream":
                output.RefuseStreams = true;
                break;
            default:
                files.Files.Remove(First);
                break;
        }

        player.Toggle(First);
        Assert.Equal(VoiceState.Failed, Settled(First).State);
        Assert.Contains(log, line => line.StartsWith("Voice message could not be played", StringComparison.Ordinal) && !line.Contains("session", StringComparison.Ordinal));

        // Both repairs are made whichever fault was set. The next press must then load afresh, so
        // a failure is not remembered for good.
        files.Files[First] = TwoSeconds;
        output.RefuseStreams = false;
        player.Toggle(First);
        Assert.Equal(VoiceState.Playing, Settled(First).State);
    }

    [Fact]
    public void Toggle_NoAudioDevice_SaysSoAndAnotherPressAsksAgain()
    {
        using var silent = new VoicePlayer(files.Fetch, null, log.Add);
        silent.Toggle(First);
        Assert.Equal(VoiceState.NoDevice, silent.Status(First).State);
        silent.Toggle(First);

        Assert.Equal(VoiceState.NoDevice, silent.Status(First).State);
        // The missing device is reported on the message that was pressed, not on the others.
        Assert.Equal(VoiceState.Idle, silent.Status(Second).State);
    }
}
