using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Page;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// The open conversation: a header with the partner and a menu, the messages as bubbles (the
/// partner's on the left, the own on the right in the accent colour, date separators centred),
/// and the composer. Items are laid out once per width; only those in view are drawn. It follows
/// the newest message unless the user scrolled up, who then gets a "New messages" button.
/// Main thread only.
/// </summary>
public sealed class ConversationPane(PageModel page, PageFocus focus)
{
    public const float HeaderHeight = 64;
    private const float MenuRowHeight = 40;

    // The next page of a feed is asked for this close to its end.
    private const float FeedNearEnd = 240;
    private const int ChannelType = 2;
    private const double FeedAskAgainSeconds = 1;

    private readonly List<BubbleLayout> layouts = [];
    private readonly List<float> tops = [];
    private readonly Composer composer = new();
    private readonly MediaButtons media = new();
    private readonly StickerTray stickers = new();
    private readonly CommentThreadOverlay comments = new(page, focus);
    private ConversationPartner? laidOutFor;
    private float laidOutWidth;
    private float offset;
    private bool following = true;
    private bool newBelow;
    private bool menuOpen;
    private int feedAskedAt;
    private double feedAskedTime;

    /// <summary>The scroll position from the top of the messages, for tests and the debug dump.</summary>
    public float Offset => offset;

    public bool ShowsNewMessagesButton => newBelow;

    public Composer Composer => composer;

    /// <summary>Where the header, the messages and the composer go in <paramref name="area"/>.</summary>
    public ConversationLayout Arrange(Ui ui, Rectangle area, string partnerId)
    {
        var font = ui.Fonts.Regular(Theme.BodyText);
        // The media buttons take the composer's left end; the message field and its send button the rest.
        var mediaWidth = MediaButtons.Width + StickerTray.ButtonWidth + Theme.Padding;
        var composerHeight = IsFeed(page.Conversation.Partner) ? 0 : Composer.Height(font, composer.Field(partnerId), area.Width - mediaWidth);
        var header = new Rectangle(area.X, area.Y, area.Width, HeaderHeight);
        var messages = new Rectangle(area.X, area.Y + HeaderHeight, area.Width, area.Height - HeaderHeight - composerHeight);
        var mediaBox = new Rectangle(area.X, area.Y + area.Height - composerHeight, mediaWidth, composerHeight);
        var composerBox = new Rectangle(area.X + mediaWidth, mediaBox.Y, area.Width - mediaWidth, composerHeight);
        var back = new Rectangle(header.X + 8, header.Y + 12, 40, 40);
        var menu = new Rectangle(header.X + header.Width - 48, header.Y + 12, 40, 40);
        return new ConversationLayout(header, back, menu, messages, composerBox, mediaBox);
    }

    /// <summary>A press on the composer takes the focus; done before the frame's keys are applied.</summary>
    public void Press(Ui ui, Rectangle area)
    {
        if (page.Comments.IsOpen)
        {
            comments.Press(ui, area, composer);
            return;
        }

        if (page.Conversation.Partner is { } partner && composer.Press(ui, Arrange(ui, area, partner.Id).Composer, composer.Field(partner.Id)))
        {
            focus.Set(composer.Field(partner.Id));
        }
    }

    /// <param name="showBack">A one-pane window shows a back button in the header.</param>
    public void Draw(Ui ui, Rectangle area, bool showBack)
    {
        var conversation = page.Conversation;
        if (conversation.Partner is not { } partner)
        {
            return;
        }

        var layout = Arrange(ui, area, partner.Id);
        Lay(ui, conversation, partner, layout.Messages.Width);
        // An open comment thread lies over the whole pane and has the pointer; the open sticker tray
        // lies over the newest messages and has it there, and a click beside it closes it.
        var blocked = ui.Pointer.Blocked;
        var underThread = blocked || page.Comments.IsOpen;
        ui.Pointer.Blocked = underThread || stickers.IsOpen;
        Scroll(ui, layout.Messages);
        ui.Canvas.Fill(area, Theme.Window);
        DrawMessages(ui, layout.Messages);
        ui.Pointer.Blocked = underThread;
        DrawHeader(ui, layout, partner, showBack);
        if (!IsFeed(partner))
        {
            DrawComposer(ui, layout, partner);
        }

        if (menuOpen)
        {
            DrawMenu(ui, layout, conversation.Menu);
        }

        ui.Pointer.Blocked = blocked;
        comments.Draw(ui, area, composer, partner.IsOwner);
    }

