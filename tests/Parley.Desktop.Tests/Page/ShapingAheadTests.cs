/*
 * Checks that the contact list shapes the text of rows near the view in the background, before
 * they scroll in. A real page runtime fills the list by script, Frame draws it and pumps the
 * runtime, and awaiting Running waits for the background work to finish. Shaped then asks the
 * shared line cache whether a given text is already there. The fonts own that cache and are
 * disposed with the test.
 */
using System.Numerics;
using Parley.Desktop.Page;
using Parley.Desktop.Pictures;
using Parley.Desktop.Tests.Support;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;

namespace Parley.Desktop.Tests.Page;

public sealed class ShapingAheadTests : IDisposable
{
    private const int Contacts = 60;

    // Its own fonts, so that no other test's lines push these out of the shaped-line cache.
    private readonly FontLibrary fonts = FontLibrary.Bundled();

    [Fact]
    public async Task Rows_JustOutsideTheView_AreShapedBeforeTheyScrollIn_RowsFurtherOffAreNot()
    {
        var (renderer, ui, runtime) = ContactList();
        // Rounded up to count a row that is partly in view, so this number is also the index of
        // the first row below it.
        var rowsInView = (int)MathF.Ceiling(PageRenderer.Arrange(PageFixture.Area).List.Height / EntryList.RowHeight);

        Frame(renderer, ui, runtime, wheel: 0);
        await renderer.Contacts.ShapingAhead.Running;
        Assert.True(Shaped($"Ahead {rowsInView}"), "the first row below the view is shaped");
        Assert.True(Shaped($"Ahead {rowsInView + ShapingAhead.Rows - 1}"), "the last row shaped ahead");
        // One row beyond the limit is skipped to allow for rounding at the view's edge.
        Assert.False(Shaped($"Ahead {rowsInView + ShapingAhead.Rows + 1}"), "a row further down waits until it comes near");

        while (renderer.ContactScroll < 12 * EntryList.RowHeight)
        {
            Frame(renderer, ui, runtime, wheel: -1);
        }
        // A run still going may belong to an earlier scroll position. It is awaited first, then a
        // frame at rest lets the work for the final position start.
        await renderer.Contacts.ShapingAhead.Running;
        Frame(renderer, ui, runtime, wheel: 0);
        await renderer.Contacts.ShapingAhead.Running;
        var first = (int)(renderer.ContactScroll / EntryList.RowHeight);
        Assert.True(Shaped($"Ahead {first - 1}"), "the row just above the view is shaped for a scroll back up");
        Assert.True(Shaped($"@ahead{first + rowsInView + 1}"), "the detail lines are shaped too");
    }

    public void Dispose() => fonts.Dispose();

    private (PageRenderer Renderer, Ui Ui, PageRuntime Runtime) ContactList()
    {
        var runtime = new PageRuntime(new NoHttp(), _ => { }, TimeProvider.System);
        var view = runtime.Create();
        view.LoadHtml($"<html><body><script>for (var i = 0; i < {Contacts}; i++) native.contacts.put('id-' + i, 'Ahead ' + i, '@ahead' + i, '', 0, 0, false, i % 2 ? 'friend' : '', false);</script></body></html>", "http://127.0.0.1/");
        runtime.Pump();
        view.Show(0);
        // The fetch stays pending, so no picture arrives to disturb the drawing.
        var pictures = new PictureCache((_, _) => new TaskCompletionSource<byte[]>().Task, 1 << 20, _ => { });
        return (new PageRenderer(view.Page), new Ui(fonts, new RecordingCanvas(), new Pointer(), new Keyboard(), new TestClipboard(), pictures), runtime);
    }

    private static void Frame(PageRenderer renderer, Ui ui, PageRuntime runtime, float wheel)
    {
        // The pointer is held over the list so that the wheel scrolls it.
        ui.Pointer.Update(new Vector2(240, 500), down: false, wheel);
        ui.BeginFrame(ui.Time);
        renderer.Draw(ui, PageFixture.Area);
        runtime.Pump();
    }

    // Whether the text was shaped already (a line is shaped whole before it is fitted): the cache then need not shape it.
    private bool Shaped(string text)
    {
        // The factory runs when the key is missing, so a call to it means the text was not shaped.
        // That call may also fill the cache, so ask about a text once.
        var shapedNow = false;
        // Font size and weight are part of the key and must match the list's own: small regular
        // for details, bold body text for names.
        var font = text.StartsWith('@') ? fonts.Regular(Theme.SmallText) : fonts.Bold(Theme.BodyText);
        fonts.Lines.GetOrAdd(new ShapedLineCache.Key(text, text[0] != '@', font.Size, ShapedLineCache.Unfitted), fonts.Shaper, (key, shaper) =>
        {
            shapedNow = true;
            return shaper.Shape(key.Text, key.Bold, 10);
        });
        return !shapedNow;
    }
}
