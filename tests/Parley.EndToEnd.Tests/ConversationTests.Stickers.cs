/*
 * Sends an animated sticker from one befriended client to another and checks that it arrives live,
 * is served byte for byte as sent, and is still in the receiver's history after an app restart.
 * The test gzips the Lottie text, hands it to the sender's page as Base64, and runs frames of both
 * clients until each conversation draws it.
 */
using System.IO.Compression;
using System.Text;
using Parley.EndToEnd.Tests.Support;
using Parley.Runtime.WebView;

namespace Parley.EndToEnd.Tests;

public sealed partial class ConversationTests
{
    // A small Lottie animation: a square sliding across for a second.
    private const string SlidingSquare = """
        {"v":"5.7.0","fr":30,"ip":0,"op":30,"w":100,"h":100,"layers":[{"ty":4,"ind":1,"ip":0,"op":30,"st":0,
        "ks":{"o":{"a":0,"k":100},"r":{"a":0,"k":0},"a":{"a":0,"k":[0,0]},"s":{"a":0,"k":[100,100]},
        "p":{"a":1,"k":[{"t":0,"s":[20,50],"i":{"x":[0.5],"y":[1]},"o":{"x":[0.5],"y":[0]}},{"t":30,"s":[80,50]}]}},
        "shapes":[{"ty":"rc","p":{"a":0,"k":[0,0]},"s":{"a":0,"k":[30,30]},"r":{"a":0,"k":4}},{"ty":"fl","c":{"a":0,"k":[0.2,0.6,1,1]},"o":{"a":0,"k":100}}]}]}
        """;

    [Fact]
    public async Task SendSticker_ArrivesLiveAndFromTheHistoryAfterRestart_ServedAsSent()
    {
        await using var world = await TestWorld.StartAsync();
        var (ann, bob) = await FriendsAsync(world);
        var (annId, bobId) = (ann.App.strOwnerUUID, bob.App.strOwnerUUID);
        Open(world, bob, annId);
        Open(world, ann, bobId);
        var file = Gzip(SlidingSquare);

        ann.Page.SendSticker(Convert.ToBase64String(file));
        world.RunUntil(() => Stickers(bob).Count == 1 && Stickers(ann).Count == 1, "the sticker reached bob");

        var sticker = Stickers(bob).Single();
        Assert.True(sticker.FromPartner);
        Assert.False(Stickers(ann).Single().FromPartner);
        using (var http = new HttpClient())
        {
            // Comparing with the gzipped file, not the JSON in it, makes the test fail if the
            // sticker is unpacked or packed anew on the way.
            Assert.Equal(file, await http.GetByteArrayAsync(sticker.MediaUrl));
        }

        await world.StopClientAsync(bob);
        // The profile defaults to the login, so this new client opens the directories of the
        // stopped one.
        bob = Loaded(world, await world.StartSignedInClientAsync(Bob));
        Open(world, bob, annId);
        world.RunUntil(() => Stickers(bob).Count == 1, "bob's history drawn after the restart");
        // Only the path must match; host, port and query are left out.
        Assert.Equal(new Uri(sticker.MediaUrl).AbsolutePath, new Uri(Stickers(bob).Single().MediaUrl).AbsolutePath);
    }

    private static List<MessageItem> Stickers(TestClient client) =>
        [.. client.Page.Conversation.Items.Where(item => item.Kind == MessageItemKind.Sticker)];

    private static byte[] Gzip(string json)
    {
        var file = new MemoryStream();
        // Disposing the GZipStream writes the last data and the trailer, so the bytes are taken
        // only after this block.
        using (var gzip = new GZipStream(file, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(json));
        }
        return file.ToArray();
    }
}
