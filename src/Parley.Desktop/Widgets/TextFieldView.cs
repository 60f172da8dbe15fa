using Parley.Core.Platform;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>
/// Draws one sign-in text field: its frame in the field's tint, the text (masked for a password)
/// scrolled so the caret stays in view, the selection, a blinking caret while focused, and the
/// placeholder while empty. A click focuses it and puts the caret there. Main thread only.
/// </summary>
public sealed class TextFieldView(TextField field)
{
    private const float Inset = 12;
    // The caret shows for this part of each second and is hidden for the rest.
    private const double CaretShown = 0.6;
    private float scroll;

    public TextField Field { get; } = field;

    /// <summary>Draws the field; true when it was clicked this frame (it wants the focus).</summary>
    public bool Draw(Ui ui, Rectangle box, bool focused)
    {
        var font = ui.Fonts.Regular(Theme.BodyText);
        var state = ui.Pointer.Track(this, box);
        Raylib.DrawRectangleRounded(box, Theme.Rounding, 8, Theme.FieldFill);
        Raylib.DrawRectangleRoundedLinesEx(box, Theme.Rounding, 8, focused ? 2 : 1.5f, FrameColor(Field.FrameTint, focused));

        var text = Field.DisplayText;
        var inner = new Rectangle(box.X + Inset, box.Y, box.Width - (2 * Inset), box.Height);
        var textY = box.Y + ((box.Height - font.Size) / 2) - 1;
        var caretX = font.Advances.Measure(text.AsSpan(0, WithinText(Field.Caret)));
        KeepInView(caretX, inner.Width, font.Measure(text));

        Raylib.BeginScissorMode((int)inner.X - 2, (int)box.Y, (int)inner.Width + 4, (int)box.Height);
        if (text.Length == 0 && !focused)
        {
            font.Draw(Field.Placeholder, inner.X, textY, Theme.Placeholder);
        }
        if (focused && Field.HasSelection)
        {
            var from = font.Advances.Measure(text.AsSpan(0, WithinText(Field.SelectionStart)));
            var to = font.Advances.Measure(text.AsSpan(0, WithinText(Field.SelectionStart + Field.SelectionLength)));
            Raylib.DrawRectangleRec(new Rectangle(inner.X + from - scroll, textY - 2, to - from, font.Size + 4), Theme.Selection);
        }
        font.Draw(text, inner.X - scroll, textY, Theme.Text);
        var blink = ui.Time % 1.0;
        if (focused)
        {
            ui.AnimateIn(blink < CaretShown ? CaretShown - blink : 1.0 - blink);
        }
        if (focused && blink < CaretShown)
        {
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(inner.X + caretX - scroll), textY - 1, 2, font.Size + 2), Theme.Text);
        }
        Raylib.EndScissorMode();

        if (state == ControlState.Clicked)
        {
            var offset = ui.Pointer.Position.X - inner.X + scroll;
            Field.MoveCaret(WithinText(font.Advances.FittingLength(text, offset)));
            return true;
        }
        return false;
    }

    // The frame takes the model's tint over the resting white; focus brightens a resting frame.
    private static Color FrameColor(Tint tint, bool focused)
    {
        var alpha = focused && tint == TextField.NormalTint ? 0.85f : tint.A;
        return new Color((byte)(tint.R * 255), (byte)(tint.G * 255), (byte)(tint.B * 255), (byte)(alpha * 255));
    }

    private void KeepInView(float caretX, float width, float textWidth)
    {
        if (caretX - scroll > width)
        {
            scroll = caretX - width;
        }
        else if (caretX < scroll)
        {
            scroll = caretX;
        }
        scroll = Math.Clamp(scroll, 0, Math.Max(0, textWidth - width + 2));
    }

    // A password shows one mask character per char of its text, so the field's indices are those of
    // the drawn text too; they are only kept within it.
    private int WithinText(int index) => Math.Min(index, Field.Text.Length);
}
