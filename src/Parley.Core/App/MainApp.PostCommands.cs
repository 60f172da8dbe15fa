using Parley.Core.PageCommands;

namespace Parley.Core.App;

/// <summary>
/// The page's post commands: the next page of the feed, writing, editing and removing posts with a
/// picture or video, likes and comments. Each ends in one frame whose reply the post handlers draw.
/// </summary>
public sealed partial class MainApp
{
    /// <summary>No file picked: the server keeps (or leaves out) the post's media.</summary>
    private const string NoPostMedia = "...";

    private void ChannelNextPage(PageCommand command) => SendDataToServer(Frame.Join("GET_POSTS", activeButton.uuid, "1"));

    /// <summary>
    /// Reads the picked file whole now, shows the waiting dialog and then sends the post: an empty
    /// "id" creates one in the channel open at that moment, any other saves that post.
    /// </summary>
    private void SavePost(PageCommand command)
    {
        var id = command.Argument("id");
        var title = command.Argument("title");
        var desc = command.Argument("desc");
        var size = command.Argument("size");
        var mediapath = command.Argument("mediapath");
        var mExt = command.Argument("mediatype")
            .Replace("image", ".JPG", StringComparison.Ordinal)
            .Replace("video", ".MP4", StringComparison.Ordinal);
        var media64 = mediapath.Length == 0 ? NoPostMedia : Convert.ToBase64String(File.ReadAllBytes(mediapath));
        PageThen($"showDialog(dialogWaiting)", () =>
        {
            SendDataToServer(id.Length == 0
                ? Frame.Join("CREATE_POST", activeButton.uuid, title, desc, media64, mExt, size)
                : Frame.Join("SAVE_POST", id, title, desc, media64, mExt, size));
            media64 = "";
        });
    }

    private void EditPost(PageCommand command) => SendDataToServer(Frame.Join("GET_SINGLE_POST", command.Argument("uuid")));

    private void RemovePost(PageCommand command) => SendDataToServer(Frame.Join("DELETE_POST", command.Argument("id")));

    /// <summary>Hands a picked picture or video to the post editor; nothing reaches the server until the post is saved.</summary>
    private void SelectPostImage(PageCommand command) =>
        platform.Gallery.PickImageOrVideo("Select media file", path => Guarded("Post media pick", () =>
        {
            if (PrepareGalleryMedia(path, GallerySettings.SelectPostImage) is not { } media)
            {
                return;
            }

            var id = command.Argument("id");
            var preview = media.h;
            Page($"PostImageSelected('{id}','{media.base64String}','{media.fType}','{path}','{preview}')");
        }));

    private void PostButtonLike(PageCommand command) => SendDataToServer(Frame.Join("GETSET_LIKE", command.Argument("params"), "1"));

    private void PostButtonComm(PageCommand command) => SendDataToServer(Frame.Join("READ_POST_COMMENTS", command.Argument("params")));

    private void WriteNewComment(PageCommand command) =>
        SendDataToServer(Frame.Join("WRITE_POST_COMMENT", command.Argument("id"), command.Argument("com")));

    private void DeletePostComment(PageCommand command) =>
        SendDataToServer(Frame.Join("DELETE_POST_COMMENT", command.Argument("id"), command.Argument("post")));
}
