using Parley.Core.Platform;
using Parley.Desktop.Drawing;
using Parley.Desktop.Text;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>
/// One text field: its frame in the field's tint, the text (masked for a password) scrolled so the
/// caret stays in view, the selection, a blinking caret while focused, and the placeholder while
/// empty. A press on it takes the focus and puts the caret there, before the frame's keys are
/// applied. Main thread only.
/// </summary>
public sealed class TextFieldView(TextField field)
{
    private const float Inset = 12;
    // The caret shows for this part of each second and is hidden for the rest.
    private const double CaretShown = 0.6;
    private float scroll;

    public TextField Field { get; } = field;

    /// <summary>True when a press landed on the field this frame (it wants the focus); the caret moves under the pointer.</summary>
    public bool Press(Ui ui, Rectangle box)
    {
        if (!ui.Pointer.PressedOn(this, box))
        {
            return false;
        }
        var line = ui.Fonts.Regular(Theme.BodyText).Shape(Field.DisplayText);
        var offset = ui.Pointer.Position.X - box.X - Inset + scroll - Align(line, box.Width - (2 * Inset));
        Field.MoveCaret(WithinText(line.IndexAt(offset)));
        return true;
    }

    public void Paint(Ui ui, Rectangle box, bool focused)
    {
        ui.Pointer.WantCursor(box, MouseCursor.IBeam);
        var canvas = ui.Canvas;
        var font = ui.Fonts.Regular(Theme.BodyText);
        canvas.FillRounded(box, Theme.Rounding, Theme.FieldFill);
        canvas.OutlineRounded(box, Theme.Rounding, focused ? 2 : 1.5f, FrameColor(Field.FrameTint, focused));

        var line = font.Shape(Field.DisplayText);
        var inner = new Rectangle(box.X + Inset, box.Y, box.Width - (2 * Inset), box.Height);
        var textY = MathF.Round(box.Y + ((box.Height - font.Size) / 2) - 1);
        var align = Align(line, inner.Width);
        var caretX = align + line.CaretX(WithinText(Field.Caret));
        KeepInView(caretX, inner.Width, align + line.Width);

        // A clip makes the window draw what came before it at once: only text wider than the field needs one.
        var placeholder = line.Text.Length == 0 && !focused;
        var clipped = scroll > 0 || align + line.Width > inner.Width + 2 || (placeholder && font.Measure(Field.Placeholder) > inner.Width + 2);
        if (clipped)
        {
            canvas.PushClip(new Rectangle(inner.X - 2, box.Y, inner.Width + 4, box.Height));
        }
        if (placeholder)
        {
            canvas.Text(font, Field.Placeholder, new(inner.X, textY), Theme.Placeholder);
        }
        if (focused && Field.HasSelection)
        {
            var from = align + line.CaretX(WithinText(Field.SelectionStart));
            var to = align + line.CaretX(WithinText(Field.SelectionStart + Field.SelectionLength));
            canvas.Fill(new Rectangle(inner.X + Math.Min(from, to) - scroll, textY - 2, Math.Abs(to - from), font.Size + 4), Theme.Selection);
        }
        canvas.Text(font, line.Text, new(MathF.Round(inner.X + align - scroll), textY), Theme.Text);
        var blink = ui.Time % 1.0;
        if (focused)
        {
            ui.AnimateIn(blink < CaretShown ? CaretShown - blink : 1.0 - blink);
        }
        if (focused && blink < CaretShown)
        {
            canvas.Fill(new Rectangle(MathF.Round(inner.X + caretX - scroll), textY - 1, 2, font.Size + 2), Theme.Text);
        }
        if (clipped)
        {
            canvas.PopClip();
        }
    }

    // Right-to-left text that fits stands at the field's right edge.
    private static float Align(ShapedLine line, float width) => line.IsRightToLeft ? Math.Max(0, width - line.Width) : 0;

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