    /// <summary>A channel's panel shows its posts, newest first, without a composer.</summary>
    private static bool IsFeed(ConversationPartner? partner) => partner?.Type == ChannelType;

    private void DrawComposer(Ui ui, ConversationLayout layout, ConversationPartner partner)
    {
        var field = composer.Field(partner.Id);
        var typing = focus.Has(field) && page.Dialogs.Open.Count == 0;
        foreach (var sent in media.Recording ? [] : composer.Draw(ui, layout.Composer, field, typing))
        {
            following = true;
            ui.Act(() => page.SendText(sent));
        }

        media.Draw(ui, layout.Media, layout.Composer, page);
        stickers.Draw(ui, layout.Media, layout.Messages, page);
    }

    /// <summary>The conversation's content height at the last layout.</summary>
    public float ContentHeight => layouts.Count == 0 ? 0 : tops[^1] + layouts[^1].Height;

    // Appends layouts for new items; a new partner, a new width or an emptied list lays out afresh.
    private void Lay(Ui ui, ConversationView conversation, ConversationPartner partner, float width)
    {
        var items = conversation.Items;
        if (!ReferenceEquals(partner, laidOutFor) || width != laidOutWidth || items.Count < layouts.Count || PostChanged(items))
        {
            feedAskedAt = 0;
            if (!ReferenceEquals(partner, laidOutFor))
            {
                following = !IsFeed(partner);
                newBelow = false;
                menuOpen = false;
                offset = 0;
                ui.Voice.Stop();
                ui.Videos.Stop();
                // A conversation just opened takes the keyboard, so the user can write at once,
                // unless the user is typing into another field (the search, a dialog).
                if (!IsFeed(partner) && (focus.Field is null || composer.Owns(focus.Field)))
                {
                    focus.Set(composer.Field(partner.Id));
                }
            }

            laidOutFor = partner;
            laidOutWidth = width;
            layouts.Clear();
            tops.Clear();
        }

        var added = items.Count > layouts.Count;
        var font = ui.Fonts.Regular(Theme.BodyText);
        var clock = ui.Fonts.Regular(Theme.SmallText - 2);
        var title = ui.Fonts.Bold(Theme.BodyText + 1);
        for (var i = layouts.Count; i < items.Count; i++)
        {
            tops.Add(ContentHeight);
            var itemWidth = width - (2 * Theme.Padding);
            layouts.Add(items[i].Kind == MessageItemKind.Post
                ? PostCardLayout.For(items[i], itemWidth, font, title)
                : BubbleLayout.For(items[i], itemWidth, font, clock));
        }

        if (added && !following && !IsFeed(partner))
        {
            newBelow = true;
        }
    }

    // A feed's cards change in place (a like, an edit); a conversation's items never do.
    private bool PostChanged(IReadOnlyList<MessageItem> items)
    {
        if (!IsFeed(page.Conversation.Partner))
        {
            return false;
        }

        for (var i = 0; i < layouts.Count; i++)
        {
            if (!ReferenceEquals(layouts[i].Item, items[i]))
            {
                return true;
            }
        }

        return false;
    }

    private void Scroll(Ui ui, Rectangle viewport)
    {
        var max = Math.Max(0, ContentHeight + 8 - viewport.Height);
        if (IsFeed(page.Conversation.Partner))
        {
            ScrollFeed(ui, viewport, max);
            return;
        }

        // A drag along a voice message's bar moves its knob, not the conversation.
        var dragging = ui.Pointer.IsDragging && !VoiceMessage.HoldsBar(ui.Pointer);
        if (ui.Pointer.Hovers(viewport) && (ui.Pointer.Wheel != 0 || dragging))
        {
            offset -= (ui.Pointer.Wheel * ScrollView.WheelStep) + (dragging ? ui.Pointer.DragDelta.Y : 0);
            offset = Math.Clamp(offset, 0, max);
            following = offset >= max - 1;
        }

        if (following)
        {
            offset = max;
        }

        offset = Math.Clamp(offset, 0, max);
        if (offset >= max - 1)
        {
            newBelow = false;
            following = true;
        }
    }

