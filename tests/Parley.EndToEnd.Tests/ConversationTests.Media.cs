/*
 * Sends a picture, a voice message and a video from ann to bob and checks them three ways: as live
 * items, as files fetched from the web host, and as history after bob restarts. Media picks the
 * items out of a conversation, and AssertServedFilesDecodeAsync downloads and decodes what they
 * point to. TemporaryFiles makes the picks and also holds the downloads, so one Dispose removes
 * both. The system's ffmpeg must be installed, as it makes the video and measures the sound.
 */
using System.Diagnostics;
using Parley.EndToEnd.Tests.Support;
using Parley.Runtime.WebView;
using SkiaSharp;

namespace Parley.EndToEnd.Tests;

public sealed partial class ConversationTests
{
    [Fact]
    public async Task SendMedia_PictureVoiceAndVideo_ArriveLiveAndFromTheHistoryAfterRestart()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await FriendsAsync(world);
        var (annId, bobId) = (ann.App.strOwnerUUID, bob.App.strOwnerUUID);
        using var files = new TemporaryFiles();
        Open(world, bob, annId);
        Open(world, ann, bobId);

        // The pick is queued before the gallery opens, so that it is there when the picker is
        // asked. Each send is awaited before the next, which fixes the order asserted below.
        ann.Picker.Queue(files.Picture("cat.png", 1024, 768));
        ann.Page.OpenGallery();
        world.RunUntil(() => Media(bob).Count == 1, "the picture reached bob");
        ann.Page.PressMicrophone(start: true);
        ann.Page.PressMicrophone(start: false);
        world.RunUntil(() => Media(bob).Count == 2, "the voice message reached bob");
        ann.Picker.Queue(files.Video("walk.mp4", 320, 180));
        ann.Page.OpenGallery();
        world.RunUntil(() => Media(bob).Count == 3 && Media(ann).Count == 3, "the video reached bob");

        var live = Media(bob);
        Assert.Equal([MessageItemKind.Image, MessageItemKind.Voice, MessageItemKind.Video], live.Select(item => item.Kind));
        // A voice item has nothing to size, so its Size is empty.
        Assert.Equal(["225", "", "168"], live.Select(item => item.Size));
        Assert.All(live, item => Assert.True(item.FromPartner));
        await AssertServedFilesDecodeAsync(live, files);

        await world.StopClientAsync(bob);
        bob = Loaded(world, await world.StartSignedInClientAsync(Bob));
        Open(world, bob, annId);
        world.RunUntil(() => Media(bob).Count == 3, "bob's history drawn after the restart");
        // Only the paths are compared, because the rest of the address may change with the new
        // sign-in.
        Assert.Equal(live.Select(item => new Uri(item.MediaUrl).AbsolutePath), Media(bob).Select(item => new Uri(item.MediaUrl).AbsolutePath));
    }

    private static List<MessageItem> Media(TestClient client) =>
        [.. client.Page.Conversation.Items.Where(item => item.Kind is MessageItemKind.Image or MessageItemKind.Voice or MessageItemKind.Video)];

    /// <summary>The files behind the items, fetched from the web host with the session as the app does, decode.</summary>
    private static async Task AssertServedFilesDecodeAsync(List<MessageItem> items, TemporaryFiles files)
    {
        // A bare client with no headers added: MediaUrl itself has to carry whatever the web host
        // asks for.
        using var http = new HttpClient();
        var served = new List<string>();
        foreach (var item in items)
        {
            // AbsolutePath leaves out the query, so the file name is usable on disk. The list
            // keeps the order of the items: 0 picture, 1 voice, 2 video.
            served.Add(files.Write(Path.GetFileName(new Uri(item.MediaUrl).AbsolutePath), await http.GetByteArrayAsync(item.MediaUrl)));
        }
        using (var picture = SKBitmap.Decode(served[0]))
        {
            // The 1024x768 original is served at half size with its proportions kept.
            Assert.Equal((512, 384), (picture.Width, picture.Height));
        }
        Assert.InRange(DecodedSeconds(served[1]), 0.95, 1.05);
        Assert.InRange(DecodedSeconds(served[2]), 0.9, 1.1);
    }

    /// <summary>How long the file plays, decoded whole by the system's ffmpeg.</summary>
    private static double DecodedSeconds(string path)
    {
        // Drops any video and writes raw 16-bit mono samples at 8000 a second to standard output.
        var start = new ProcessStartInfo("ffmpeg", ["-v", "error", "-i", path, "-vn", "-f", "s16le", "-ac", "1", "-ar", "8000", "-"])
        {
            RedirectStandardOutput = true,
        };
        using var ffmpeg = Process.Start(start)!;
        using var pcm = new MemoryStream();
        // The output is read to its end before WaitForExit; the other way round ffmpeg could block
        // on a full pipe and never exit.
        ffmpeg.StandardOutput.BaseStream.CopyTo(pcm);
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
        // Two bytes a sample, 8000 samples a second: 16000 bytes give 1.0 second.
        return pcm.Length / 2 / 8000.0;
    }

    /// <summary>Pictures and videos a user picks, made for the test and removed after it.</summary>
    private sealed class TemporaryFiles : IDisposable
    {
        private readonly DirectoryInfo directory = Directory.CreateTempSubdirectory("parley-picks-");

        public string Picture(string name, int width, int height)
        {
            using var bitmap = new SKBitmap(width, height);
            bitmap.Erase(SKColors.Orange);
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            return Write(name, png.ToArray());
        }

        /// <summary>A one-second H.264 MP4 with sound.</summary>
        public string Video(string name, int width, int height)
        {
            var path = Path.Combine(directory.FullName, name);
            // Both generated inputs are endless, so "-t 1" sets the length. yuv420p with libx264
            // needs an even width and height, as in 320x180.
            using var ffmpeg = Process.Start("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", $"testsrc=size={width}x{height}:rate=25", "-f", "lavfi",
                "-i", "sine=frequency=440", "-t", "1", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", path]);
            ffmpeg.WaitForExit();
            Assert.Equal(0, ffmpeg.ExitCode);
            return path;
        }

        /// <summary>
        /// An existing file of the same name is overwritten, so picks and downloads need distinct
        /// names.
        /// </summary>
        public string Write(string name, byte[] content)
        {
            var path = Path.Combine(directory.FullName, name);
            File.WriteAllBytes(path, content);
            return path;
        }

        public void Dispose() => directory.Delete(recursive: true);
    }
}
