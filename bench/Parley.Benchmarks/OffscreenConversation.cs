using System.Numerics;
using System.Text;
using Parley.Core.PageCalls;
using Parley.Desktop.Drawing;
using Parley.Desktop.Media;
using Parley.Desktop.Page;
using Parley.Desktop.Pictures;
using Parley.Desktop.Text;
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
    private readonly FontLibrary fonts;
    private readonly PictureCache pictures;
    private readonly RenderTexture2D target;
    private PageRenderer? renderer;

    /// <param name="stickers">The stickers the conversation plays, made once the window is open; by default none loads.</param>
    public OffscreenConversation(Func<StickerCache>? stickers = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow((int)Area.Width, 900, "Parley benchmark");
        target = Raylib.LoadRenderTexture((int)Area.Width, 900);
        fonts = FontLibrary.Bundled();
        pictures = new PictureCache((_, _) => new TaskCompletionSource<byte[]>().Task, 16L * 1024 * 1024, _ => { });
        Ui = new Ui(fonts, new RaylibCanvas(), new Pointer(), new Keyboard(), new NoClipboard(), pictures)
        {
            Stickers = stickers?.Invoke() ?? StickerCache.Offline(),
        };
        view = runtime.Create();
        view.LoadHtml(File.ReadAllText(PageCallBenchmarks.FindPage()), "http://127.0.0.1/resources/html/mobile.html");
        runtime.Pump();
        view.Show(0);
        Run(PageCall.Of($"createContactListItem('Bob','@bob', '{Partner}', '', 0, 0, false);"));
        view.Page.TapContact(Partner);
        Run(PageCall.Of($"openPanel('right');"));
    }

    public Ui Ui { get; }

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

    /// <summary>One frame of the page at <paramref name="time"/> (the window's clock by default), the pointer out of the way.</summary>
    public void Frame(double? time = null)
    {
        renderer ??= new PageRenderer(view.Page);
        Ui.Stickers.Update();
        Ui.BeginFrame(time ?? Raylib.GetTime());
        Ui.Pointer.Update(new Vector2(-100, -100), down: false, 0);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Theme.Window);
        renderer.Draw(Ui, Area);
        Raylib.EndTextureMode();
        Ui.ClearActions();
        runtime.Pump();
    }

    public void Dispose()
    {
        pictures.Dispose();
        Ui.Stickers.Dispose();
        fonts.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }
}
