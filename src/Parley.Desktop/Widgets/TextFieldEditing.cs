using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>
/// Applies one frame of keyboard to the focused text field: typing, caret moves (with Shift they
/// select), deletion and the clipboard. A password is never copied or cut. Main thread only.
/// </summary>
public static class TextFieldEditing
{
    public static void Apply(TextField field, Keyboard keyboard, IClipboard clipboard)
    {
        foreach (var key in keyboard.Pressed)
        {
            if (keyboard.Control)
            {
                ApplyShortcut(field, key, clipboard);
            }
            else
            {
                ApplyKey(field, key, keyboard.Shift);
            }
        }
        if (keyboard.Typed.Length > 0 && !keyboard.Control)
        {
            field.Type(keyboard.Typed);
        }
    }

    private static void ApplyKey(TextField field, KeyboardKey key, bool shift)
    {
        switch (key)
        {
            case KeyboardKey.Left:
                field.MoveCaret(!shift && field.HasSelection ? field.SelectionStart : PreviousBoundary(field.Text, field.Caret), shift);
                break;
            case KeyboardKey.Right:
                field.MoveCaret(!shift && field.HasSelection ? field.SelectionStart + field.SelectionLength : NextBoundary(field.Text, field.Caret), shift);
                break;
            case KeyboardKey.Home:
                field.MoveCaret(0, shift);
                break;
            case KeyboardKey.End:
                field.MoveCaret(field.Text.Length, shift);
                break;
            case KeyboardKey.Backspace:
                if (!field.HasSelection && PreviousBoundary(field.Text, field.Caret) is var before && before < field.Caret - 1)
                {
                    field.MoveCaret(before, extendSelection: true);
                }
                field.Backspace();
                break;
            case KeyboardKey.Delete:
                if (!field.HasSelection && NextBoundary(field.Text, field.Caret) is var after && after > field.Caret + 1)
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
            case KeyboardKey.C when field.HasSelection && !field.IsPassword:
                clipboard.SetText(field.SelectedText);
                break;
            case KeyboardKey.X when field.HasSelection && !field.IsPassword:
                clipboard.SetText(field.SelectedText);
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

    // Caret positions never fall inside a surrogate pair.
    private static int PreviousBoundary(string text, int caret) =>
        caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? caret - 2 : Math.Max(caret - 1, 0);

    private static int NextBoundary(string text, int caret) =>
        caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? caret + 2 : Math.Min(caret + 1, text.Length);
}
