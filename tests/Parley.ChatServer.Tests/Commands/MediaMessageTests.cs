/*
 * Sends media messages from Ann to Bob through a real server and checks what is delivered and what
 * lands on disk. The theory data names a kind of content, Content builds the bytes for it, and
 * each test sends them as Base64 with a type number and a size text. Accepted files must come back
 * as a path whose file holds the same bytes. Refused ones are recognised by a log line, and Bob
 * must receive nothing.
 */
using System.Diagnostics;
using System.IO.Compression;
using Parley.ChatServer.Tests.Support;
using SkiaSharp;

namespace Parley.ChatServer.Tests.Commands;

public sealed class MediaMessageTests : TwoUsersTest
{
    public static TheoryData<string, string, string> Accepted => new()
    {
        { "1", "jpg", "300;225" },
        { "2", "mp3", "0;0" },
        { "3", "mp4", "300;168" },
        { "5", "tgs", ";" },
    };

    /// <summary>
    /// Each row pairs a type with content that does not fit it. The gzip rows fail later than plain
    /// text would: one unpacks to JSON whose root is an array, the other to more than 3 MiB from a
    /// small upload.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "1", "png" },
        { "1", "text" },
        { "2", "text" },
        { "2", "jpg" },
        { "3", "text" },
        { "3", "mp3" },
        { "5", "text" },
        { "5", "gzip of an array" },
        { "5", "gzip past the bound" },
        { "5", "jpg" },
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
        // The kind doubles as the expected extension, so kinds in Accepted must be spelled like
        // one.
        Assert.Matches($"^media/chat/{Pair()}/[0-9a-f]{{32}}\\.{kind}$", path);
        Assert.Equal([Ann.AccountUuid, type, size], [received[1], received[4], received[7]]);
        Assert.Equal(path, copy[2]);
        // The path starts with "media/", which is not a folder inside MediaDirectory, so it is cut
        // off before the file is looked up.
        Assert.Equal(content, await File.ReadAllBytesAsync(Path.Combine(Server.MediaDirectory, path["media/".Length..])));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task MessageSend_MediaThatIsNotWhatItsTypeSays_RefusedAndNothingStored(string type, string kind)
    {
        await Ann.SendAsync("MESSAGE_SEND", Bob.AccountUuid, Convert.ToBase64String(Content(kind)), type, "t", "0", "EN", "300;10");

        // Waiting for the log line proves the server has handled Ann's frame. Without it, Bob's
        // check could pass just because nothing had happened yet.
        await Server.WaitForLogAsync(line => line.Contains("refused, nothing stored", StringComparison.Ordinal));
        await Bob.AssertNoReplyAsync();
        // The folder's absence can stand for "nothing stored" because each test case starts its
        // own server.
        Assert.False(Directory.Exists(Path.Combine(Server.MediaDirectory, "chat")));
    }

    /// <summary>
    /// Null data means a genuine file of the type, so only the size can be at fault. Type 5 is
    /// accepted with ";" above and refused here with numbers.
    /// </summary>
    [Theory]
    [InlineData("1", "not base64!", "300;225")]
    [InlineData("1", null, "300;<b>")]
    [InlineData("1", null, "300")]
    [InlineData("5", null, "300;225")]
    public async Task MessageSend_MediaWithBadDataOrSize_Refused(string type, string? data, string size)
    {
        var kind = type == "1" ? "jpg" : "tgs";
        await Ann.SendAsync("MESSAGE_SEND", Bob.AccountUuid, data ?? Convert.ToBase64String(Content(kind)), type, "t", "0", "EN", size);

        await Server.WaitForLogAsync(line => line.Contains("refused, nothing stored", StringComparison.Ordinal));
        await Bob.AssertNoReplyAsync();
    }

    /// <summary>
    /// Puts the ordinally smaller uuid first, so both directions of a conversation share one
    /// folder: "a1" and "b2" give "a1_b2" whoever sends.
    /// </summary>
    private string Pair()
    {
        var (ann, bob) = (Ann.AccountUuid, Bob.AccountUuid);
        return string.CompareOrdinal(ann, bob) < 0 ? $"{ann}_{bob}" : $"{bob}_{ann}";
    }

    /// <summary>
    /// Any unlisted kind, "text" included, falls through to plain text. The MP4 is fragmented
    /// because ffmpeg writes to a pipe and cannot seek back to fill in an index.
    /// </summary>
    private static byte[] Content(string kind) => kind switch
    {
        "jpg" => Pictures.Make(512, 384, SKEncodedImageFormat.Jpeg, SKColors.Teal),
        "png" => Pictures.Make(512, 384, SKEncodedImageFormat.Png, SKColors.Teal),
        "mp3" => Encoded("-f", "lavfi", "-i", "sine=frequency=300:duration=0.5", "-c:a", "libmp3lame", "-b:a", "64k", "-f", "mp3"),
        "mp4" => Encoded("-f", "lavfi", "-i", "testsrc=size=160x90:rate=10:duration=0.5", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "frag_keyframe+empty_moov", "-f", "mp4"),
        "tgs" => Gzip("""{"v":"5.7.0","fr":30,"ip":0,"op":30,"w":64,"h":64,"layers":[]}"""),
        "gzip of an array" => Gzip("[1,2,3]"),
        "gzip past the bound" => Gzip("{\"v\":\"" + new string('a', 3 * 1024 * 1024) + "\"}"),
        _ => "Hello, this is no media at all."u8.ToArray(),
    };

    private static byte[] Gzip(string text)
    {
        var file = new MemoryStream();
        using (var gzip = new GZipStream(file, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(System.Text.Encoding.UTF8.GetBytes(text));
        }
        // Read only after the gzip stream is disposed, since disposing writes the final block and
        // trailer.
        return file.ToArray();
    }

    /// <summary>A short file made by the system's ffmpeg, written to its standard output.</summary>
    private static byte[] Encoded(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg", ["-v", "error", .. arguments, "-"]) { RedirectStandardOutput = true };
        using var ffmpeg = Process.Start(start)!;
        using var output = new MemoryStream();
        // Drain the output before waiting: ffmpeg would block on a full pipe and never exit.
        ffmpeg.StandardOutput.BaseStream.CopyTo(output);
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
        return output.ToArray();
    }
}
