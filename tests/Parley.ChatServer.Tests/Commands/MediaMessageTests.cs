/*
 * Checks chat messages that carry a picture, sound or video. Ann sends the file as Base64 with a
 * type number and a size; the server checks that the content fits the type, stores it in a folder
 * shared by the two users and delivers its path instead of the data. Refusals are seen in the
 * server's log and in Bob's silence, since the sender gets no error reply. The sample files are
 * made on the fly, so the mp3 and mp4 cases need ffmpeg on the system.
 */
using System.Diagnostics;
using Parley.ChatServer.Tests.Support;
using SkiaSharp;

namespace Parley.ChatServer.Tests.Commands;

public sealed class MediaMessageTests : TwoUsersTest
{
    /// <summary>
    /// Sizes are width;height and follow the samples' proportions: 512 x 384 gives 300;225, and 160
    /// x 90 gives 168.75, cut to 168. Sound has none and sends 0;0.
    /// </summary>
    public static TheoryData<string, string, string> Accepted => new()
    {
        { "1", "jpg", "300;225" },
        { "2", "mp3", "0;0" },
        { "3", "mp4", "300;168" },
    };

    /// <summary>
    /// Type 1 takes only JPEG here, so even a genuine PNG is refused.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "1", "png" },
        { "1", "text" },
        { "2", "text" },
        { "2", "jpg" },
        { "3", "text" },
        { "3", "mp3" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public async Task MessageSend_Media_StoredInTheConversationsFolderAndDeliveredAsItsPath(string type, string kind, string size)
    {
        var content = Content(kind);

        await Ann.SendAsync("MESSAGE_SEND", Bob.AccountUuid, Convert.ToBase64String(content), type, "t", "0", "EN", size, "");

        var received = await Bob.ReceiveAsync("MESSAGE_GET");
        var copy = await Ann.ReceiveAsync("MESSAGE_GET");
        var path = received[2];
        Assert.Matches($"^media/chat/{Pair()}/[0-9a-f]{{32}}\\.{kind}$", path);
        Assert.Equal([Ann.AccountUuid, type, size], [received[1], received[4], received[7]]);
        Assert.Equal(path, copy[2]);
        // The delivered path starts with media/, which stands for the media directory; without
        // that prefix it leads to the file, which must equal the sent bytes.
        Assert.Equal(content, await File.ReadAllBytesAsync(Path.Combine(Server.MediaDirectory, path["media/".Length..])));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task MessageSend_MediaThatIsNotWhatItsTypeSays_RefusedAndNothingStored(string type, string kind)
    {
        await Ann.SendAsync("MESSAGE_SEND", Bob.AccountUuid, Convert.ToBase64String(Content(kind)), type, "t", "0", "EN", "300;10");

        await Server.WaitForLogAsync(line => line.Contains("refused, nothing stored", StringComparison.Ordinal));
        await Bob.AssertNoReplyAsync();
        Assert.False(Directory.Exists(Path.Combine(Server.MediaDirectory, "chat")));
    }

    /// <summary>
    /// A null in the data column stands for a valid JPEG, so that only the size is at fault in
    /// those rows.
    /// </summary>
    [Theory]
    [InlineData("not base64!", "300;225")]
    [InlineData(null, "300;<b>")]
    [InlineData(null, "300")]
    public async Task MessageSend_PictureWithBadDataOrSize_Refused(string? data, string size)
    {
        await Ann.SendAsync("MESSAGE_SEND", Bob.AccountUuid, data ?? Convert.ToBase64String(Content("jpg")), "1", "t", "0", "EN", size);

        await Server.WaitForLogAsync(line => line.Contains("refused, nothing stored", StringComparison.Ordinal));
        await Bob.AssertNoReplyAsync();
    }

    /// <summary>
    /// The smaller uuid in ordinal order comes first, so the folder is the same whoever sends.
    /// </summary>
    private string Pair()
    {
        var (ann, bob) = (Ann.AccountUuid, Bob.AccountUuid);
        return string.CompareOrdinal(ann, bob) < 0 ? $"{ann}_{bob}" : $"{bob}_{ann}";
    }

    /// <summary>
    /// The mp4 is written in fragments because standard output can't be rewound to complete a
    /// header. Unlisted kinds, such as "text", give plain text.
    /// </summary>
    private static byte[] Content(string kind) => kind switch
    {
        "jpg" => Pictures.Make(512, 384, SKEncodedImageFormat.Jpeg, SKColors.Teal),
        "png" => Pictures.Make(512, 384, SKEncodedImageFormat.Png, SKColors.Teal),
        "mp3" => Encoded("-f", "lavfi", "-i", "sine=frequency=300:duration=0.5", "-c:a", "libmp3lame", "-b:a", "64k", "-f", "mp3"),
        "mp4" => Encoded("-f", "lavfi", "-i", "testsrc=size=160x90:rate=10:duration=0.5", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "frag_keyframe+empty_moov", "-f", "mp4"),
        _ => "Hello, this is no media at all."u8.ToArray(),
    };

    /// <summary>A short file made by the system's ffmpeg, written to its standard output.</summary>
    private static byte[] Encoded(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg", ["-v", "error", .. arguments, "-"]) { RedirectStandardOutput = true };
        using var ffmpeg = Process.Start(start)!;
        using var output = new MemoryStream();
        // The output is read to its end before waiting for the exit; in the other order a full
        // pipe would block ffmpeg and the wait would never end.
        ffmpeg.StandardOutput.BaseStream.CopyTo(output);
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
        return output.ToArray();
    }
}
