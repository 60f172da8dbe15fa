using System.Numerics;
using System.Text;
using Parley.Core.PageCalls;
using Parley.Desktop.Conversation;
using Parley.Desktop.Media;
using Parley.Desktop.Page;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Benchmarks;

/// <summary>
/// The served page with one open conversation, drawn as the window draws it into an off-screen
/// target of a real (hidden) window, with the bundled fonts and pictures that never load. Run
/// under xvfb-run where there is no display.
/// </summary>
internal sealed class OffscreenConversation : IDisposable
{
    public const string Partner = "u2";
    private static readonly Rectangle Area = new(0, 24, 1000, 828);

    private readonly PageRuntime runtime = new(new NoHttp(), _ => { }, TimeProvider.System);
    private readonly PageView view;
    private readonly OffscreenWindow window;
    private PageRenderer? renderer;

    /// <param name="stickers">The stickers the conversation plays, made once the window is open; by default none loads.</param>
    public OffscreenConversation(Func<StickerCache>? stickers = null)
    {
        window = new OffscreenWindow((int)Area.Width, 900, pictureBudget: 16L * 1024 * 1024, stickers: stickers);
        view = runtime.Create();
        view.LoadHtml(File.ReadAllText(PageCallBenchmarks.FindPage()), "http://127.0.0.1/resources/html/mobile.html");
        runtime.Pump();
        view.Show(0);
        Run(PageCall.Of($"createContactListItem('Bob','@bob', '{Partner}', '', 0, 0, false);"));
        view.Page.TapContact(Partner);
        Run(PageCall.Of($"openPanel('right');"));
    }

    public Ui Ui => window.Ui;

    /// <summary>Evaluates a page call as the app would and lets the page run it.</summary>
    public void Run(PageCall call)
    {
        view.Evaluate(call);
        runtime.Pump();
    }

    /// <summary>The <paramref name="index"/>th of the conversation's ordinary text messages.</summary>
    public void Text(int index, bool partner, string time)
    {
        var text = Convert.ToBase64String(Encoding.UTF8.GetBytes($"Message {index}: see you at the café at {index % 24}:00? 👋"));
        Run(PageCall.Of($"createMessageItemText('{text}', {partner}, '{time}');"));
    }

    /// <summary>
    /// One frame of the page at <paramref name="time"/> (the window's clock by default), the pointer
    /// out of the way, or instead a video played over the whole window, as the window draws them.
    /// </summary>
    public void Frame(double? time = null)
    {
        renderer ??= new PageRenderer(view.Page);
        window.Frame(new Vector2(-100, -100), 0, ui =>
        {
            if (ui.Videos.FullWindowUrl is null)
            {
                renderer.Draw(ui, Area);
            }

            VideoMessage.DrawFullWindow(ui, new Rectangle(0, 0, Area.Width, Area.Y + Area.Height));
        }, time);
        runtime.Pump();
    }

    public void Dispose() => window.Dispose();
}
