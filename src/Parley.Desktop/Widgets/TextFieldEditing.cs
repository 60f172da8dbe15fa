using Parley.Desktop.Text;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>
/// Applies the frame's keys and text, in order, to the focused text field: typing, caret moves (with Shift they
/// select), deletion and the clipboard. A password is never copied or cut. Main thread only.
/// </summary>
public static class TextFieldEditing
{
    public static void Apply(TextField field, Keyboard keyboard, IClipboard clipboard)
    {
        foreach (var input in keyboard.Inputs)
        {
            Apply(field, input, clipboard);
        }
    }

    /// <summary>Applies one key or run of text, for views that route the frame's input one by one.</summary>
    public static void Apply(TextField field, KeyInput input, IClipboard clipboard)
    {
        if (input.IsText)
        {
            field.Type(input.Text);
        }
        else if (input.Control)
        {
            ApplyShortcut(field, input.Key, clipboard);
        }
        else
        {
            ApplyKey(field, input.Key, input.Shift);
        }
    }

    private static void ApplyKey(TextField field, KeyboardKey key, bool shift)
    {
        switch (key)
        {
            case KeyboardKey.Left:
                field.MoveCaret(!shift && field.HasSelection ? SelectionEdge(field, left: true) : LeftOf(field.Text, field.Caret), shift);
                break;
            case KeyboardKey.Right:
                field.MoveCaret(!shift && field.HasSelection ? SelectionEdge(field, left: false) : RightOf(field.Text, field.Caret), shift);
                break;
            case KeyboardKey.Home:
                field.MoveCaret(0, shift);
                break;
            case KeyboardKey.End:
                field.MoveCaret(field.Text.Length, shift);
                break;
            case KeyboardKey.Backspace:
                // A cluster longer than one char is selected first so that it goes as a whole:
                // with the caret at 2 after a surrogate pair, Previous gives 0, which is below 1,
                // so 0 to 2 is selected.
                if (!field.HasSelection && Graphemes.Previous(field.Text, field.Caret) is var before && before < field.Caret - 1)
                {
                    field.MoveCaret(before, extendSelection: true);
                }
                field.Backspace();
                break;
            case KeyboardKey.Delete:
                // The same ahead of the caret: only a cluster of two or more chars needs selecting
                // first.
                if (!field.HasSelection && Graphemes.Next(field.Text, field.Caret) is var after && after > field.Caret + 1)
                {
                    field.MoveCaret(after, extendSelection: true);
                }
                field.Delete();
                break;
        }
    }

    private static void ApplyShortcut(TextField field, KeyboardKey key, IClipboard clipboard)
    {
        switch (key)
        {
            case KeyboardKey.A:
                field.SelectAll();
                break;
            // When the guard fails no case matches, so the clipboard keeps what it had.
            case KeyboardKey.C when field.HasSelection && !field.IsPassword:
                clipboard.SetText(field.SelectedText);
                break;
            case KeyboardKey.X when field.HasSelection && !field.IsPassword:
                clipboard.SetText(field.SelectedText);
                // Typing nothing replaces the selection, so the copy has to come first.
                field.Type("");
                break;
            case KeyboardKey.V:
                field.Type(SingleLine(clipboard.GetText()));
                break;
        }
    }

    // Pasted line breaks become spaces: the fields hold one line.
    private static string SingleLine(string text) =>
        text.ReplaceLineEndings(" ").Replace('\t', ' ');

    // An arrow key collapses the selection to the edge it points at.
    private static int SelectionEdge(TextField field, bool left) =>
        left != BidiLevels.IsRightToLeft(field.Text) ? field.SelectionStart : field.SelectionStart + field.SelectionLength;

    // Carets stand between grapheme clusters; in right-to-left text the Left key moves forward.
    private static int LeftOf(string text, int caret) =>
        BidiLevels.IsRightToLeft(text) ? Graphemes.Next(text, caret) : Graphemes.Previous(text, caret);

    private static int RightOf(string text, int caret) =>
        BidiLevels.IsRightToLeft(text) ? Graphemes.Previous(text, caret) : Graphemes.Next(text, caret);
}
