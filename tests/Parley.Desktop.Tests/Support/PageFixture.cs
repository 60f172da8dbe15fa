/*
 * Runs a small scripted page in a PageRuntime without HTTP and draws it through a ViewHarness, so
 * tests can click and type on it and read back what its handlers logged. The constructor loads the
 * page, pumps the runtime so that the script runs, and only then builds the renderer and paints a
 * first frame. Each later frame draws the page and pumps the runtime again. Handler output lands
 * in Log, and Said picks it out from the runtime's other lines.
 */
using Parley.Desktop.Page;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Tests.Support;

/// <summary>
/// A small page run by the real page runtime, drawn by a <see cref="PageRenderer"/> in process. Its
/// handlers write what the user asked for to the log ("search x true", "tapped id-3", "save …").
/// </summary>
public sealed class PageFixture
{
    /// <summary>
    /// The area starts 24 down from the window's top, so positions in the page and in the window
    /// differ.
    /// </summary>
    public static readonly Rectangle Area = new(0, 24, 480, 852);

    /// <summary>
    /// The last argument of addButton names the event its handler listens for. "Save" in
    /// ChannelEdit raises 'save', which logs title and pseudo joined by "|", while "Save" in
    /// PostEdit raises 'ok' and logs just "ok".
    /// </summary>
    private const string Script = """
        native.owner.setName('Ann');
        native.owner.setLogin('@ann');
        for (var i = 0; i < 30; i++) {
          native.contacts.put('id-' + i, 'Contact ' + i, '@c' + i, '', 0, 0, false, '', false);
        }
        native.on('search', function (text, users) { console.log('search ' + text + ' ' + users); });
        native.on('contactTapped', function (id) { console.log('tapped ' + id); });
        native.on('ownerTapped', function () { console.log('owner'); });
        native.on('ownerMenu', function () { console.log('owner menu'); });
        native.on('entryMenu', function (id) { console.log('menu ' + id); });
        native.on('newChannel', function () {
          var d = native.dialogs.show('ChannelEdit', 'New channel', '');
          native.dialogs.addField(d, 'title', 'Name', '', true);
          native.dialogs.addField(d, 'pseudo', 'Pseudo', '', true);
          native.dialogs.addField(d, 'subscriptions', 'Subscribers', '3', false);
          native.dialogs.addButton(d, 'Save', 'save');
          native.dialogs.addButton(d, 'Cancel', 'cancel');
        });
        native.on('newPost', function () {
          var d = native.dialogs.show('PostEdit', 'New post', '');
          native.dialogs.addButton(d, 'Picture or video', 'ok');
          native.dialogs.addButton(d, 'Save', 'ok');
          native.dialogs.addButton(d, 'Close', 'cancel');
        });
        native.on('ask', function () {
          var d = native.dialogs.show('Confirmation', 'Leave?', 'Leave the channel?');
          native.dialogs.addButton(d, 'OK', 'ok');
          native.dialogs.addButton(d, 'Cancel', 'cancel');
        });
        native.on('ok', function (id) { console.log('ok'); native.dialogs.close(id); });
        native.on('save', function (id) {
          console.log('save ' + native.dialogs.field(id, 'title') + '|' + native.dialogs.field(id, 'pseudo'));
          native.dialogs.close(id);
        });
        native.on('cancel', function (id) { native.dialogs.close(id); });
        native.on('dialogClosed', function (id) { native.dialogs.close(id); });
        """;

    public PageFixture()
    {
        // Log is filled by its property initializer, which runs before this body, so it can be
        // handed over here.
        Runtime = new PageRuntime(new NoHttp(), Log.Add, TimeProvider.System);
        var view = Runtime.Create();
        view.LoadHtml($"<html><body><script>{Script}</script></body></html>", "http://127.0.0.1/");
        Runtime.Pump();
        view.Show(0);
        Page = view.Page;
        Renderer = new PageRenderer(Page);
        Harness = new ViewHarness(ui =>
        {
            // The harness runs the actions a frame queued after this callback returns, so runtime
            // work they leave behind waits for the next frame's Pump.
            Renderer.Draw(ui, Area);
            Runtime.Pump();
        });
        // Paints once so that a test finds the page on the canvas before its first input.
        Harness.Frame();
    }

    public PageRuntime Runtime { get; }

    public PageModel Page { get; }

    public PageRenderer Renderer { get; }

    public ViewHarness Harness { get; }

    /// <summary>
    /// A handler's line arrives here as "Page console.log: tapped id-3", and Said yields "tapped
    /// id-3".
    /// </summary>
    public List<string> Log { get; } = [];

    /// <summary>What the page's handlers wrote, without the console prefix.</summary>
    public IEnumerable<string> Said => Log.Where(line => line.StartsWith("Page console.log: ", StringComparison.Ordinal)).Select(line => line["Page console.log: ".Length..]);

    /// <summary>
    /// Arranged from the same Area the frames draw into, so its boxes can serve as click targets.
    /// </summary>
    public PageLayout Layout => PageRenderer.Arrange(Area);
}