    // A feed starts at its newest post and asks for older ones as the user nears its end.
    private void ScrollFeed(Ui ui, Rectangle viewport, float max)
    {
        if (ui.Pointer.Hovers(viewport) && (ui.Pointer.Wheel != 0 || ui.Pointer.IsDragging))
        {
            offset -= (ui.Pointer.Wheel * ScrollView.WheelStep) + (ui.Pointer.IsDragging ? ui.Pointer.DragDelta.Y : 0);
        }

        offset = Math.Clamp(offset, 0, max);
        // The page takes the request only once the last page is drawn, so near the end it is
        // repeated now and then; the page ignores it while a page is on its way or none is left.
        if (offset >= max - FeedNearEnd && (layouts.Count != feedAskedAt || ui.Time - feedAskedTime > FeedAskAgainSeconds))
        {
            feedAskedAt = layouts.Count;
            feedAskedTime = ui.Time;
            ui.Act(page.FeedNearEnd);
        }
    }

    private void DrawMessages(Ui ui, Rectangle viewport)
    {
        var canvas = ui.Canvas;
        canvas.PushClip(viewport);
        var feed = IsFeed(page.Conversation.Partner);
        if (layouts.Count == 0)
        {
            canvas.Text(TextRun.Centred(ui.Fonts.Regular(Theme.BodyText), feed ? "No posts yet" : "No messages yet. Say hello!", viewport.X + (viewport.Width / 2), viewport.Y + 40, viewport.Width - 32, Theme.TextMuted));
        }

        var bottomAligned = feed ? 0 : Math.Max(0, viewport.Height - 8 - ContentHeight);
        for (var i = FirstVisible(); i < layouts.Count; i++)
        {
            var y = viewport.Y + 4 + bottomAligned + tops[i] - offset;
            if (y > viewport.Y + viewport.Height)
            {
                break;
            }

            DrawItem(ui, layouts[i], viewport, y);
        }

        canvas.PopClip();
        if (newBelow)
        {
            var button = new Rectangle(viewport.X + (viewport.Width / 2) - 80, viewport.Y + viewport.Height - 52, 160, 40);
            if (Button.Draw(ui, "new-messages", button, "New messages ↓"))
            {
                following = true;
            }
        }
    }

    // The first item whose bottom is below the top of the view, found by halving.
    private int FirstVisible()
    {
        int low = 0, high = layouts.Count;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (tops[middle] + layouts[middle].Height < offset)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }

    private void DrawItem(Ui ui, BubbleLayout layout, Rectangle viewport, float y)
    {
        var canvas = ui.Canvas;
        var item = layout.Item;
        var clock = ui.Fonts.Regular(Theme.SmallText - 2);
        if (item.Kind == MessageItemKind.Post)
        {
            PostCardView.Draw(ui, page, layout, viewport, y);
            return;
        }

        if (item.Kind == MessageItemKind.Date)
        {
            var font = ui.Fonts.Bold(Theme.SmallText);
            var width = font.Measure(item.Text) + 24;
            var pill = new Rectangle(viewport.X + ((viewport.Width - width) / 2), y + 6, width, BubbleLayout.DateHeight - 12);
            canvas.FillRounded(pill, 0.5f, Theme.SurfaceRaised);
            canvas.Text(font, item.Text, new(MathF.Round(pill.X + 12), MathF.Round(pill.Y + ((pill.Height - font.Size) / 2) - 1)), Theme.TextMuted);
            return;
        }

        var x = item.FromPartner ? viewport.X + Theme.Padding : viewport.X + viewport.Width - Theme.Padding - layout.BubbleWidth;
        if (item.Kind == MessageItemKind.Sticker)
        {
            StickerMessage.Draw(ui, layout, x, y);
            return;
        }

        var bubble = new Rectangle(x, y, layout.BubbleWidth, layout.BubbleHeight);
        canvas.FillRounded(bubble, Math.Min(0.5f, 28 / Math.Max(1, Math.Min(bubble.Width, bubble.Height))), item.FromPartner ? Theme.SurfaceRaised : Theme.Accent);
        var media = new Rectangle(bubble.X + BubbleLayout.Inset, bubble.Y + BubbleLayout.Inset, bubble.Width - (2 * BubbleLayout.Inset), bubble.Height - (2 * BubbleLayout.Inset) - clock.LineHeight);
        if (item.Kind == MessageItemKind.Image)
        {
            PictureMessage.DrawThumbnail(ui, item.MediaUrl, media, viewport);
        }
        else if (item.Kind == MessageItemKind.Video)
        {
            VideoMessage.Draw(ui, item.MediaUrl, media, viewport);
        }
        else if (item.Kind == MessageItemKind.Voice)
        {
            VoiceMessage.Draw(ui, item, media with { Height = VoiceMessage.Height }, viewport);
        }

        var text = ui.Fonts.Regular(Theme.BodyText);
        var origin = new Vector2(bubble.X + BubbleLayout.Inset, bubble.Y + BubbleLayout.Inset);
        foreach (var piece in layout.Pieces)
        {
            var at = new Vector2(MathF.Round(origin.X + piece.X), MathF.Round(origin.Y + piece.Y));
            if (!piece.IsLink)
            {
                canvas.Text(text, piece.Text, at, Theme.Text);
                continue;
            }

            var box = new Rectangle(at.X, at.Y, piece.Width, text.LineHeight);
            var state = ui.Pointer.Hovers(viewport) ? ui.Pointer.Track(piece.LinkToken, box) : ControlState.Normal;
            var colour = item.FromPartner ? Theme.AccentHover : Theme.Text;
            canvas.Text(text, piece.Text, at, colour);
            canvas.Line(new(at.X, at.Y + text.Size + 2), new(at.X + piece.Width, at.Y + text.Size + 2), state == ControlState.Hovered ? 2 : 1, colour);
            if (state == ControlState.Clicked)
            {
                var token = piece.LinkToken;
                ui.Act(() => page.TapLink(token));
            }
        }

        var clockAt = new Vector2(MathF.Round(bubble.X + bubble.Width - BubbleLayout.Inset - clock.Measure(item.Time)), MathF.Round(bubble.Y + bubble.Height - BubbleLayout.Inset - clock.LineHeight + 2));
        canvas.Text(clock, item.Time, clockAt, item.FromPartner ? Theme.TextMuted : Theme.Text with { A = 200 });
    }

