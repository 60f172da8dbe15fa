using Parley.Desktop.Media;
using Parley.Desktop.Tests.Support;

namespace Parley.Desktop.Tests.Media;

public sealed class Mp3FramesTests
{
    [Theory]
    [InlineData(0.5)]
    [InlineData(7.3)]
    public void Seconds_RecordedVoice_ItsLengthWithoutTheEncodersDelay(double seconds)
    {
        var mp3 = VoiceFiles.Tone(seconds);

        Assert.Equal(seconds, Mp3Frames.Seconds(mp3), 0.002);
    }

    [Fact]
    public void Seconds_TagInFrontAndJunkBetween_OnlyFramesCount()
    {
        var mp3 = VoiceFiles.Tone(1);
        // An ID3v2 tag of 20 bytes whose body looks like a frame header, and junk after the audio.
        byte[] tag = [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 20, .. Enumerable.Repeat((byte)0xFF, 20)];
        byte[] tagged = [.. tag, .. mp3, 1, 2, 3, 0xFF];

        Assert.Equal(Mp3Frames.Seconds(mp3), Mp3Frames.Seconds(tagged), 6);
        Assert.Equal(0, Mp3Frames.Seconds("no frames in here"u8));
    }
}
