using System.Numerics;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Page;

/// <summary>
/// The page's open dialogs as cards over a dimmed page, the last one on top and the only one that
/// takes input: title, picture, text, labelled fields (editable ones as text fields), a spinner
/// for a waiting dialog, and the dialog's buttons, which run their page handlers. A click beside
/// the top card closes it, except a waiting one. Main thread only.
/// </summary>
public sealed class DialogOverlay(PageModel page, PageFocus focus)
{
    private const float CardMaxWidth = 420;
    private const float Inset = 22;
    private const float ButtonHeight = 42;
    private const float FieldHeight = 40;
    private const int ButtonsPerRow = 3;

    private readonly Dictionary<(int Dialog, string Field), TextFieldView> editors = [];

    public void Draw(Ui ui, Rectangle area)
    {
        var open = page.Dialogs.Open;
        var blocked = ui.Pointer.Blocked;
        for (var i = 0; i < open.Count; i++)
        {
            var top = i == open.Count - 1;
            ui.Pointer.Blocked = blocked || !top;
            Raylib.DrawRectangleRec(area, Theme.Scrim);
            var card = DrawCard(ui, open[i], area);
            if (top && ui.Pointer.WasReleased && !ui.Pointer.IsDragging && !ui.Pointer.Blocked
                && !Raylib.CheckCollisionPointRec(ui.Pointer.Position, card) && Raylib.CheckCollisionPointRec(ui.Pointer.Position, area)
                && open[i].Kind != DialogKind.Waiting)
            {
                ui.Act(page.CloseDialog);
            }
        }
        ui.Pointer.Blocked = blocked;
        ForgetClosedDialogs(open);
    }

    /// <summary>
    /// Keys meant for the top dialog: Tab moves between its editable fields, Enter presses the
    /// first button of a dialog that has nothing to edit (OK of a question). True when handled.
    /// </summary>
    public bool HandleKeys(Ui ui)
    {
        if (page.Dialogs.Top is not { } top)
        {
            return false;
        }
        var keyboard = ui.Keyboard;
        var fields = top.Fields.Where(field => field.Editable).Select(field => Editor(top, field).Field).ToList();
        if (keyboard.WasPressed(KeyboardKey.Tab) && fields.Count > 0)
        {
            var next = focus.Field is { } current ? fields.IndexOf(current) + (keyboard.Shift ? -1 : 1) : 0;
            focus.Set(fields[(next + fields.Count) % fields.Count]);
            return true;
        }
        if (keyboard.EnterPressed && fields.Count == 0 && top.Buttons.Count > 0)
        {
            var button = top.Buttons[0];
            ui.Act(() => page.PressDialogButton(top, button));
            return true;
        }
        return false;
    }

