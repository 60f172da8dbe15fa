/*
 * Drives the sign-in panels and the text field directly in memory, without a host or frame loop.
 * Press, Type and the caret methods take effect before they return, so each test reads the new
 * state straight after the call.
 */
using Parley.Runtime.NativeUi;

namespace Parley.Runtime.Tests.NativeUi;

public sealed class SignInUiTests
{
    [Fact]
    public void New_OnlyTheLoginPanelIsVisibleAndFramesRest()
    {
        var ui = new SignInUi();

        Assert.True(ui.LoginPanel.Visible);
        Assert.False(ui.CodesPanel.Visible);
        Assert.False(ui.ErrorPanel.Visible);
        Assert.Equal(TextField.NormalTint, ui.InputLogin.FrameTint);
        Assert.True(ui.InputPassw.IsPassword);
    }

    [Fact]
    public void DismissErrorButton_Press_HidesTheErrorAndShowsTheLoginPanel()
    {
        var ui = new SignInUi();
        ui.LoginPanel.Hide();
        ui.ErrorPanel.Show();

        ui.DismissErrorButton.Press();

        Assert.False(ui.ErrorPanel.Visible);
        Assert.True(ui.LoginPanel.Visible);
    }

    [Fact]
    public void ConfirmCodeButton_Press_HidesTheCodePanelAndSignsIn()
    {
        var ui = new SignInUi();
        var signIns = 0;
        ui.BindSignIn(() => signIns++);
        ui.CodesPanel.Show();

        ui.ConfirmCodeButton.Press();
        ui.SignInButton.Press();

        Assert.False(ui.CodesPanel.Visible);
        // One sign-in comes from each button: confirming a code runs the same bound action as the
        // sign-in button, besides hiding its panel.
        Assert.Equal(2, signIns);
    }

    [Fact]
    public void Type_WithSelection_ReplacesItAndMovesTheCaret()
    {
        var field = new TextField("E-mail") { Text = "ann@example.org" };
        field.MoveCaret(0);
        // Extending keeps the other end of the selection at 0, so caret 3 selects the characters 0
        // to 2, "ann". Typing then puts the caret after the new text.
        field.MoveCaret(3, extendSelection: true);

        Assert.Equal("ann", field.SelectedText);
        field.Type("bob");

        Assert.Equal("bob@example.org", field.Text);
        Assert.Equal(3, field.Caret);
        Assert.False(field.HasSelection);
    }

    /// <summary>
    /// Caret 3 removes "c"; caret 0 has nothing before it and changes nothing. With 0 to 1
    /// selected, only the selected "a" goes, no further character, and the caret lands at the start
    /// of the selection.
    /// </summary>
    [Theory]
    [InlineData(3, false, "ab", 2)]
    [InlineData(0, false, "abc", 0)]
    [InlineData(1, true, "bc", 0)]
    public void Backspace_AtCaret_RemovesTheCharacterBeforeIt(int caret, bool selectFirst, string expected, int expectedCaret)
    {
        var field = new TextField("x") { Text = "abc" };
        field.MoveCaret(selectFirst ? 0 : caret);
        if (selectFirst)
        {
            field.MoveCaret(caret, extendSelection: true);
        }

        field.Backspace();

        Assert.Equal(expected, field.Text);
        Assert.Equal(expectedCaret, field.Caret);
    }

    [Fact]
    public void Delete_SelectAllThenType_ReplacesEverything()
    {
        var field = new TextField("Password", isPassword: true) { Text = "secret" };
        field.MoveCaret(0);
        field.Delete();
        // Delete removes the character after the caret, the "s" at 0, where Backspace would have
        // done nothing.
        Assert.Equal("ecret", field.Text);
        // The mask shows one bullet for each remaining character, here five, while Text keeps the
        // real value.
        Assert.Equal("•••••", field.DisplayText);

        field.SelectAll();
        field.Type("new");

        Assert.Equal("new", field.Text);
        Assert.Equal(3, field.Caret);
    }
}
