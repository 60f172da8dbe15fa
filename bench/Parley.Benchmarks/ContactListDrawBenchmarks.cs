/*
 * Measures drawing a long contact list as it scrolls. Setup opens a hidden window, loads a
 * generated page and pumps the runtime until the page's script has filled the list; each benchmark
 * call then moves the wheel and draws one frame into the render texture. The scroll position and
 * wheel direction carry over between calls, so successive frames show different rows.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Parley.Desktop.Drawing;
using Parley.Desktop.Page;
using Parley.Desktop.Pictures;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Runtime.WebView;
using Raylib_cs;
using SkiaSharp;

namespace Parley.Benchmarks;

/// <summary>
/// One window frame of the page with 5,000 contacts while the wheel scrolls the list: the page
/// views drawn into an off-screen target of a real window (run it under xvfb-run where there is
/// no display), pictures arriving as they would. Measures the CPU side of a frame.
/// </summary>
[MemoryDiagnoser]
public class ContactListDrawBenchmarks
{
    private const int Contacts = 5000;
    /// <summary>
    /// Lies within the 480 by 900 window, ending at 24 + 828 = 852. The pointer position used for
    /// the wheel, (240, 500), must stay inside it.
    /// </summary>
    private static readonly Rectangle Area = new(0, 24, 480, 828);

    private PageRuntime runtime = null!;
    private PageRenderer renderer = null!;
    private Ui ui = null!;
    private FontLibrary fonts = null!;
    private PictureCache pictures = null!;
    private RenderTexture2D target;
    private float wheel = -1;

    [GlobalSetup]
    public void Setup()
    {
        // Raylib needs the flags before InitWindow, and the render texture after it, when a
        // graphics context exists.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(480, 900, "Parley benchmark");
        target = Raylib.LoadRenderTexture(480, 900);
        fonts = FontLibrary.Bundled();
        var avatar = Avatar();
        // Every address yields the same ready-made PNG, so neither network nor encoding time
        // enters the frames.
        pictures = new PictureCache((_, _) => Task.FromResult(avatar), 64L * 1024 * 1024, _ => { });
        ui = new Ui(fonts, new RaylibCanvas(), new Pointer(), new Keyboard(), new NoClipboard(), pictures);

        runtime = new PageRuntime(new NoHttp(), _ => { }, TimeProvider.System);
        var view = runtime.Create();
        view.LoadHtml(ContactsPage(), "http://127.0.0.1/");
        // Pumps at most 100 times, so a script that fails ends in the exception below instead of
        // an endless loop.
        for (var pump = 0; pump < 100 && view.Page.Contacts.Rows.Count < Contacts; pump++)
        {
            runtime.Pump();
        }
        if (view.Page.Contacts.Rows.Count != Contacts)
        {
            throw new InvalidOperationException("The contact page did not fill its list");
        }
        view.SetFrame((int)Area.X, (int)Area.Y, (int)Area.Width, (int)Area.Height);
        view.Show(0);
        renderer = new PageRenderer(view.Page);
    }

    /// <summary>
    /// The direction turns 200 pixels before the last full view and again at the top; between those
    /// points it stays as it was. Returning the offset gives BenchmarkDotNet a result to consume.
    /// </summary>
    [Benchmark]
    public float DrawFrameWhileScrolling()
    {
        // Down to the end of the list and back up again, one wheel notch per frame.
        if (renderer.ContactScroll >= (Contacts * EntryList.RowHeight) - Area.Height - 200)
        {
            wheel = 1;
        }
        else if (renderer.ContactScroll <= 0)
        {
            wheel = -1;
        }
        ui.Pointer.Update(new Vector2(240, 500), down: false, wheel);
        pictures.Update();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Theme.Window);
        renderer.Draw(ui, Area);
        Raylib.EndTextureMode();
        ui.ClearActions();
        return renderer.ContactScroll;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        pictures.Dispose();
        fonts.Dispose();
        // Must precede CloseWindow, which destroys the graphics context the texture belongs to.
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Double braces insert C# values, single ones belong to the script. Rows 4,800 to 4,999 become
    /// channels, and i % 300 makes the 5,000 rows share 300 picture addresses.
    /// </summary>
    private static string ContactsPage() => $$"""
        <html><body><script>
        for (var i = 0; i < {{Contacts}}; i++) {
          var channel = i >= {{Contacts - 200}};
          native.contacts.put('id-' + i, (channel ? 'Channel ' : 'Контакт ') + i, '@user' + i,
            'http://127.0.0.1/media/u/' + (i % 300) + '.jpg', i % 3, channel ? 2 : 0, false, i % 7 === 0 ? 'friend' : '', i % 11 === 0);
        }
        </script></body></html>
        """;

    private static byte[] Avatar()
    {
        using var bitmap = new SKBitmap(128, 128);
        bitmap.Erase(new SKColor(90, 130, 200));
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }
}
