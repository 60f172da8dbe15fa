using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Conversation;

/// <summary>
/// The multi-line message field under a conversation: it grows with its text up to a few lines,
/// Enter sends, Shift+Enter starts a new line, and each conversation keeps its own unsent text.
/// Main thread only.
/// </summary>
public sealed class Composer
{
    public const float MinHeight = 64;
    private const int MaxLines = 6;
    private const float Inset = 12;
    private const float SendWidth = 72;

    private readonly Dictionary<string, TextField> drafts = new(StringComparer.Ordinal);

    /// <summary>The field of the conversation with <paramref name="partnerId"/>, kept while the user switches.</summary>
    public TextField Field(string partnerId)
    {
        if (!drafts.TryGetValue(partnerId, out var field))
        {
            field = new TextField("Write a message…");
            drafts[partnerId] = field;
        }

        return field;
    }

    /// <summary>Whether <paramref name="field"/> is one of the composer's fields.</summary>
    public bool Owns(TextField field) => drafts.ContainsValue(field);

    /// <summary>The composer's height for the field's text at this width.</summary>
    public static float Height(UiFont font, TextField field, float width)
    {
        var lines = Math.Clamp(Lines(field.Text, TextWidth(width), font).Count, 1, MaxLines);
        return Math.Max(MinHeight, (lines * font.LineHeight) + (2 * Inset) + 16);
    }

    /// <summary>The text's lines as (start, length), wrapped at spaces and at line feeds (which the line does not include).</summary>
    public static List<(int Start, int Length)> Lines(string text, float width, UiFont font)
    {
        var lines = new List<(int, int)>();
        var start = 0;
        while (true)
        {
            var feed = text.IndexOf('\n', start);
            var end = feed < 0 ? text.Length : feed;
            var lineStart = start;
            do
            {
                var fitting = TextFit.Length(font, text[lineStart..end], width);
                var length = lineStart + fitting >= end ? end - lineStart : BreakAt(text, lineStart, fitting);
                lines.Add((lineStart, length));
                lineStart += length;
            }
            while (lineStart < end);
            if (feed < 0)
            {
                return lines;
            }

            start = feed + 1;
        }
    }

    /// <summary>
    /// True when a press landed on the field this frame (it wants the focus); the caret moves under
    /// the pointer. Asked before the frame's keys, so what is typed with the click lands here.
    /// </summary>
    public bool Press(Ui ui, Rectangle box, TextField field)
    {
        var fieldBox = FieldBox(box);
        if (!ui.Pointer.PressedOn(this, fieldBox))
        {
            return false;
        }
        var font = ui.Fonts.Regular(Theme.BodyText);
        field.MoveCaret(CaretAt(ui, fieldBox, field.Text, Lines(field.Text, TextWidth(box.Width), font), font));
        return true;
    }

    /// <summary>
    /// Draws the field and the send button and applies this frame's keys when the field has the focus.
    /// Returns the texts to send, one for each Enter or the button (the field is then emptied); a
    /// frame that carried several lines and Enters sends each line.
    /// </summary>
    public IReadOnlyList<string> Draw(Ui ui, Rectangle box, TextField field, bool focused)
    {
        var font = ui.Fonts.Regular(Theme.BodyText);
        var fieldBox = FieldBox(box);
        var sendBox = new Rectangle(fieldBox.X + fieldBox.Width + 8, box.Y + box.Height - 8 - 44, SendWidth, 44);
        var lines = Lines(field.Text, TextWidth(box.Width), font);

        ui.Pointer.WantCursor(fieldBox, MouseCursor.IBeam);
        ui.Canvas.Fill(box, Theme.Surface);
        ui.Canvas.FillRounded(fieldBox, Theme.Rounding, Theme.FieldFill);
        ui.Canvas.OutlineRounded(fieldBox, Theme.Rounding, focused ? 2 : 1.5f, focused ? Theme.Accent : Theme.Separator);
        Paint(ui, fieldBox, field, lines, font, focused);
        if (Button.Draw(ui, "composer-send", sendBox, "Send"))
        {
            return Take(field) is { } sent ? [sent] : [];
        }

        return focused ? ApplyKeys(ui, field) : [];
    }

