using Parley.Desktop.Drawing;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Panels;

/// <summary>
/// Draws the sign-in panels of the native UI as centred cards, and turns clicks, Tab and Enter into
/// focus changes and button presses. The registration-code and error panels cover the login panel
/// when shown; only the top card takes the mouse. A press on a field moves the focus before the
/// frame's keys are applied, so what is typed with the click lands in the field clicked. Main thread only.
/// </summary>
public sealed class SignInPanels
{
    private const float CardMaxWidth = 400;
    private const float FieldHeight = 44;
    private const float ButtonHeight = 46;
    private const float Gap = 12;
    private const float CardInset = 24;
    private const float CardRoundness = 0.06f;

    private readonly SignInUi ui;
    private readonly string serverNote;
    private readonly TextFieldView login;
    private readonly TextFieldView password;
    private readonly TextFieldView code;
    private TextFieldView? focused;

    /// <param name="serverNote">Which server a sign-in will use, shown under the button.</param>
    public SignInPanels(SignInUi ui, string serverNote)
    {
        this.ui = ui;
        this.serverNote = serverNote;
        login = new TextFieldView(ui.InputLogin);
        password = new TextFieldView(ui.InputPassw);
        code = new TextFieldView(ui.InputCodes);
    }

    /// <summary>Which server a sign-in will use, as the login panel tells the user.</summary>
    public string ServerNote => serverNote;

    public bool AnyVisible => ui.LoginPanel.Visible || ui.CodesPanel.Visible || ui.ErrorPanel.Visible;

    /// <summary>The field that takes the keyboard, if a visible panel holds it.</summary>
    public TextField? FocusedField => focused is { } view && IsShown(view) ? view.Field : null;

    public void Draw(Ui context, Rectangle area)
    {
        var layout = Arrange(context.Fonts, area);
        if (layout.Cards.Count == 0)
        {
            return;
        }
        if (!context.Pointer.Blocked)
        {
            foreach (var field in layout.Cards[^1].Fields.Where(field => field.View.Press(context, field.Box)))
            {
                focused = field.View;
            }
        }
        HandleKeys(context);
        Paint(context, layout, area);
    }

    /// <summary>Where each part of the visible panels goes, back to front.</summary>
    public SignInLayout Arrange(IFonts fonts, Rectangle area)
    {
        var cards = new List<PanelCard>();
        if (ui.LoginPanel.Visible)
        {
            cards.Add(ArrangeLogin(fonts, area));
        }
        if (ui.CodesPanel.Visible)
        {
            cards.Add(ArrangeCodes(fonts, area));
        }
        if (ui.ErrorPanel.Visible)
        {
            cards.Add(ArrangeError(fonts, area));
        }
        return new SignInLayout(cards);
    }

    private PanelCard ArrangeLogin(IFonts fonts, Rectangle area)
    {
        var width = ContentWidth(area);
        var note = fonts.Regular(Theme.SmallText);
        var noteLines = TextLayout.Wrap(serverNote, width, 3, note);
        var noticeFont = fonts.Regular(Theme.BodyText);
        var noticeLines = ui.LoginNotice.Text.Length == 0 ? [] : TextLayout.Wrap(ui.LoginNotice.Text, width, 3, noticeFont);
        var noticeHeight = noticeLines.Count == 0 ? 0 : (noticeLines.Count * noticeFont.LineHeight) + 10;
        var card = Card(area, 356 + noticeHeight + (noteLines.Count * note.LineHeight));
        var x = card.X + CardInset;
        var centre = card.X + (card.Width / 2);
        var label = fonts.Regular(Theme.SmallText);
        var texts = new List<TextRun>
        {
            TextRun.Centred(fonts.Bold(Theme.HeadingText), "Parley", centre, card.Y + 28, width, Theme.Text),
            TextRun.Centred(fonts.Regular(Theme.BodyText), "Sign in to your account", centre, card.Y + 64, width, Theme.TextMuted),
        };
        var y = card.Y + 104;
        var fields = new List<FieldSlot>();
        foreach (var (view, caption) in new[] { (login, "E-mail"), (password, "Password") })
        {
            texts.Add(TextRun.Line(label, caption, x + 2, y, width, Theme.TextMuted));
            fields.Add(new FieldSlot(view, new Rectangle(x, y + 20, width, FieldHeight)));
            y += 20 + FieldHeight + Gap;
        }
        var button = new Rectangle(x, y + 6, width, ButtonHeight);
        // Why the last sign-in came back to this panel, between the button and the server it went to.
        texts.AddRange(TextRun.Lines(noticeFont, noticeLines, x, button.Y + ButtonHeight + 16, width, Theme.Error, centred: true));
        texts.AddRange(TextRun.Lines(note, noteLines, x, button.Y + ButtonHeight + 16 + noticeHeight, width, Theme.TextMuted, centred: true));
        return new PanelCard(card, texts, fields, ui.SignInButton, button);
    }

