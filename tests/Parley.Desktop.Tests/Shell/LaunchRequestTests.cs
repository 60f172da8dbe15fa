/*
 * Checks how command line arguments become a launch request, how a request is carried as one line
 * of text, and how its content is put into a pending share. A request holds a link, a text or a
 * file, with empty strings for what is missing. Tests that need real files write them to a
 * temporary folder, which Dispose removes after each test.
 */
using Parley.Desktop.Shell;
using Parley.Runtime.Shell;

namespace Parley.Desktop.Tests.Shell;

public sealed class LaunchRequestTests : IDisposable
{
    private static readonly byte[] JpegStart = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10];

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("parley-launch-");

    public void Dispose() => folder.Delete(recursive: true);

    [Theory]
    [InlineData(new[] { "parley://u?@bob" }, "parley://u?@bob", "")]
    [InlineData(new[] { "--share-text", "Hello\nthere", "--Parley:Culture=ru-RU" }, "", "Hello\nthere")]
    [InlineData(new[] { "--share-text", "-5 degrees" }, "", "-5 degrees")]
    [InlineData(new[] { "--Parley:Wss=ws://x", "parley://c?news" }, "parley://c?news", "")]
    [InlineData(new string[0], "", "")]
    public void Parse_LinksAndTexts(string[] args, string link, string text)
    {
        var request = LaunchRequest.Parse(args);

        Assert.Equal((link, text, ""), (request.Link, request.ShareText, request.ShareFile));
    }

    [Fact]
    public void Parse_FileGivenAsOptionPathOrFileAddress_IsSharedByItsFullPath()
    {
        // The space in the name is deliberate: in the file address it becomes %20 and must be
        // turned back to give the real path. Such an address must not be taken for a link either.
        var picture = Path.Combine(folder.FullName, "my cat.jpg");
        File.WriteAllBytes(picture, JpegStart);

        Assert.Equal(picture, LaunchRequest.Parse(["--share", picture]).ShareFile);
        Assert.Equal(picture, LaunchRequest.Parse([picture]).ShareFile);
        Assert.Equal(picture, LaunchRequest.Parse([new Uri(picture).AbsoluteUri]).ShareFile);
        Assert.Equal("", LaunchRequest.Parse([new Uri(picture).AbsoluteUri]).Link);
    }

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void EncodeThenDecode_GivesTheSameRequestOnOneLine(LaunchRequest request)
    {
        var line = request.Encode();

        // The line break is what ends a handed-over request, so breaks inside a text have to be
        // escaped and restored.
        Assert.DoesNotContain('\n', line);
        Assert.Equal(request, LaunchRequest.Decode(line));
    }

    /// <summary>
    /// Covers a break, a tab and characters beyond ASCII, as well as the empty request.
    /// </summary>
    public static TheoryData<LaunchRequest> HandOvers => new()
    {
        LaunchRequest.None with { Link = "parley://u?@bob" },
        LaunchRequest.None with { ShareText = "two\nlines ▬ and 👋🏽" },
        LaunchRequest.None with { ShareFile = "/home/ann/cat\tpic.png" },
        LaunchRequest.None,
    };

    /// <summary>
    /// A bare link without the encoding is still accepted.
    /// </summary>
    [Fact]
    public void Decode_LineOfAnOlderStart_IsALink() =>
        Assert.Equal("parley://u?@bob", LaunchRequest.Decode("parley://u?@bob").Link);

    [Fact]
    public void ShareInto_PictureTextAndOtherFile()
    {
        var share = new PendingShare();
        var picture = Path.Combine(folder.FullName, "cat.png");
        File.WriteAllBytes(picture, [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var notes = new List<string>();

        (LaunchRequest.None with { ShareFile = picture }).ShareInto(share, notes.Add);
        Assert.Equal("image/png", share.Type);
        Assert.Equal(picture, share.QueryDataColumn(share.GetStreamExtra("android.intent.extra.STREAM")!));

        var text = Path.Combine(folder.FullName, "notes.txt");
        File.WriteAllText(text, "not a picture");
        (LaunchRequest.None with { ShareFile = text }).ShareInto(share, notes.Add);
        // A file that is no picture leaves the share as it was, with the earlier type still set,
        // and adds one note.
        Assert.Equal("image/png", share.Type);
        Assert.Single(notes);

        (LaunchRequest.None with { ShareText = "hi" }).ShareInto(share, notes.Add);
        // Sharing text replaces the picture completely: the stream extra must be gone, or the
        // receiver would see both.
        Assert.Equal(("text/plain", "hi", null), (share.Type, share.GetStringExtra("android.intent.extra.TEXT"), share.GetStreamExtra("android.intent.extra.STREAM")));
    }
}
