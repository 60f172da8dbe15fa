/*
 * Points the microphone at a socket that does not exist, so Start must return null and log the
 * reason, while End and GetPosition still work without a recording.
 */
using Parley.Runtime.Media;

namespace Parley.Runtime.Tests.Media;

public sealed class PulseMicrophoneTests
{
    [Fact]
    public void Start_NoSoundServer_NoClipAndNothingRecords()
    {
        var log = new List<string>();
        var microphone = new PulseMicrophone(log.Add, "unix:/nonexistent/parley-test/native");

        var clip = microphone.Start(loop: false, 30, 44100);
        microphone.End();

        Assert.Null(clip);
        Assert.Equal(0, microphone.GetPosition());
        Assert.Contains(log, line => line.StartsWith("No microphone", StringComparison.Ordinal));
    }
}