    private static Rectangle FieldBox(Rectangle box) =>
        new(box.X + Theme.Padding, box.Y + 8, box.Width - (2 * Theme.Padding) - SendWidth - 8, box.Height - 16);

    private static float TextWidth(float composerWidth) => Math.Max(40, composerWidth - (2 * Theme.Padding) - SendWidth - 8 - (2 * Inset));

    private static List<string> ApplyKeys(Ui ui, TextField field)
    {
        var sent = new List<string>();
        foreach (var input in ui.Keyboard.Inputs)
        {
            if (!input.IsEnter || input.Control)
            {
                TextFieldEditing.Apply(field, input, ui.Clipboard);
            }
            else if (input.Shift)
            {
                field.Type("\n");
            }
            else if (Take(field) is { } text)
            {
                sent.Add(text);
            }
        }

        return sent;
    }

    // An empty or all-space text is not sent and stays as it is.
    private static string? Take(TextField field)
    {
        if (field.Text.Trim().Length == 0)
        {
            return null;
        }

        var text = field.Text;
        field.Text = "";
        return text;
    }

    private static void Paint(Ui ui, Rectangle box, TextField field, List<(int Start, int Length)> lines, UiFont font, bool focused)
    {
        var canvas = ui.Canvas;
        var x = box.X + Inset;
        var top = box.Y + Inset;
        var first = Math.Max(0, LineOf(lines, field.Caret) - MaxLines + 1);
        canvas.PushClip(box);
        if (field.Text.Length == 0)
        {
            canvas.Text(font, field.Placeholder, new(x, top), Theme.Placeholder);
        }

        for (var i = first; i < lines.Count && i < first + MaxLines; i++)
        {
            var (start, length) = lines[i];
            var y = top + ((i - first) * font.LineHeight);
            if (focused && field.HasSelection)
            {
                var from = Math.Clamp(field.SelectionStart, start, start + length);
                var to = Math.Clamp(field.SelectionStart + field.SelectionLength, start, start + length);
                if (to > from)
                {
                    var left = font.Measure(field.Text[start..from]);
                    canvas.Fill(new Rectangle(x + left, y, font.Measure(field.Text[from..to]), font.LineHeight), Theme.Selection);
                }
            }

            canvas.Text(font, field.Text.Substring(start, length), new(x, MathF.Round(y)), Theme.Text);
        }

        if (focused && (ui.Time % 1.0) < 0.6)
        {
            var line = LineOf(lines, field.Caret);
            var (start, _) = lines[line];
            var caretX = font.Measure(field.Text[start..field.Caret]);
            canvas.Fill(new Rectangle(MathF.Round(x + caretX), top + ((line - first) * font.LineHeight), 2, font.LineHeight), Theme.Text);
        }

        canvas.PopClip();
    }

    private static int LineOf(List<(int Start, int Length)> lines, int caret)
    {
        for (var i = lines.Count - 1; i > 0; i--)
        {
            if (caret >= lines[i].Start)
            {
                return i;
            }
        }

        return 0;
    }

    private static int CaretAt(Ui ui, Rectangle box, string text, List<(int Start, int Length)> lines, UiFont font)
    {
        var line = Math.Clamp((int)((ui.Pointer.Position.Y - box.Y - Inset) / font.LineHeight), 0, lines.Count - 1);
        var (start, length) = lines[line];
        return start + TextFit.Length(font, text.Substring(start, length), ui.Pointer.Position.X - box.X - Inset);
    }

    // Breaks after the last space that fits, else inside the word; at least one character.
    private static int BreakAt(string text, int start, int fitting)
    {
        var space = fitting > 0 ? text.LastIndexOf(' ', start + fitting - 1, fitting) : -1;
        if (space >= start)
        {
            return space - start + 1;
        }

        return Math.Max(1, fitting);
    }
}
