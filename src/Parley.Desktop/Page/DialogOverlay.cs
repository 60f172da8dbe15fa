using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Page;

/// <summary>
/// The page's open dialogs as cards over a dimmed page, the last one on top and the only one that
/// takes input: title, picture, text, labelled fields (editable ones as text fields), a spinner
/// for a waiting dialog, and the dialog's buttons, which run their page handlers. A dialog that
/// comes on top gives the focus to its first editable field, and the field that had it before gets
/// it back once the last dialog has closed. A click beside the top card closes it, except a waiting
/// one. Main thread only.
/// </summary>
public sealed class DialogOverlay(PageModel page, PageFocus focus)
{
    private const float CardMaxWidth = 420;
    private const float CardRoundness = 0.05f;
    private const float Inset = 22;
    private const float ButtonHeight = 42;
    private const float ButtonGap = 10;
    private const float FieldHeight = 40;
    private const float PictureRadius = 48;

    private readonly Dictionary<(int Dialog, string Field), TextFieldView> editors = [];
    private int focusedDialog;
    private TextField? focusBeforeDialogs;

    /// <summary>Places every open dialog over <paramref name="area"/>, bottom first.</summary>
    public IReadOnlyList<DialogLayout> Arrange(IFonts fonts, Rectangle area)
    {
        var open = page.Dialogs.Open;
        ForgetClosedDialogs(open);
        FocusNewTop();
        return open.Select(dialog => Arrange(fonts, dialog, area)).ToList();
    }

    /// <summary>A press on a field of the top dialog takes the focus.</summary>
    public void Press(Ui ui, IReadOnlyList<DialogLayout> layouts)
    {
        if (layouts.Count == 0 || ui.Pointer.Blocked)
        {
            return;
        }
        foreach (var field in layouts[^1].Fields)
        {
            if (field.Editor is { } editor && editor.Press(ui, field.Box))
            {
                focus.Set(editor.Field);
            }
        }
    }

    /// <summary>
    /// A key meant for the top dialog: Tab moves between its editable fields, Enter presses the
    /// first button of a dialog that has nothing to edit (OK of a question). True when handled.
    /// </summary>
    public bool HandleKey(Ui ui, KeyInput input)
    {
        if (page.Dialogs.Top is not { } top)
        {
            return false;
        }
        var fields = EditableFields(top);
        if (input.Key == KeyboardKey.Tab && fields.Count > 0)
        {
            var next = focus.Field is { } current ? fields.IndexOf(current) + (input.Shift ? -1 : 1) : 0;
            focus.Set(fields[(next + fields.Count) % fields.Count]);
            return true;
        }
        if (input.IsEnter && fields.Count == 0 && top.Buttons.Count > 0)
        {
            var button = top.Buttons[0];
            ui.Act(() => page.PressDialogButton(top, button));
            return true;
        }
        return false;
    }

    public void Paint(Ui ui, IReadOnlyList<DialogLayout> layouts, Rectangle area)
    {
        var blocked = ui.Pointer.Blocked;
        for (var i = 0; i < layouts.Count; i++)
        {
            var layout = layouts[i];
            var top = i == layouts.Count - 1;
            ui.Pointer.Blocked = blocked || !top;
            ui.Canvas.Fill(area, Theme.Scrim);
            PaintCard(ui, layout);
            if (top && ClickedBeside(ui.Pointer, layout.Card, area) && layout.Dialog.Kind != DialogKind.Waiting)
            {
                ui.Act(page.CloseDialog);
            }
        }
        ui.Pointer.Blocked = blocked;
    }

    private static bool ClickedBeside(Pointer pointer, Rectangle card, Rectangle area) =>
        pointer.WasReleased && !pointer.IsDragging && !pointer.Blocked
        && !Raylib.CheckCollisionPointRec(pointer.Position, card) && Raylib.CheckCollisionPointRec(pointer.Position, area);

