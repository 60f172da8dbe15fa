/*
 * Drives TextFieldEditing.Apply with key inputs and checks the field's text, caret and selection,
 * and the clipboard. Field puts a fresh text field into the shared editing member, and Press and
 * Type then act on that member, so a test has to set it first. Each Press or Type call stands for
 * one frame: it sets the keyboard's inputs and applies them once.
 */
using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Tests.Widgets;

public sealed class TextFieldEditingTests
{
    private readonly Keyboard keyboard = new();
    private readonly FakeClipboard clipboard = new();

    [Fact]
    public void Apply_TypingAndBackspace_EditsAtTheCaret()
    {
        // The caret starts at the end of the text: Left puts it before the last letter, Backspace
        // removes the fifth, and the mark goes in between.
        var field = Field("Привет");

        Press(KeyboardKey.Left);
        Press(KeyboardKey.Backspace);
        Type("!");

        Assert.Equal("Прив!т", Text(field));
    }

    [Fact]
    public void Apply_TextBackspaceTextInOneFrame_EditsInTypedOrder()
    {
        var field = Field("");

        // One Set call holds all three inputs, because the helpers would spread them over three
        // frames and leave their order within a frame untested.
        keyboard.Set(KeyInput.Typing("abc"), KeyInput.Press(KeyboardKey.Backspace), KeyInput.Typing("d"));
        TextFieldEditing.Apply(editing, keyboard, clipboard);

        Assert.Equal("abd", Text(field));
    }

    [Fact]
    public void Apply_ShiftHomeThenType_ReplacesTheSelection()
    {
        var field = Field("user@example.com");

        // Left leaves the caret before the final m, so Shift+Home selects the first 15 of 16
        // characters and m survives.
        Press(KeyboardKey.Left, shift: false);
        Press(KeyboardKey.Home, shift: true);
        Type("x");

        Assert.Equal("xm", Text(field));
    }

    [Fact]
    public void Apply_CopyCutPaste_GoThroughTheClipboard()
    {
        var field = Field("hello world");

        Press(KeyboardKey.A, control: true);
        Press(KeyboardKey.C, control: true);
        Assert.Equal("hello world", clipboard.Text);

        Press(KeyboardKey.X, control: true);
        Assert.Equal("", Text(field));

        // The field holds a single line, so a pasted line break has to arrive as a space.
        clipboard.Text = "pasted\nline";
        Press(KeyboardKey.V, control: true);
        Assert.Equal("pasted line", Text(field));
    }

    [Fact]
    public void Apply_CopyInPasswordField_LeavesClipboardAlone()
    {
        // Set directly, since Field makes only plain fields. Cut must leave the text as well as
        // the clipboard untouched.
        editing = new TextField("Password", isPassword: true) { Text = "secret12" };
        clipboard.Text = "before";

        Press(KeyboardKey.A, control: true);
        Press(KeyboardKey.C, control: true);
        Press(KeyboardKey.X, control: true);

        Assert.Equal("before", clipboard.Text);
        Assert.Equal("secret12", editing.Text);
    }

    [Theory]
    [InlineData("\U0001F600")]
    [InlineData("👨‍👩‍👧‍👦")]
    [InlineData("e\u0301")]
    [InlineData("🇺🇦")]
    [InlineData("1️⃣")]
    public void Apply_ArrowsAndDeletionAroundCluster_TreatItAsOneCharacter(string cluster)
    {
        var field = Field("a" + cluster + "b");

        Press(KeyboardKey.Left);
        Press(KeyboardKey.Left);
        Assert.Equal(1, field.Caret);
        Press(KeyboardKey.Right);
        // Caret counts UTF-16 units, so one Right adds the cluster's whole length: 2 for U+1F600,
        // from 1 to 3.
        Assert.Equal(1 + cluster.Length, field.Caret);
        Press(KeyboardKey.Backspace);
        Assert.Equal("ab", Text(field));

        field = Field("a" + cluster + "b");
        Press(KeyboardKey.Home);
        Press(KeyboardKey.Right);
        Press(KeyboardKey.Delete);
        Assert.Equal("ab", Text(field));
    }

    [Fact]
    public void Apply_ArrowsInRightToLeftText_MoveTheWayTheyPoint()
    {
        // The text ends at the left, where the caret starts with index 4, so Right lowers the
        // index and Left raises it.
        var field = Field("שלום");

        Press(KeyboardKey.Right);
        Assert.Equal(3, field.Caret);
        Press(KeyboardKey.Left);
        Assert.Equal(4, field.Caret);
    }

    [Fact]
    public void Apply_ArrowWithSelection_CollapsesToItsEdge()
    {
        var field = Field("abcdef");
        // The selection runs from 6 back to a caret at 0. Right must jump to its right edge, 6,
        // and not step from 0 to 1.
        Press(KeyboardKey.Home, shift: true);

        Press(KeyboardKey.Right);

        Assert.Equal((6, false), (field.Caret, field.HasSelection));
    }

    private TextField editing = new("Login");

    private TextField Field(string text)
    {
        editing = new TextField("Login") { Text = text };
        return editing;
    }

    private static string Text(TextField field) => field.Text;

    private void Press(KeyboardKey key, bool shift = false, bool control = false)
    {
        keyboard.Set(KeyInput.Press(key, shift, control));
        TextFieldEditing.Apply(editing, keyboard, clipboard);
    }

    private void Type(string text)
    {
        keyboard.Set(KeyInput.Typing(text));
        TextFieldEditing.Apply(editing, keyboard, clipboard);
    }

    /// <summary>
    /// Keeps the text in memory, so that a test can both seed the clipboard and read what was
    /// copied.
    /// </summary>
    private sealed class FakeClipboard : IClipboard
    {
        public string Text { get; set; } = "";

        public string GetText() => Text;

        public void SetText(string text) => Text = text;

        public Task<byte[]?> GetPictureAsync() => Task.FromResult<byte[]?>(null);
    }
}
