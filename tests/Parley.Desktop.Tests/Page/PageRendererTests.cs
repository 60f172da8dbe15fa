/*
 * Checks the page's list side: owner header, search field and contact rows. The tests rebuild the
 * layout the renderer uses, click inside its boxes and compare page.Said with the expected calls
 * in order. Rows carry ids from id-0 upwards, so the reported id tells which row was hit.
 */
using Parley.Desktop.Page;
using Parley.Desktop.Tests.Support;
using Raylib_cs;

namespace Parley.Desktop.Tests.Page;

public sealed class PageRendererTests
{
    private readonly PageFixture page = new();

    private ViewHarness Harness => page.Harness;

    [Fact]
    public void Draw_LoadedPage_PaintsOwnerAndOnlyTheRowsInView()
    {
        Assert.Contains("Ann", Harness.Canvas.Texts);
        Assert.Contains("Contact 0", Harness.Canvas.Texts);
        Assert.DoesNotContain("Contact 29", Harness.Canvas.Texts);
        // Rows at the edge may be partly in view, so they must be clipped to the list and not
        // paint over the header.
        Assert.All(Harness.Canvas.Painted.Where(item => item.Text.StartsWith("Contact", StringComparison.Ordinal)), item => Assert.Equal(page.Layout.List, item.Clip));
    }

    [Fact]
    public void Click_SecondRow_TapsThatContact()
    {
        // Only the boxes are needed here, so default entries do.
        var list = page.Renderer.Contacts.Arrange(Harness.Ui.Pointer, page.Layout.List, page.Page.Contacts.Rows.Count, _ => default);

        Harness.Click(list.Rows[1].Box);

        Assert.Equal(["tapped id-1"], page.Said);
    }

    [Fact]
    public void MenuButtonOrRightClick_OnARow_AsksForThatEntrysMenu()
    {
        // HasMenu is set because the test clicks the row's menu button, whose box is optional.
        var list = page.Renderer.Contacts.Arrange(Harness.Ui.Pointer, page.Layout.List, page.Page.Contacts.Rows.Count, index => new EntryRow($"id-{index}", "", "", "", "", false, false, HasMenu: true));

        Harness.Click(list.Rows[1].Button!.Value);
        Harness.RightClick(new(list.Rows[2].Box.X + 100, list.Rows[2].Box.Y + 20));
        Harness.Click(page.Layout.OwnerMenu);

        Assert.Equal(["menu id-1", "menu id-2", "owner menu"], page.Said);
    }

    [Fact]
    public void Click_AfterWheelScroll_TapsTheRowUnderThePointer()
    {
        // The pointer stays put while the list scrolls down beneath it. The expected row is worked
        // out after the scroll, and the check against id-0 proves that the list really moved.
        var point = new System.Numerics.Vector2(240, page.Layout.List.Y + 10);
        Harness.Wheel(point, -2);
        Harness.Frame();

        var list = page.Renderer.Contacts.Arrange(Harness.Ui.Pointer, page.Layout.List, page.Page.Contacts.Rows.Count, index => page.Page.Contacts.Rows[index] is var row ? new EntryRow(row.Id, row.Name, "", "", "", false, false) : default);
        var under = list.Rows.Single(row => Raylib.CheckCollisionPointRec(point, row.Box));
        Harness.Click(point);

        Assert.NotEqual("id-0", under.Entry.Id);
        Assert.Equal([$"tapped {under.Entry.Id}"], page.Said);
    }

    [Fact]
    public void SearchToggle_Clicked_SearchesChannelsOnEnter()
    {
        Assert.Contains("People", Harness.Canvas.Texts);

        Harness.Click(page.Layout.SearchToggle);
        Assert.Contains("Channels", Harness.Canvas.Texts);
        Harness.Click(page.Layout.SearchField);
        Harness.Type("news");
        Harness.Key(KeyboardKey.Enter);

        // The last word tells what is searched: true for people, the starting state, and false for
        // channels after the toggle.
        Assert.Equal(["search news false"], page.Said);
        Assert.True(page.Renderer.ShowsSearchResults);
        Assert.Contains("Close", Harness.Canvas.Texts);
    }

    /// <summary>
    /// Guards against keys reaching the search field without focus, and against Enter opening a row
    /// when none is chosen.
    /// </summary>
    [Fact]
    public void Typing_SearchNotFocused_ChangesNothing()
    {
        Harness.Type("stray");
        Harness.Key(KeyboardKey.Enter);

        Assert.Empty(page.Said);
    }

    [Fact]
    public void Header_OwnerAndPlusClicked_OpenProfileAndChannelEditor()
    {
        Harness.Click(page.Layout.Owner);
        Assert.Equal(["owner"], page.Said);

        Harness.Click(page.Layout.NewChannel);
        Assert.Equal("ChannelEdit", page.Page.Dialogs.Top?.Kind.ToString());
    }
}
