/*
 * Feeds raw key events to Keyboard one frame at a time and checks the ordered inputs, counters and
 * flags it derives from them. The second test passes the result on to TextFieldEditing, to show
 * that a shortcut survives a frame in which its modifier is also released.
 */
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Tests.Widgets;

public sealed class KeyboardTests
{
    private readonly Keyboard keyboard = new();

    [Fact]
    public void Update_ReportsOfOneFrame_KeepTheirOrderAndCountEveryKey()
    {
        keyboard.Update(
        [
            KeyEvent.Typed('a'), KeyEvent.Typed('b'), Press(KeyboardKey.Tab), Release(KeyboardKey.Tab), KeyEvent.Typed('\t'),
            KeyEvent.Typed('c'), Press(KeyboardKey.Escape), Release(KeyboardKey.Escape), Press(KeyboardKey.LeftShift),
            new(KeyEventKind.Repeat, KeyboardKey.Left, Shift: true), Press(KeyboardKey.Q),
        ]);

        // Tab splits the typed text, so ab and c stay separate inputs. The typed tab character is
        // not counted, leaving 3; the four Press events are Tab, Escape, LeftShift and Q, and the
        // repeat of Left would make five.
        Assert.Equal([KeyInput.Typing("ab"), KeyInput.Press(KeyboardKey.Tab), KeyInput.Typing("c"), KeyInput.Press(KeyboardKey.Left, shift: true)], keyboard.Inputs);
        Assert.Equal((3L, 4L), (keyboard.CharactersTyped, keyboard.KeysPressed));
        Assert.True(keyboard.BackReleased);
        Assert.True(keyboard.ModifiersDown);

        keyboard.Update([Release(KeyboardKey.LeftShift)]);

        Assert.Empty(keyboard.Inputs);
        Assert.False(keyboard.ModifiersDown);
        Assert.True(keyboard.Changed, "letting a modifier go is a change");
    }

    [Fact]
    public void Update_ShortcutWhoseControlWasReleasedWithinTheFrame_StillCountsAsTheShortcut()
    {
        var field = new TextField("Login") { Text = "hello" };

        // Control comes from each event, not from the state at the frame's end: A selects hello,
        // then the plain X types over it.
        keyboard.Update(
        [
            Press(KeyboardKey.LeftControl), new(KeyEventKind.Press, KeyboardKey.A, Control: true), new(KeyEventKind.Release, KeyboardKey.A, Control: true),
            Release(KeyboardKey.LeftControl), Press(KeyboardKey.X), KeyEvent.Typed('x'), Release(KeyboardKey.X),
        ]);
        TextFieldEditing.Apply(field, keyboard, new TestClipboard());

        Assert.Equal("x", field.Text);
    }

    private static KeyEvent Press(KeyboardKey key) => new(KeyEventKind.Press, key);

    private static KeyEvent Release(KeyboardKey key) => new(KeyEventKind.Release, key);
}
