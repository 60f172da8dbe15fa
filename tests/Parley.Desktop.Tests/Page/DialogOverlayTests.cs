/*
 * Drives the page's dialogs through simulated clicks and keys, and judges them by the messages the
 * page's script reports in Said and by the texts painted. A test opens a dialog, acts on it, then
 * presses a button found by its caption in the current layout. Saving the editor reports its two
 * editable fields joined by a bar, which shows where each typed text ended up.
 */
using Parley.Desktop.Page;
using Parley.Desktop.Tests.Support;
using Raylib_cs;

namespace Parley.Desktop.Tests.Page;

public sealed class DialogOverlayTests
{
    private readonly PageFixture page = new();

    private ViewHarness Harness => page.Harness;

    private DialogLayout OpenEditor()
    {
        Harness.Click(page.Layout.NewChannel);
        // The click opens the dialog, and one more frame lets it be drawn and take the focus
        // before a test types.
        Harness.Frame();
        return page.Renderer.Dialogs.Arrange(Harness.Ui.Fonts, PageFixture.Area)[^1];
    }

    [Fact]
    public void Open_DialogWithFields_TypingGoesIntoTheFirstField()
    {
        OpenEditor();

        Harness.Type("News");
        Harness.Click(Button(OpenEditorLayout(), "Save"));

        Assert.Equal(["save News|"], page.Said);
    }

    [Fact]
    public void Tab_EditorOpen_MovesThroughTheEditableFieldsOnly()
    {
        OpenEditor();

        Harness.Key(KeyboardKey.Tab);
        Harness.Type("news");
        Harness.Key(KeyboardKey.Tab);
        Harness.Type("Daily");
        // Focus starts on the name. Tab goes to the pseudo (news), Tab again wraps to the name
        // (Daily), and Shift+Tab returns to the pseudo, making news_x.
        Harness.Key(KeyboardKey.Tab, shift: true);
        Harness.Type("_x");
        Harness.Click(Button(OpenEditorLayout(), "Save"));

        Assert.Equal(["save Daily|news_x"], page.Said);
    }

    [Fact]
    public void Click_FieldThenTypeInSameFrame_GoesIntoTheFieldClicked()
    {
        var layout = OpenEditor();
        var pseudo = layout.Fields.Single(field => field.Field.Name == "pseudo").Box;

        // Press and character share a frame, so the focus must move before the text is handed out.
        Harness.PressAndType(new(pseudo.X + 10, pseudo.Y + 10), "p");
        Harness.Click(Button(OpenEditorLayout(), "Save"));

        Assert.Equal(["save |p"], page.Said);
    }

    [Fact]
    public void Open_Dialog_BlocksThePageBehindAndClosesOnAClickBeside()
    {
        var layout = OpenEditor();
        Assert.Equal("3", layout.Fields.Single(field => field.Field.Name == "subscriptions").Value?.Text);

        // The owner area lies beside the dialog: the click closes it and must not reach the page.
        Harness.Click(page.Layout.Owner);

        Assert.Empty(page.Said);
        Assert.Empty(page.Page.Dialogs.Open);
    }

    [Fact]
    public void Close_LastDialog_GivesTheFocusBackToTheFieldThatHadIt()
    {
        Harness.Click(page.Layout.SearchField);
        Harness.Type("ca");
        OpenEditor();
        Harness.Type("News");

        Harness.Click(Button(OpenEditorLayout(), "Cancel"));
        Harness.Frame();
        // The search field still holds "ca", so regained focus makes it "cats".
        Harness.Type("ts");

        Assert.Contains("cats", Harness.Canvas.Texts);
    }

    [Fact]
    public void Enter_QuestionWithoutFields_PressesItsFirstButton()
    {
        page.Page.InvokeHandler("ask");
        Harness.Frame();
        Assert.Contains("Leave the channel?", Harness.Canvas.Texts);

        Harness.Key(KeyboardKey.Enter);

        Assert.Equal(["ok"], page.Said);
    }

    [Theory]
    [InlineData("ask", 2)]
    [InlineData("newPost", 1)]
    public void Open_Dialog_PutsButtonsSideBySideOnlyWhenEveryCaptionFits(string handler, int perRow)
    {
        page.Page.InvokeHandler(handler);
        Harness.Frame();

        var buttons = OpenEditorLayout().Buttons;
        // Buttons with the first one's Y are in its row.
        Assert.Equal(perRow, buttons.Count(button => button.Box.Y == buttons[0].Box.Y));
        Assert.All(buttons, button => Assert.Contains(button.Button.Label, Harness.Canvas.Texts));
    }

    /// <summary>
    /// Arranges anew on each call and takes the topmost dialog, whichever it is, so boxes match
    /// what is open now.
    /// </summary>
    private DialogLayout OpenEditorLayout() => page.Renderer.Dialogs.Arrange(Harness.Ui.Fonts, PageFixture.Area)[^1];

    private static Rectangle Button(DialogLayout layout, string label) => layout.Buttons.Single(button => button.Button.Label == label).Box;
}
