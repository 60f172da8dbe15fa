/*
 * Covers commands on channel posts: paging, likes, comments, saving a post and picking its media.
 * Saving and picking finish in a later step, so tests raise the command first and then complete
 * the page's script or answer the gallery. The constructor makes channel c1 active and clears
 * scripts evaluated during sign-in, so exact comparisons see only what the command caused.
 */
using System.Text;
using Parley.Core.App;
using Parley.Core.Platform;
using Parley.Core.Tests.ServerMessages;

namespace Parley.Core.Tests.PageCommands;

public sealed class PostCommandsTests : SignedInTest
{
    public PostCommandsTests()
    {
        test.App.activeButton.uuid = "c1";
        test.App.activeButton.type = MainApp.myItemType.channel;
        test.Page.Evaluated.Clear();
    }

    private void Command(string command) => test.Page.RaiseMessage("webbridge://" + command);

    [Theory]
    [InlineData("channel_next_page", "GET_POSTS▬c1▬1")]
    [InlineData("edit_post?uuid=p1", "GET_SINGLE_POST▬p1")]
    [InlineData("removePost?id=p1", "DELETE_POST▬p1")]
    [InlineData("post_button_like?params=p1", "GETSET_LIKE▬p1▬1")]
    [InlineData("post_button_comm?params=p1", "READ_POST_COMMENTS▬p1")]
    [InlineData("write_new_comment?id=p1&com=Nice+one%21", "WRITE_POST_COMMENT▬p1▬Nice one!")]
    [InlineData("delete_post_comment?id=7&post=p1", "DELETE_POST_COMMENT▬7▬p1")]
    public void PostCommand_SendsItsFrame(string command, string frame)
    {
        Command(command);

        Assert.Equal([frame], test.Link.Sent);
    }

    /// <summary>
    /// Media is sent as Base64, or as three dots when no file was picked. The extension follows the
    /// media type alone, so image gives .JPG even without a file.
    /// </summary>
    [Theory]
    [InlineData("", "", "...", "")]
    [InlineData("", "image", "...", ".JPG")]
    [InlineData("file", "image", "ZmlsZQ==", ".JPG")]
    [InlineData("file", "video", "ZmlsZQ==", ".MP4")]
    public void SavePost_NewPost_SendsAfterTheWaitingDialogToTheChannelOpenThen(string file, string mediatype, string media, string extension)
    {
        var path = "";
        if (file.Length > 0)
        {
            path = Path.Combine(test.DataDirectory.FullName, "picked.bin");
            File.WriteAllBytes(path, Encoding.ASCII.GetBytes(file));
        }

        Command($"save_post?id=&title=Hi&desc=Text&size=300%3B225&mediapath={Uri.EscapeDataString(path)}&mediatype={mediatype}");
        Assert.Equal(["showDialog(dialogWaiting)"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
        // The channel is switched while the dialog script is still pending. The frame names c2,
        // which shows that the target is read after the script completes and not when the command
        // arrives.
        test.App.activeButton.uuid = "c2";
        test.Page.Complete("undefined");

        Assert.Equal([$"CREATE_POST▬c2▬Hi▬Text▬{media}▬{extension}▬300;225"], test.Link.Sent);
    }

    /// <summary>
    /// A filled id selects SAVE_POST, which carries the post's id in place of the channel's.
    /// </summary>
    [Fact]
    public void SavePost_ExistingPost_SendsSavePost()
    {
        Command("save_post?id=p1&title=Hi&desc=&size=%3B&mediapath=&mediatype=");
        test.Page.Complete("undefined");

        Assert.Equal(["SAVE_POST▬p1▬Hi▬▬...▬▬;"], test.Link.Sent);
    }

    /// <summary>
    /// The file is read before the waiting dialog is shown, so a failed read leaves no dialog open
    /// on the page.
    /// </summary>
    [Fact]
    public void SavePost_UnreadableFile_ShowsNoDialogAndSendsNothing()
    {
        Command("save_post?id=&title=Hi&desc=&size=%3B&mediapath=%2Fno%2Fsuch%2Ffile&mediatype=image");

        Assert.Empty(test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
        Assert.Single(test.Engine.Logs, l => l.Contains("save_post", StringComparison.Ordinal));
    }

    /// <summary>
    /// Durations are in milliseconds and the limit depends on the VIP state: 61,000 is 61 seconds
    /// against 60, and 601,000 is 601 seconds against ten minutes.
    /// </summary>
    [Theory]
    [InlineData(0, 61_000, "ConfirmationBox('Duration - 61 sec.\\nMax duration - 60 sec.\\nPlease use VIP access',false)")]
    [InlineData(1, 601_000, "ConfirmationBox('Duration - 601 sec.\\nMax duration - 10 min.\\nPlease use compressor',false)")]
    public void SelectPostImage_TooLongVideo_GetsItsDurationMessage(int vip, long duration, string message)
    {
        test.App.userVipState = vip;
        test.Gallery.AddVideo("/v/clip.mp4", new VideoProperties(640, 480, duration, 0));

        Command("select_post_image?id=p1");
        test.Gallery.Answer("/v/clip.mp4");

        Assert.Equal([message], test.Page.Evaluated);
    }

    [Fact]
    public void SelectPostImage_VipNineMinuteVideo_IsHandedToTheEditorAsVideo()
    {
        test.App.userVipState = 1;
        var path = Path.Combine(test.DataDirectory.FullName, "clip.mp4");
        File.WriteAllBytes(path, [1, 2, 3]);
        // 540,000 ms is nine minutes, under the VIP limit of ten.
        test.Gallery.AddVideo(path, new VideoProperties(640, 480, 540_000, 0));

        Command("select_post_image?id=p1");
        test.Gallery.Answer(path);

        // The last argument is the height for a width of 300: 300 * 480 / 640 = 225. Backslashes
        // in the path are doubled because it sits inside a script string literal.
        Assert.Equal([$"PostImageSelected('p1','AQID','video','{path.Replace("\\", "\\\\", StringComparison.Ordinal)}','225')"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
    }

    [Fact]
    public void SelectPostImage_Picture_IsTheScaledJpegOfKindImage()
    {
        test.Gallery.AddImage("/p/cat.png", 512, 341);

        Command("select_post_image?id=p1");
        test.Gallery.Answer("/p/cat.png");

        // The expected bytes are plain text naming the size, the bound of 512 and the value 75, so
        // the comparison also checks those arguments. The height is cut to a whole number: 300 *
        // 341 / 512 = 199.8 gives 199.
        var jpeg = Convert.ToBase64String(Encoding.ASCII.GetBytes("jpeg 512x341 within 512 at 75"));
        Assert.Equal([$"PostImageSelected('p1','{jpeg}','image','/p/cat.png','199')"], test.Page.Evaluated);
    }
}