    private DialogLayout Arrange(IFonts fonts, PageDialog dialog, Rectangle area)
    {
        var width = Math.Min(CardMaxWidth, area.Width - 32);
        var inner = width - (2 * Inset);
        var text = fonts.Regular(Theme.BodyText);
        var textLines = dialog.Text.Length > 0 ? TextLayout.Wrap(dialog.Text, inner, 10, text) : [];
        var perRow = ButtonsPerRow(fonts, dialog, inner);
        var buttonRows = (dialog.Buttons.Count + perRow - 1) / perRow;
        var height = Inset
            + (dialog.Title.Length > 0 ? 34 : 0)
            + (dialog.ImageUrl.Length > 0 ? 108 : 0)
            + (textLines.Count * text.LineHeight) + (textLines.Count > 0 ? 12 : 0)
            + (dialog.Fields.Count * (FieldHeight + 28))
            + (dialog.Kind == DialogKind.Waiting ? 64 : 0)
            + (buttonRows * (ButtonHeight + ButtonGap))
            + Inset - 10;
        height = Math.Min(height, area.Height - 24);
        var card = new Rectangle(area.X + ((area.Width - width) / 2), area.Y + Math.Max(12, (area.Height - height) / 2), width, height);
        var centre = card.X + (width / 2);
        var x = card.X + Inset;
        var y = card.Y + Inset;
        var buttonsTop = card.Y + card.Height - Inset - (buttonRows * (ButtonHeight + ButtonGap)) + ButtonGap;

        var texts = new List<TextRun>();
        if (dialog.Title.Length > 0)
        {
            texts.Add(TextRun.Centred(fonts.Bold(Theme.TitleText), dialog.Title, centre, y, inner, Theme.Text));
            y += 34;
        }
        Vector2? picture = null;
        if (dialog.ImageUrl.Length > 0)
        {
            picture = new Vector2(centre, y + PictureRadius);
            y += 108;
        }
        if (textLines.Count > 0)
        {
            var lines = TextRun.Lines(text, textLines, x, y, inner, Theme.Text, centred: dialog.Fields.Count == 0);
            texts.AddRange(lines);
            y += TextRun.Height(lines) + 12;
        }
        var fields = new List<PlacedField>();
        foreach (var field in dialog.Fields)
        {
            texts.Add(TextRun.Line(fonts.Regular(Theme.SmallText), field.Label, x + 2, y, inner, Theme.TextMuted));
            var box = new Rectangle(x, y + 20, inner, FieldHeight);
            TextRun? value = field.Editable ? null : TextRun.Line(text, field.Value, x + 12, box.Y + ((FieldHeight - Theme.BodyText) / 2) - 1, inner - 24, Theme.Text);
            fields.Add(new PlacedField(field, box, field.Editable ? Editor(dialog, field) : null, value));
            y += 20 + FieldHeight + 8;
        }
        Vector2? spinner = dialog.Kind == DialogKind.Waiting ? new Vector2(centre, y + 28) : null;
        var content = new Rectangle(card.X, card.Y, card.Width, Math.Max(0, buttonsTop - card.Y));
        return new DialogLayout(dialog, card, content, texts, picture, fields, spinner, ArrangeButtons(dialog, perRow, x, buttonsTop, inner));
    }

    private static List<PlacedButton> ArrangeButtons(PageDialog dialog, int perRow, float x, float y, float width)
    {
        var placed = new List<PlacedButton>();
        for (var row = 0; row * perRow < dialog.Buttons.Count; row++)
        {
            var buttons = dialog.Buttons.Skip(row * perRow).Take(perRow).ToList();
            var buttonWidth = (width - ((buttons.Count - 1) * ButtonGap)) / buttons.Count;
            for (var i = 0; i < buttons.Count; i++)
            {
                var box = new Rectangle(x + (i * (buttonWidth + ButtonGap)), y + (row * (ButtonHeight + ButtonGap)), buttonWidth, ButtonHeight);
                placed.Add(new PlacedButton(buttons[i], box, Primary: placed.Count == 0));
            }
        }
        return placed;
    }

