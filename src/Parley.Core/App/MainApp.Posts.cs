using System.Xml;
using Parley.Core.PageCalls;
using Parley.Core.ServerMessages;

namespace Parley.Core.App;

/// <summary>
/// A channel's posts, drawn one at a time by <see cref="doEx"/> with date separators between days;
/// the post editor's data; the results of creating, saving and deleting posts; likes and comments.
/// </summary>
public sealed partial class MainApp
{
    private void OnGetPosts(FrameContext frame)
    {
        LoadRecords(frame);
        MessageDate = DateTime.MinValue;
        frame.i = 0;
        doEx(frame);
    }

    /// <summary>
    /// Draws the post at <see cref="FrameContext.i"/> and goes on with the next once the page has made
    /// it; a post that cannot be drawn is skipped with a log line. After the last one the panel opens,
    /// and a page that held posts lets the page ask for the next.
    /// </summary>
    private void doEx(FrameContext frame)
    {
        var records = frame.records!;
        while (frame.i < records.Count)
        {
            var index = frame.i++;
            if (PostItemCall(records[index]!) is { } call)
            {
                WebView.Evaluate(call, _ => Guarded("Post reader", () => doEx(frame)));
                return;
            }
        }

        PageThen($"openPanel('right');", () =>
        {
            if (records.Count > 0)
            {
                Page($"allowNextPage = true;");
            }
        });
    }

    /// <summary>The page call that draws one post, after its date separator; null, with a log line, for a post that cannot be drawn.</summary>
    private PageCall? PostItemCall(XmlNode record)
    {
        try
        {
            var id = XmlPayload.Child(record, "id");
            var name = XmlPayload.Child(record, "name");
            var desc = XmlPayload.Child(record, "desc");
            var own = XmlPayload.Child(record, "owner").Contains(strOwnerUUID, StringComparison.Ordinal);
            var date = Times.TryParseProtocol(XmlPayload.Child(record, "date"), out var parsed)
                ? parsed
                : throw new FormatException("its date does not parse");
            var media = XmlPayload.Child(record, "media");
            var link = PostLink(XmlPayload.Child(record, "weblink"));
            var like = JsLiteral.Checked(XmlPayload.Child(record, "like"));
            var likes = JsLiteral.Checked(XmlPayload.Child(record, "likes"));
            var comments = JsLiteral.Checked(XmlPayload.Child(record, "comments"));
            var size = XmlPayload.Child(record, "size");
            UpdateCurrentDateString(Times.DayText(date));
            var mediaUrl = media.Length == 0 ? "" : GetImageStringFromURL("media/" + media);
            var time = Times.PostClockText(date);
            return PageCall.Of($"createMessagePostItem('{id}','{name}','{desc}','{time}','{mediaUrl}','{size}',{own},{like},{likes},{comments},'{link}');");
        }
        catch (FormatException e)
        {
            engine.Log($"A post was skipped: {e.Message}");
            return null;
        }
    }

    /// <summary>A post's link carries the session and the reader, so the linked page knows who opens it.</summary>
    private string PostLink(string weblink) => weblink.Length == 0
        ? ""
        : weblink + "?session=" + strSession + "&user_id=" + strOwnerUUID + "&user_name=" + strOwnerNAME.Replace(" ", "+", StringComparison.Ordinal);

    private void OnGetSinglePost(FrameContext frame)
    {
        xn = XmlPayload.Parse(frame.Field(1)).Records[0] ?? throw new FormatException("GET_SINGLE_POST holds no post.");
        var id = XmlPayload.Child(xn, "id");
        var name = XmlPayload.Child(xn, "name");
        var desc = XmlPayload.Child(xn, "desc");
        var med = GetImageStringFromURL("media/" + XmlPayload.Child(xn, "media"));
        Page($"callEditPost('{id}','{name}','{desc}','{med}')");
    }

    /// <summary>
    /// A created post reloads the feed. A server that refuses one answers with an empty id, and the
    /// editor then stays open with what was typed; a bare "CREATE_POST" carries no id and is a success.
    /// </summary>
    private void OnCreatePost(FrameContext frame)
    {
        if (frame.data is [_, ""])
        {
            engine.Log("The server refused the new post");
            PageThen($"closeDialog(dialogWaiting)", () => Page($"postRefused();"));
            return;
        }
        PageThen($"closeDialog(dialogWaiting)", () =>
            PageThen($"postCreated();", () => SendDataToServer(Frame.Join("GET_POSTS", activeButton.uuid, "0"))));
    }

    private void OnSavePost(FrameContext frame)
    {
        var file = frame.Field(4);
        frame.med = file.Length == 0 ? "" : GetImageStringFromURL("media/" + file);
        frame.mediaType = Path.GetExtension(file).ToUpperInvariant() == ".JPG" ? "image" : "video";
        var (id, title, desc) = (frame.Field(1), frame.Field(2), frame.Field(3));
        PageThen($"closeDialog(dialogWaiting)", () => Page($"postSaved('{id}','{title}','{desc}','{frame.med}','{frame.mediaType}')"));
    }

    private void OnDeletePost(FrameContext frame) => SendDataToServer(Frame.Join("GET_POSTS", activeButton.uuid, "0"));

    private void OnGetSetLike(FrameContext frame)
    {
        var id = frame.Field(1);
        var like = JsLiteral.Checked(frame.Field(2));
        var count = JsLiteral.Checked(frame.Field(3));
        Page($"setPostSingleLike('{id}',{like},{count})");
    }

    /// <summary>The comments of one post as quoted "id;owner;comment;mine" items, the list keeping its trailing comma.</summary>
    private void OnReadPostComments(FrameContext frame)
    {
        var payload = LoadRecords(frame);
        var post = payload.DatAttribute("post");
        var items = new List<string>();
        foreach (XmlNode record in payload.Records)
        {
            var mine = XmlPayload.Child(record, "uuid").Contains(strOwnerUUID, StringComparison.Ordinal) ? "1" : "0";
            items.Add(XmlPayload.Child(record, "id") + ";" + XmlPayload.Child(record, "owner") + ";" + XmlPayload.Child(record, "comment") + ";" + mine);
        }

        Page($"writePostComments([{items}],'{post}',{items.Count})");
    }
}
