/*
 * Paints one channel post as a card inside a scrolled conversation and passes clicks on its links
 * and buttons to the page. Draw works downwards from the card's top using the sums
 * PostCardLayout.For used for the height, then places the action row upwards from the bottom edge;
 * the two meet only while both sides keep the same gaps and fonts. DrawMedia and DrawActions fill
 * the boxes Draw hands them. The class keeps no state, so it is called again for each frame that
 * shows the card.
 */
using System.Globalization;
using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Pictures;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>Paints a post card laid out by <see cref="PostCardLayout"/> and turns its buttons into page input. Main thread only.</summary>
public static class PostCardView
{
    private const float ActionWidth = 84;

    public static void Draw(Ui ui, PageModel page, BubbleLayout layout, Rectangle viewport, float y)
    {
        // The item must carry a post: the layout step relies on the same, and a null fails at the
        // first use below.
        var card = layout.Item.Post!;
        var canvas = ui.Canvas;
        var box = new Rectangle(viewport.X + Theme.Padding, y + BubbleLayout.Gap, layout.BubbleWidth, layout.BubbleHeight);
        canvas.FillRounded(box, 0.04f, Theme.SurfaceRaised);
        var left = box.X + BubbleLayout.Inset;
        var width = box.Width - (2 * BubbleLayout.Inset);
        // Has to have the line height of the title font given to PostCardLayout.For, as the body
        // font below has to match its text font; otherwise the text drifts into the media or the
        // action row.
        var title = ui.Fonts.Bold(Theme.BodyText + 1);
        var small = ui.Fonts.Regular(Theme.SmallText);
        var time = layout.Item.Time;
        var timeWidth = small.Measure(time);
        canvas.Text(TextRun.Line(title, card.Title, left, box.Y + BubbleLayout.Inset, width - timeWidth - 12, Theme.Text));
        canvas.Text(small, time, new(MathF.Round(left + width - timeWidth), MathF.Round(box.Y + BubbleLayout.Inset + 2)), Theme.TextMuted);

        var textTop = box.Y + BubbleLayout.Inset + title.LineHeight + 6;
        var body = ui.Fonts.Regular(Theme.BodyText);
        foreach (var piece in layout.Pieces)
        {
            var at = new Vector2(MathF.Round(left + piece.X), MathF.Round(textTop + piece.Y));
            canvas.Text(body, piece.Text, at, piece.IsLink ? Theme.AccentHover : Theme.Text);
            // Hovers is asked first, so a link scrolled out of the viewport is not tracked for a
            // pointer outside it.
            if (piece.IsLink && ui.Pointer.Hovers(viewport)
                && ui.Pointer.Track(piece.LinkToken, new Rectangle(at.X, at.Y, piece.Width, body.LineHeight)) == ControlState.Clicked)
            {
                var token = piece.LinkToken;
                ui.Act(() => page.TapLink(token));
            }
        }

        // A piece's Y is its top, so the last one needs a line added: at Y 40 with a line height
        // of 20 the text ends at 60.
        var textHeight = layout.Pieces.Count == 0 ? 0 : layout.Pieces[^1].Y + body.LineHeight;
        var mediaTop = textTop + textHeight + 8;
        if (card.MediaUrl.Length > 0)
        {
            // Same size text and inner width as in the layout, hence the same height: "300;200" at
            // width 450 gives 300, while "300;600" would give 900 and is held to 400.
            var media = new Rectangle(left, mediaTop, width, PostCardLayout.MediaHeight(card.Size, width));
            DrawMedia(ui, card, media, viewport);
            mediaTop += media.Height + 8;
        }

        DrawActions(ui, page, card, new Rectangle(left, box.Y + box.Height - BubbleLayout.Inset - PostCardLayout.ActionsHeight, width, PostCardLayout.ActionsHeight), viewport);
    }

    // A picture shows as a message's does, and opens the viewer; a video plays in its place.
    private static void DrawMedia(Ui ui, PostCard card, Rectangle box, Rectangle viewport)
    {
        // Any other kind is treated as a picture.
        if (card.MediaKind == "video")
        {
            VideoMessage.Draw(ui, card.MediaUrl, box, viewport);
            return;
        }

        PictureMessage.DrawThumbnail(ui, card.MediaUrl, box, viewport);
    }

    private static void DrawActions(Ui ui, PageModel page, PostCard card, Rectangle row, Rectangle viewport)
    {
        // Buttons half scrolled out of view would take clicks meant for what covers them.
        if (row.Y < viewport.Y || row.Y + row.Height > viewport.Y + viewport.Height)
        {
            return;
        }

        // In a row 500 wide, like spans 0 to 84, comments 92 to 192, edit 324 to 408 and delete
        // 416 to 500.
        var like = new Rectangle(row.X, row.Y, ActionWidth, row.Height);
        var likes = (card.Liked ? "♥ " : "♡ ") + card.Likes.ToString(CultureInfo.InvariantCulture);
        // The id pairs the post with the action, which keeps this button distinct from the card's
        // others and from those of other posts.
        if (Button.Draw(ui, (card.Id, "like"), like, likes, primary: card.Liked))
        {
            ui.Act(() => page.LikePost(card.Id));
        }

        var comments = new Rectangle(like.X + like.Width + 8, row.Y, ActionWidth + 16, row.Height);
        if (Button.Draw(ui, (card.Id, "comments"), comments, "💬 " + card.Comments.ToString(CultureInfo.InvariantCulture), primary: false))
        {
            ui.Act(() => page.OpenPostComments(card.Id));
        }

        if (!card.Own)
        {
            return;
        }

        var delete = new Rectangle(row.X + row.Width - ActionWidth, row.Y, ActionWidth, row.Height);
        var edit = new Rectangle(delete.X - ActionWidth - 8, row.Y, ActionWidth, row.Height);
        if (Button.Draw(ui, (card.Id, "edit"), edit, "Edit", primary: false))
        {
            ui.Act(() => page.EditPost(card.Id));
        }

        if (Button.Draw(ui, (card.Id, "delete"), delete, "Delete", primary: false))
        {
            ui.Act(() => page.DeletePost(card.Id));
        }
    }
}