    private void PaintCard(Ui ui, DialogLayout layout)
    {
        var canvas = ui.Canvas;
        var dialog = layout.Dialog;
        canvas.FillRounded(layout.Card, CardRoundness, Theme.Surface);
        canvas.OutlineRounded(layout.Card, CardRoundness, 1, Theme.Separator);
        canvas.PushClip(layout.Content);
        canvas.Text(layout.Texts);
        if (layout.Picture is { } picture)
        {
            Avatar.Draw(ui, dialog.ImageUrl, dialog.Title, picture.X, picture.Y, PictureRadius);
        }
        foreach (var field in layout.Fields)
        {
            PaintField(ui, dialog, field);
        }
        if (layout.Spinner is { } spinner)
        {
            Spinner.Draw(ui, spinner, 18);
        }
        canvas.PopClip();
        foreach (var button in layout.Buttons)
        {
            if (Button.Draw(ui, (dialog.Id, button.Button.Label, button.Button.Action), button.Box, button.Button.Label, button.Primary))
            {
                ui.Act(() => page.PressDialogButton(dialog, button.Button));
            }
        }
    }

    private void PaintField(Ui ui, PageDialog dialog, PlacedField field)
    {
        if (field.Editor is not { } editor)
        {
            ui.Canvas.FillRounded(field.Box, Theme.Rounding, Theme.FieldFill);
            if (field.Value is { } value)
            {
                ui.Canvas.Text(value);
            }
            return;
        }
        editor.Paint(ui, field.Box, focus.Has(editor.Field));
        if (editor.Field.Text != field.Field.Value)
        {
            var text = editor.Field.Text;
            var name = field.Field.Name;
            ui.Act(() => page.EditDialogField(dialog, name, text));
        }
    }

    // A dialog that has just come on top, with something to edit, is typed into at once.
    private void FocusNewTop()
    {
        if (page.Dialogs.Top is not { } top || top.Id == focusedDialog || EditableFields(top) is not [var first, ..])
        {
            return;
        }
        focusedDialog = top.Id;
        if (!editors.Values.Any(editor => focus.Has(editor.Field)))
        {
            focusBeforeDialogs = focus.Field;
        }
        focus.Set(first);
    }

    private List<TextField> EditableFields(PageDialog dialog) =>
        dialog.Fields.Where(field => field.Editable).Select(field => Editor(dialog, field).Field).ToList();

    private TextFieldView Editor(PageDialog dialog, DialogField field)
    {
        if (!editors.TryGetValue((dialog.Id, field.Name), out var editor))
        {
            editor = new TextFieldView(new TextField(field.Label) { Text = field.Value });
            editors.Add((dialog.Id, field.Name), editor);
        }
        return editor;
    }

    private void ForgetClosedDialogs(IReadOnlyList<PageDialog> open)
    {
        foreach (var key in editors.Keys.Where(key => !open.Any(dialog => dialog.Id == key.Dialog)).ToList())
        {
            focus.Release(editors[key].Field);
            editors.Remove(key);
        }
        if (open.Count == 0 && focusBeforeDialogs is { } before)
        {
            if (focus.Field is null)
            {
                focus.Set(before);
            }
            focusBeforeDialogs = null;
        }
    }

    // A menu lists its choices one under another; other dialogs put up to three buttons in a row,
    // unless a caption would not fit its button: then they too go one under another.
    private static int ButtonsPerRow(IFonts fonts, PageDialog dialog, float width)
    {
        var perRow = Math.Min(3, dialog.Buttons.Count);
        if (dialog.Kind == DialogKind.Menu || perRow <= 1)
        {
            return 1;
        }
        var room = ((width - ((perRow - 1) * ButtonGap)) / perRow) - Button.CaptionInset;
        var font = fonts.Bold(Theme.BodyText);
        return dialog.Buttons.All(button => font.Measure(button.Label) <= room) ? perRow : 1;
    }
}

/// <summary>One dialog placed: its card, the part above the buttons (content is clipped to it when the card is too tall), and what goes in it.</summary>
public sealed record DialogLayout(
    PageDialog Dialog,
    Rectangle Card,
    Rectangle Content,
    IReadOnlyList<TextRun> Texts,
    Vector2? Picture,
    IReadOnlyList<PlacedField> Fields,
    Vector2? Spinner,
    IReadOnlyList<PlacedButton> Buttons);

/// <summary>A dialog field's box; an editable one has its editor, a read-only one its fitted value.</summary>
public sealed record PlacedField(DialogField Field, Rectangle Box, TextFieldView? Editor, TextRun? Value);

public readonly record struct PlacedButton(DialogButton Button, Rectangle Box, bool Primary);
