using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Page;
using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// The comments of one post over the feed: each with its author, a delete button on the reader's own
/// (and, for the channel's owner, on every one), and a field to write a new one. Main thread only.
/// </summary>
public sealed class CommentThreadOverlay(PageModel page, PageFocus focus)
{
    private const float HeaderHeight = 48;
    private const float DeleteWidth = 32;

    /// <summary>A press on the comment field takes the focus; done before the frame's keys are applied.</summary>
    public void Press(Ui ui, Rectangle area, Composer composer)
    {
        var field = Field(composer);
        if (page.Comments.IsOpen && composer.Press(ui, Arrange(ui, area, field).Composer, field))
        {
            focus.Set(field);
        }
    }

    /// <param name="composer">The conversation's composer, which keeps each thread's unsent comment.</param>
    public void Draw(Ui ui, Rectangle area, Composer composer, bool channelOwner)
    {
        var thread = page.Comments;
        if (!thread.IsOpen)
        {
            return;
        }

        var field = Field(composer);
        var (panel, list, composerBox) = Arrange(ui, area, field);
        var canvas = ui.Canvas;
        canvas.Fill(area, Theme.Scrim);
        canvas.FillRounded(panel, 0.03f, Theme.Surface);
        var titleFont = ui.Fonts.Bold(Theme.BodyText + 1);
        canvas.Text(TextRun.Line(titleFont, "Comments", panel.X + Theme.Padding, panel.Y + 14, panel.Width - 80, Theme.Text));
        if (Button.Draw(ui, "comments-close", new Rectangle(panel.X + panel.Width - 48, panel.Y + 6, 40, 36), "✕", primary: false))
        {
            ui.Act(thread.Close);
        }

        DrawComments(ui, thread, list, channelOwner);
        foreach (var written in composer.Draw(ui, composerBox, field, focus.Has(field)))
        {
            ui.Act(() => page.WriteComment(written));
        }
    }

    private TextField Field(Composer composer) => composer.Field("comments:" + page.Comments.PostId);

    private static (Rectangle Panel, Rectangle List, Rectangle Composer) Arrange(Ui ui, Rectangle area, TextField field)
    {
        var panel = new Rectangle(area.X + 16, area.Y + 48, area.Width - 32, area.Height - 96);
        var composerHeight = Composer.Height(ui.Fonts.Regular(Theme.BodyText), field, panel.Width);
        var list = new Rectangle(panel.X, panel.Y + HeaderHeight, panel.Width, panel.Height - HeaderHeight - composerHeight);
        return (panel, list, new Rectangle(panel.X, panel.Y + panel.Height - composerHeight, panel.Width, composerHeight));
    }

    private void DrawComments(Ui ui, CommentThreadView thread, Rectangle list, bool channelOwner)
    {
        var canvas = ui.Canvas;
        var author = ui.Fonts.Bold(Theme.SmallText);
        var body = ui.Fonts.Regular(Theme.BodyText);
        canvas.PushClip(list);
        if (thread.Comments.Count == 0)
        {
            canvas.Text(TextRun.Centred(body, "No comments yet", list.X + (list.Width / 2), list.Y + 24, list.Width - 32, Theme.TextMuted));
        }

        var y = list.Y + 4;
        foreach (var comment in thread.Comments)
        {
            var textBox = new Rectangle(list.X + Theme.Padding, y + author.LineHeight + 2, list.Width - (2 * Theme.Padding) - DeleteWidth - 8, list.Height);
            var lines = TextRun.Wrapped(body, comment.Text, textBox, 6, Theme.Text);
            canvas.Text(author, comment.Author, new Vector2(MathF.Round(list.X + Theme.Padding), MathF.Round(y)), Theme.AccentHover);
            canvas.Text(lines);
            if (comment.Mine || channelOwner)
            {
                var delete = new Rectangle(list.X + list.Width - Theme.Padding - DeleteWidth, y, DeleteWidth, 28);
                if (Button.Draw(ui, ("delete-comment", comment.Id), delete, "🗑", primary: false))
                {
                    var id = comment.Id;
                    ui.Act(() => page.DeleteComment(id));
                }
            }

            y += author.LineHeight + 2 + TextRun.Height(lines) + 12;
        }

        canvas.PopClip();
    }
}
