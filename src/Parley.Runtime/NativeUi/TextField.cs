using Parley.Core.Platform;

namespace Parley.Runtime.NativeUi;

/// <summary>
/// A text field of the sign-in UI: its text, a caret and a selection anchor (the selection runs
/// between them), whether it masks its text, and the tint of its frame. Main thread only.
/// </summary>
public sealed class TextField(string placeholder, bool isPassword = false) : ITextField
{
    public const char MaskCharacter = '•';

    /// <summary>The frame's resting tint: white at half opacity.</summary>
    public static readonly Tint NormalTint = new(1, 1, 1, 0.5f);

    private string text = "";

    public string Placeholder { get; } = placeholder;

    public bool IsPassword { get; } = isPassword;

    public Tint FrameTint { get; set; } = NormalTint;

    /// <summary>Setting the text puts the caret at its end and clears the selection.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value;
            Caret = SelectionAnchor = text.Length;
        }
    }

    public int Caret { get; private set; }

    public int SelectionAnchor { get; private set; }

    public bool HasSelection => Caret != SelectionAnchor;

    public int SelectionStart => Math.Min(Caret, SelectionAnchor);

    public int SelectionLength => Math.Abs(Caret - SelectionAnchor);

    public string SelectedText => text.Substring(SelectionStart, SelectionLength);

    /// <summary>What the window draws: the text, or one mask character per character of a password.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, text.Length) : text;

    /// <summary>Inserts typed or pasted text at the caret, replacing the selection.</summary>
    public void Type(string typed)
    {
        var start = SelectionStart;
        text = text.Remove(start, SelectionLength).Insert(start, typed);
        Caret = SelectionAnchor = start + typed.Length;
    }

    public void Backspace()
    {
        if (!HasSelection && Caret > 0)
        {
            SelectionAnchor = Caret - 1;
        }
        Type("");
    }

    public void Delete()
    {
        if (!HasSelection && Caret < text.Length)
        {
            SelectionAnchor = Caret + 1;
        }
        Type("");
    }

    /// <summary>Moves the caret (clamped to the text); with <paramref name="extendSelection"/> the anchor stays.</summary>
    public void MoveCaret(int position, bool extendSelection = false)
    {
        Caret = Math.Clamp(position, 0, text.Length);
        if (!extendSelection)
        {
            SelectionAnchor = Caret;
        }
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        Caret = text.Length;
    }
}