    private void DrawHeader(Ui ui, ConversationLayout layout, ConversationPartner partner, bool showBack)
    {
        var canvas = ui.Canvas;
        var box = layout.Header;
        canvas.Fill(box, Theme.Surface);
        canvas.Line(new(box.X, box.Y + box.Height - 0.5f), new(box.X + box.Width, box.Y + box.Height - 0.5f), 1, Theme.Separator);
        var left = box.X + Theme.Padding;
        if (showBack)
        {
            if (Button.Draw(ui, "conversation-back", layout.Back, "←", primary: false))
            {
                ui.Act(page.CloseConversation);
            }

            left = layout.Back.X + layout.Back.Width + 8;
        }

        Avatar.Draw(ui, partner.PictureUrl, partner.Name, left + 20, box.Y + (box.Height / 2), 20);
        var textX = left + 52;
        canvas.Text(TextRun.Line(ui.Fonts.Bold(Theme.BodyText + 1), partner.Name, textX, box.Y + 22, layout.Menu.X - textX - 8, Theme.Text));
        if (page.Conversation.Menu.Count > 0 && MenuButton.Draw(ui, "conversation-menu", layout.Menu))
        {
            menuOpen = !menuOpen;
        }
    }

    private void DrawMenu(Ui ui, ConversationLayout layout, IReadOnlyList<ConversationMenuEntry> entries)
    {
        var box = new Rectangle(layout.Menu.X + layout.Menu.Width - 200, layout.Header.Y + layout.Header.Height, 200, (entries.Count * MenuRowHeight) + 8);
        ui.Canvas.FillRounded(box, 0.08f, Theme.SurfaceRaised);
        for (var i = 0; i < entries.Count; i++)
        {
            var row = new Rectangle(box.X + 4, box.Y + 4 + (i * MenuRowHeight), box.Width - 8, MenuRowHeight);
            var state = ui.Pointer.Track(entries[i], row);
            if (state is ControlState.Hovered or ControlState.Pressed)
            {
                ui.Canvas.FillRounded(row, 0.2f, Theme.SecondaryHover);
            }

            ui.Canvas.Text(TextRun.Line(ui.Fonts.Regular(Theme.BodyText), entries[i].Label, row.X + 12, row.Y + 11, row.Width - 24, Theme.Text));
            if (state == ControlState.Clicked)
            {
                var action = entries[i].Action;
                menuOpen = false;
                ui.Act(() => page.ChooseConversationMenu(action));
            }
        }

        if (ui.Pointer.WasPressed && !ui.Pointer.Hovers(box) && !ui.Pointer.Hovers(layout.Menu))
        {
            menuOpen = false;
        }
    }
}

/// <summary>The conversation's places: header (with its back and menu buttons), messages, composer and the composer's media buttons.</summary>
public sealed record ConversationLayout(Rectangle Header, Rectangle Back, Rectangle Menu, Rectangle Messages, Rectangle Composer, Rectangle Media);