    private Rectangle DrawCard(Ui ui, PageDialog dialog, Rectangle area)
    {
        var width = Math.Min(CardMaxWidth, area.Width - 32);
        var inner = width - (2 * Inset);
        var text = ui.Fonts.Regular(Theme.BodyText);
        var textLines = dialog.Text.Length > 0 ? TextLayout.Wrap(dialog.Text, inner, 10, text.Advances) : [];
        var buttonRows = (dialog.Buttons.Count + ButtonsPerRow - 1) / ButtonsPerRow;
        var height = Inset
            + (dialog.Title.Length > 0 ? 34 : 0)
            + (dialog.ImageUrl.Length > 0 ? 108 : 0)
            + (textLines.Count * text.LineHeight) + (textLines.Count > 0 ? 12 : 0)
            + (dialog.Fields.Count * (FieldHeight + 28))
            + (dialog.Kind == DialogKind.Waiting ? 64 : 0)
            + (buttonRows * (ButtonHeight + 10))
            + Inset - 10;
        height = Math.Min(height, area.Height - 24);
        var card = new Rectangle(area.X + ((area.Width - width) / 2), area.Y + Math.Max(12, (area.Height - height) / 2), width, height);
        Raylib.DrawRectangleRounded(card, 0.05f, 12, Theme.Surface);
        Raylib.DrawRectangleRoundedLinesEx(card, 0.05f, 12, 1, Theme.Separator);

        var x = card.X + Inset;
        var y = card.Y + Inset;
        var bottom = card.Y + card.Height - Inset - (buttonRows * (ButtonHeight + 10)) + 10;
        Raylib.BeginScissorMode((int)card.X, (int)card.Y, (int)card.Width, (int)Math.Max(0, bottom - card.Y));
        if (dialog.Title.Length > 0)
        {
            ui.Fonts.Bold(Theme.TitleText).DrawCentred(dialog.Title, card.X + (width / 2), y, inner, Theme.Text);
            y += 34;
        }
        if (dialog.ImageUrl.Length > 0)
        {
            Avatar.Draw(ui, dialog.ImageUrl, dialog.Title, card.X + (width / 2), y + 48, 48);
            y += 108;
        }
        if (textLines.Count > 0)
        {
            y += text.DrawLines(textLines, x, y, inner, Theme.Text, centred: dialog.Fields.Count == 0) + 12;
        }
        foreach (var field in dialog.Fields)
        {
            y = DrawField(ui, dialog, field, x, y, inner);
        }
        if (dialog.Kind == DialogKind.Waiting)
        {
            DrawSpinner(ui, new Vector2(card.X + (width / 2), y + 28));
        }
        Raylib.EndScissorMode();
        DrawButtons(ui, dialog, x, bottom, inner);
        return card;
    }

    private float DrawField(Ui ui, PageDialog dialog, DialogField field, float x, float y, float width)
    {
        ui.Fonts.Regular(Theme.SmallText).DrawLine(field.Label, x + 2, y, width, Theme.TextMuted);
        y += 20;
        var box = new Rectangle(x, y, width, FieldHeight);
        if (!field.Editable)
        {
            Raylib.DrawRectangleRounded(box, Theme.Rounding, 8, Theme.FieldFill);
            ui.Fonts.Regular(Theme.BodyText).DrawLine(field.Value, x + 12, y + ((FieldHeight - Theme.BodyText) / 2) - 1, width - 24, Theme.Text);
            return y + FieldHeight + 8;
        }
        var editor = Editor(dialog, field);
        if (editor.Draw(ui, box, focus.Has(editor.Field)))
        {
            focus.Set(editor.Field);
        }
        if (editor.Field.Text != field.Value)
        {
            var value = editor.Field.Text;
            ui.Act(() => page.EditDialogField(dialog, field.Name, value));
        }
        return y + FieldHeight + 8;
    }

    private void DrawButtons(Ui ui, PageDialog dialog, float x, float y, float width)
    {
        for (var row = 0; row * ButtonsPerRow < dialog.Buttons.Count; row++)
        {
            var buttons = dialog.Buttons.Skip(row * ButtonsPerRow).Take(ButtonsPerRow).ToList();
            var buttonWidth = (width - ((buttons.Count - 1) * 10)) / buttons.Count;
            for (var i = 0; i < buttons.Count; i++)
            {
                var button = buttons[i];
                var box = new Rectangle(x + (i * (buttonWidth + 10)), y + (row * (ButtonHeight + 10)), buttonWidth, ButtonHeight);
                var primary = row == 0 && i == 0;
                if (Button.Draw(ui, (dialog.Id, button.Label, button.Action), box, button.Label, primary))
                {
                    ui.Act(() => page.PressDialogButton(dialog, button));
                }
            }
        }
    }

    private static void DrawSpinner(Ui ui, Vector2 centre)
    {
        ui.AnimateIn(0);
        var start = (float)(ui.Time * 300 % 360);
        Raylib.DrawRing(centre, 14, 18, 0, 360, 32, Theme.SurfaceRaised);
        Raylib.DrawRing(centre, 14, 18, start, start + 100, 16, Theme.Accent);
    }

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
    }
}
