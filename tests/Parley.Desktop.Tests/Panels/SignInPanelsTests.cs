/*
 * Exercises the sign-in panels as a user would, through a harness that draws them each frame and
 * feeds in clicks and keys. Results are read from three places: the text held by the fields, the
 * focused field, and what was painted. A handler bound in the constructor counts sign-ins and
 * records the login and password. Panels can lie over one another, and Top gives the card that
 * currently takes the input.
 */
using Parley.Desktop.Panels;
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Widgets;
using Parley.Runtime.NativeUi;
using Raylib_cs;

namespace Parley.Desktop.Tests.Panels;

public sealed class SignInPanelsTests
{
    private static readonly Rectangle Area = new(0, 24, 480, 852);

    private readonly SignInUi ui = new();
    private readonly SignInPanels panels;
    private readonly ViewHarness harness;
    private int signIns;
    private (string Login, string Password) signedInWith;

    public SignInPanelsTests()
    {
        panels = new SignInPanels(ui, "Server: ws://127.0.0.1:5000/");
        harness = new ViewHarness(context => panels.Draw(context, Area));
        ui.BindSignIn(() =>
        {
            signIns++;
            // The values are copied at the moment of the press, which lets a test see what sign-in
            // itself would read.
            signedInWith = (ui.InputLogin.Text, ui.InputPassw.Text);
        });
        // One frame is drawn first, so that the focus is set and there are texts to look at.
        harness.Frame();
    }

    /// <summary>
    /// Arranged again on each use, because a card's boxes move when a notice makes it grow or
    /// another panel opens.
    /// </summary>
    private PanelCard Top => panels.Arrange(harness.Ui.Fonts, Area).Cards[^1];

    [Fact]
    public void Draw_FreshStart_FocusesLoginAndPaintsTheLoginCard()
    {
        Assert.Same(ui.InputLogin, panels.FocusedField);
        Assert.Contains("Sign in to your account", harness.Canvas.Texts);
        Assert.Contains("Server: ws://127.0.0.1:5000/", harness.Canvas.Texts);
        var button = harness.Canvas.Text("Sign in");
        Assert.True(Raylib.CheckCollisionPointRec(button.Centre, Top.ButtonBox), "the caption sits on its button");
    }

    [Fact]
    public void LoginNotice_IsPaintedInsideTheCardBetweenTheButtonAndTheServerNote()
    {
        // Error-coloured text must be absent at first, or the search below would pick up more than
        // the notice.
        Assert.DoesNotContain(harness.Canvas.Painted, item => item.Kind == PaintKind.Text && item.Colour.Equals(Theme.Error));

        ui.LoginNotice.Text = "Could not reach the server. Check the connection and try again.";
        harness.Frame();

        var lines = harness.Canvas.Painted.Where(item => item.Kind == PaintKind.Text && item.Colour.Equals(Theme.Error)).ToList();
        // The notice may wrap onto several lines; joined with spaces they must give back the whole
        // text, so nothing was cut off.
        Assert.Equal(ui.LoginNotice.Text, string.Join(" ", lines.Select(line => line.Text)));
        var card = Top.Card;
        var note = harness.Canvas.Text("Server: ws://127.0.0.1:5000/").Box;
        Assert.All(lines, line =>
        {
            Assert.True(line.Box.Y >= Top.ButtonBox.Y + Top.ButtonBox.Height, "below the button");
            Assert.True(line.Box.Y + line.Box.Height <= note.Y, "above the server note");
            Assert.True(line.Box.X >= card.X && line.Box.X + line.Box.Width <= card.X + card.Width, "within the card");
        });
        Assert.True(note.Y + note.Height <= card.Y + card.Height, "the card grew to hold it");
    }

    [Fact]
    public void Tab_LoginPanel_CyclesBetweenTheFieldsBothWays()
    {
        harness.Key(KeyboardKey.Tab);
        Assert.Same(ui.InputPassw, panels.FocusedField);
        harness.Key(KeyboardKey.Tab);
        Assert.Same(ui.InputLogin, panels.FocusedField);
        // With two fields, Shift+Tab on the first wraps round to the last.
        harness.Key(KeyboardKey.Tab, shift: true);
        Assert.Same(ui.InputPassw, panels.FocusedField);
    }

    [Fact]
    public void Click_PasswordField_FocusesItAndTypingGoesThere()
    {
        harness.Click(Top.Fields[1].Box);
        harness.Type("secret");

        Assert.Same(ui.InputPassw, panels.FocusedField);
        Assert.Equal("secret", ui.InputPassw.Text);
        Assert.Equal("", ui.InputLogin.Text);
    }

    [Fact]
    public void PressAndType_SameFrame_CharacterGoesToTheFieldPressed()
    {
        var password = Top.Fields[1].Box;

        harness.PressAndType(new(password.X + 20, password.Y + 10), "x");

        // If typing were applied before the press, the character would land in the login field,
        // which has the focus at the start.
        Assert.Equal("x", ui.InputPassw.Text);
        Assert.Equal("", ui.InputLogin.Text);
    }

    [Fact]
    public void SignIn_ButtonClickedOrEnterPressed_PressesSignInOnce()
    {
        harness.Click(Top.ButtonBox);
        Assert.Equal(1, signIns);

        harness.Key(KeyboardKey.Enter);
        // The count goes from 1 to 2: Enter adds one press and does not repeat the click's.
        Assert.Equal(2, signIns);
    }

    [Fact]
    public void SignIn_EmailTabPasswordEnterInOneFrame_SignsInWithThoseValues()
    {
        // All four inputs arrive in a single frame and must be applied in order: the Tab has to
        // move the focus before the password is typed, and Enter must come last to find both
        // fields filled.
        harness.Keys(KeyInput.Typing("a@b.c"), KeyInput.Press(KeyboardKey.Tab), KeyInput.Typing("secret12"), KeyInput.Press(KeyboardKey.Enter));

        Assert.Equal(1, signIns);
        Assert.Equal(("a@b.c", "secret12"), signedInWith);
    }

    [Fact]
    public void CodesPanel_OverLogin_TakesTheInputAndLeavesTheLoginFieldsAlone()
    {
        ui.CodesPanel.Show();
        harness.Frame();
        // The first card is the login panel underneath; its field is clicked to show that the
        // codes panel keeps the focus.
        var loginField = panels.Arrange(harness.Ui.Fonts, Area).Cards[0].Fields[0].Box;

        harness.Click(loginField);
        harness.Type("CODE42");
        harness.Key(KeyboardKey.Enter);

        Assert.Equal("CODE42", ui.InputCodes.Text);
        Assert.Equal("", ui.InputLogin.Text);
        Assert.False(ui.CodesPanel.Visible, "confirming closes the codes panel");
        // Confirming the code also signs in, once.
        Assert.Equal(1, signIns);
    }

    [Fact]
    public void ErrorPanel_EnterPressed_DismissesBackToLogin()
    {
        // Login is hidden first, so finding it visible at the end proves that dismissing the error
        // brought it back.
        ui.LoginPanel.Hide();
        ui.ErrorText.Text = "Wrong password";
        ui.ErrorPanel.Show();
        harness.Frame();
        Assert.Contains("Wrong password", harness.Canvas.Texts);

        harness.Key(KeyboardKey.Enter);

        Assert.False(ui.ErrorPanel.Visible);
        Assert.True(ui.LoginPanel.Visible);
    }
}
