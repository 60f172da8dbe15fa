/*
 * Checks keyboard use of the contact list and its search field, by sending keys through the page
 * fixture and reading what the page reports or paints.
 */
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Desktop.Tests.Page;

public sealed class ListKeysTests
{
    private readonly PageFixture page = new();

    private ViewHarness Harness => page.Harness;

    [Fact]
    public void DownDownEnter_OpensTheSecondRow()
    {
        Harness.Key(KeyboardKey.Down);
        Harness.Key(KeyboardKey.Down);
        Harness.Key(KeyboardKey.Enter);

        // The first Down chooses row 0 and the second row 1, hence id-1.
        Assert.Equal(["tapped id-1"], page.Said);
    }

    [Fact]
    public void DownPastTheView_ScrollsTheChosenRowIn()
    {
        for (var i = 0; i < 20; i++)
        {
            Harness.Key(KeyboardKey.Down);
        }

        // Twenty presses choose row 19, which starts out below the view.
        Assert.Contains("Contact 19", Harness.Canvas.Texts);
        Assert.True(page.Renderer.ContactScroll > 0);
    }

    [Fact]
    public void CtrlF_FocusesTheSearchField()
    {
        Harness.Ui.Keyboard.Set(KeyInput.Press(KeyboardKey.F, control: true));
        Harness.Frame();
        Harness.Type("cats");
        Harness.Key(KeyboardKey.Enter);

        Assert.Equal(["search cats true"], page.Said);
    }
}