    private PanelCard ArrangeCodes(IFonts fonts, Rectangle area)
    {
        var (card, texts, x, y, width) = TitledCard(fonts, area, 226, "Registration code", Theme.Text);
        var explanation = TextRun.Wrapped(fonts.Regular(Theme.SmallText), "The server asks for the code you were given.", new Rectangle(x, y, width, 40), 2, Theme.TextMuted, centred: true);
        texts.AddRange(explanation);
        var field = new Rectangle(x, y + TextRun.Height(explanation) + 14, width, FieldHeight);
        var button = new Rectangle(x, field.Y + FieldHeight + Gap + 6, width, ButtonHeight);
        return new PanelCard(card, texts, [new FieldSlot(code, field)], ui.ConfirmCodeButton, button);
    }

    private PanelCard ArrangeError(IFonts fonts, Rectangle area)
    {
        const float height = 250;
        var (card, texts, x, y, width) = TitledCard(fonts, area, height, "Sign-in refused", Theme.Error);
        texts.AddRange(TextRun.Wrapped(fonts.Regular(Theme.BodyText), ui.ErrorText.Text, new Rectangle(x, y + 8, width, 84), 4, Theme.Text, centred: true));
        var button = new Rectangle(x, card.Y + height - ButtonHeight - 24, width, ButtonHeight);
        return new PanelCard(card, texts, [], ui.DismissErrorButton, button);
    }

    // A card with its title; the content starts below it.
    private static (Rectangle Card, List<TextRun> Texts, float X, float Y, float Width) TitledCard(IFonts fonts, Rectangle area, float height, string title, Color colour)
    {
        var card = Card(area, height);
        var width = ContentWidth(area);
        var texts = new List<TextRun> { TextRun.Centred(fonts.Bold(Theme.TitleText), title, card.X + (card.Width / 2), card.Y + 28, width, colour) };
        return (card, texts, card.X + CardInset, card.Y + 60, width);
    }

    private void Paint(Ui context, SignInLayout layout, Rectangle area)
    {
        var canvas = context.Canvas;
        var blocked = context.Pointer.Blocked;
        foreach (var card in layout.Cards)
        {
            var top = ReferenceEquals(card, layout.Cards[^1]);
            context.Pointer.Blocked = blocked || !top;
            canvas.FillRounded(card.Card, CardRoundness, Theme.Surface);
            canvas.OutlineRounded(card.Card, CardRoundness, 1, Theme.Separator);
            canvas.Text(card.Texts);
            foreach (var field in card.Fields)
            {
                field.View.Paint(context, field.Box, ReferenceEquals(focused, field.View));
            }
            if (Button.Draw(context, card.Button, card.ButtonBox, card.Button.Caption))
            {
                context.Act(card.Button.Press);
            }
            if (!top && ReferenceEquals(card, layout.Cards[0]))
            {
                canvas.Fill(area, Theme.Scrim);
            }
        }
        context.Pointer.Blocked = blocked;
    }

    private void HandleKeys(Ui context)
    {
        var keyboard = context.Keyboard;
        var visible = VisibleFields();
        if (focused is null || !visible.Contains(focused))
        {
            focused = visible.FirstOrDefault();
        }
        if (focused is null)
        {
            if (ui.ErrorPanel.Visible && keyboard.EnterPressed)
            {
                context.Act(ui.DismissErrorButton.Press);
            }
            return;
        }
        foreach (var input in keyboard.Inputs)
        {
            if (input.Key == KeyboardKey.Tab)
            {
                var next = visible.IndexOf(focused) + (input.Shift ? -1 : 1);
                focused = visible[(next + visible.Count) % visible.Count];
            }
            else if (input.IsEnter)
            {
                context.Act((ReferenceEquals(focused, code) ? ui.ConfirmCodeButton : ui.SignInButton).Press);
            }
            else
            {
                TextFieldEditing.Apply(focused.Field, input, context.Clipboard);
            }
        }
    }

    // The fields that take the keyboard: those of the top visible panel.
    private List<TextFieldView> VisibleFields() =>
        ui.ErrorPanel.Visible ? []
        : ui.CodesPanel.Visible ? [code]
        : ui.LoginPanel.Visible ? [login, password]
        : [];

    private bool IsShown(TextFieldView view) => VisibleFields().Contains(view);

    private static float CardWidth(Rectangle area) => Math.Min(CardMaxWidth, area.Width - 32);

    private static float ContentWidth(Rectangle area) => CardWidth(area) - (2 * CardInset);

    private static Rectangle Card(Rectangle area, float height)
    {
        var width = CardWidth(area);
        return new Rectangle(area.X + ((area.Width - width) / 2), area.Y + Math.Max(16, (area.Height - height) / 2), width, height);
    }
}

/// <summary>The visible sign-in cards, back to front; the last one takes the input.</summary>
public sealed record SignInLayout(IReadOnlyList<PanelCard> Cards);

/// <summary>One sign-in card: its texts, its fields and its one button, all placed.</summary>
public sealed record PanelCard(Rectangle Card, IReadOnlyList<TextRun> Texts, IReadOnlyList<FieldSlot> Fields, NativeButton Button, Rectangle ButtonBox);

/// <summary>A text field's view and where it goes.</summary>
public readonly record struct FieldSlot(TextFieldView View, Rectangle Box);
