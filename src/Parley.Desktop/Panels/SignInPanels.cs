using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Panels;

/// <summary>
/// Draws the sign-in panels of the native UI as centred cards, and turns clicks, Tab and Enter into
/// focus changes and button presses. The registration-code and error panels cover the login panel
/// when shown. Main thread only.
/// </summary>
public sealed class SignInPanels
{
    private const float CardMaxWidth = 400;
    private const float FieldHeight = 44;
    private const float ButtonHeight = 46;
    private const float Gap = 12;
    private const float CardInset = 24;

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
        HandleKeys(context);
        var covered = ui.CodesPanel.Visible || ui.ErrorPanel.Visible;
        var blocked = context.Pointer.Blocked;
        if (ui.LoginPanel.Visible)
        {
            context.Pointer.Blocked = blocked || covered;
            DrawLogin(context, area);
            if (covered)
            {
                Raylib.DrawRectangleRec(area, Theme.Scrim);
            }
        }
        if (ui.CodesPanel.Visible)
        {
            context.Pointer.Blocked = blocked || ui.ErrorPanel.Visible;
            DrawCodes(context, area);
        }
        if (ui.ErrorPanel.Visible)
        {
            context.Pointer.Blocked = blocked;
            DrawError(context, area);
        }
        context.Pointer.Blocked = blocked;
    }

    private void DrawLogin(Ui context, Rectangle area)
    {
        var width = ContentWidth(area);
        var note = context.Fonts.Regular(Theme.SmallText);
        var noteLines = TextLayout.Wrap(serverNote, width, 3, note);
        var card = Card(area, 356 + (noteLines.Count * note.LineHeight));
        var x = card.X + CardInset;
        var y = card.Y + 28;
        context.Fonts.Bold(Theme.HeadingText).DrawCentred("Parley", card.X + (card.Width / 2), y, width, Theme.Text);
        y += 36;
        context.Fonts.Regular(Theme.BodyText).DrawCentred("Sign in to your account", card.X + (card.Width / 2), y, width, Theme.TextMuted);
        y += 40;
        y = LabelledField(context, login, "E-mail", x, y, width);
        y = LabelledField(context, password, "Password", x, y, width);
        y += 6;
        PanelButton(context, ui.SignInButton, new Rectangle(x, y, width, ButtonHeight));
        note.DrawLines(noteLines, x, y + ButtonHeight + 16, width, Theme.TextMuted, centred: true);
    }

    private void DrawCodes(Ui context, Rectangle area)
    {
        var (x, y, width) = TitledCard(context, area, 226, "Registration code", Theme.Text);
        y += context.Fonts.Regular(Theme.SmallText).DrawWrapped("The server asks for the code you were given.", new Rectangle(x, y, width, 40), 2, Theme.TextMuted, centred: true);
        y = Field(context, code, x, y + 14, width);
        PanelButton(context, ui.ConfirmCodeButton, new Rectangle(x, y + 6, width, ButtonHeight));
    }

    private void DrawError(Ui context, Rectangle area)
    {
        const float height = 250;
        var (x, y, width) = TitledCard(context, area, height, "Sign-in refused", Theme.Error);
        context.Fonts.Regular(Theme.BodyText).DrawWrapped(ui.ErrorText.Text, new Rectangle(x, y + 8, width, 84), 4, Theme.Text, centred: true);
        PanelButton(context, ui.DismissErrorButton, new Rectangle(x, y - 60 + height - ButtonHeight - 24, width, ButtonHeight));
    }

    // A card with its title; returns where its content starts and how wide it is.
    private static (float X, float Y, float Width) TitledCard(Ui context, Rectangle area, float height, string title, Color colour)
    {
        var card = Card(area, height);
        var width = ContentWidth(area);
        context.Fonts.Bold(Theme.TitleText).DrawCentred(title, card.X + (card.Width / 2), card.Y + 28, width, colour);
        return (card.X + CardInset, card.Y + 60, width);
    }

    private static void PanelButton(Ui context, NativeButton button, Rectangle box)
    {
        if (Button.Draw(context, button, box, button.Caption))
        {
            context.Act(button.Press);
        }
    }

    private float LabelledField(Ui context, TextFieldView view, string label, float x, float y, float width)
    {
        context.Fonts.Regular(Theme.SmallText).DrawLine(label, x + 2, y, width, Theme.TextMuted);
        return Field(context, view, x, y + 20, width);
    }

    private float Field(Ui context, TextFieldView view, float x, float y, float width)
    {
        focused ??= view;
        if (view.Draw(context, new Rectangle(x, y, width, FieldHeight), ReferenceEquals(focused, view)))
        {
            focused = view;
        }
        return y + FieldHeight + Gap;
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
        // Raylib keeps keys and characters in separate queues, so within one frame their order is
        // lost: Tab goes first (Tab, then typing) and Enter last (typing, then Enter).
        if (keyboard.WasPressed(KeyboardKey.Tab))
        {
            var next = visible.IndexOf(focused) + (keyboard.Shift ? -1 : 1);
            focused = visible[(next + visible.Count) % visible.Count];
        }
        TextFieldEditing.Apply(focused.Field, keyboard, context.Clipboard);
        if (keyboard.EnterPressed)
        {
            var button = ReferenceEquals(focused, code) ? ui.ConfirmCodeButton : ui.SignInButton;
            context.Act(button.Press);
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
        var card = new Rectangle(area.X + ((area.Width - width) / 2), area.Y + Math.Max(16, (area.Height - height) / 2), width, height);
        Raylib.DrawRectangleRounded(card, 0.06f, 12, Theme.Surface);
        Raylib.DrawRectangleRoundedLinesEx(card, 0.06f, 12, 1, Theme.Separator);
        return card;
    }
}
