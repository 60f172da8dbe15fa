using Parley.Core.PageCalls;
using Parley.Desktop.Media;
using Parley.Desktop.Page;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Desktop.Tests.Support;

/// <summary>
/// The served page run by the real page runtime and drawn by a <see cref="PageRenderer"/> in process;
/// the page commands it sends are kept in <see cref="Messages"/>.
/// </summary>
public sealed class MobilePageFixture
{
    private static readonly string MobilePage = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "wwwroot", "resources", "html", "mobile.html"));

    public MobilePageFixture(StickerCache? stickers = null)
    {
        View = Runtime.Create();
        View.MessageReceived += Messages.Add;
        View.LoadHtml(MobilePage, "http://127.0.0.1/");
        Runtime.Pump();
        View.Show(0);
        Renderer = new PageRenderer(View.Page);
        Harness = new ViewHarness(ui =>
        {
            Renderer.Draw(ui, Area);
            Runtime.Pump();
        }, stickers);
    }

    public PageRuntime Runtime { get; } = new(new NoHttp(), _ => { }, TimeProvider.System);

    public PageView View { get; }

    public PageRenderer Renderer { get; }

    public ViewHarness Harness { get; }

    public List<string> Messages { get; } = [];

    /// <summary>Where the page is drawn; a test may resize it.</summary>
    public Rectangle Area { get; set; } = new(0, 0, 1000, 700);

    /// <summary>Bob in the contact list, his conversation open, as the app opens one.</summary>
    public void OpenBobsConversation()
    {
        Run($"createContactListItem('Bob','@bob', 'u2', '', 0, 0, false);");
        View.Page.TapContact("u2");
        Run($"openPanel('right');");
    }

    /// <summary>Evaluates a page call as the app would and lets the page run it.</summary>
    public void Run(ref PageCallBuilder call)
    {
        View.Evaluate(PageCall.Of(ref call));
        Runtime.Pump();
    }
}
