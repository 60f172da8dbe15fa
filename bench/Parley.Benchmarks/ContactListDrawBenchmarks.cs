using System.Numerics;
using BenchmarkDotNet.Attributes;
using Parley.Desktop.Page;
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
    private OffscreenWindow window = null!;
    private float wheel = -1;

    [GlobalSetup]
    public void Setup()
    {
        window = new OffscreenWindow(480, 900, OffscreenWindow.Picture(128, 128, new SKColor(90, 130, 200), SKEncodedImageFormat.Png));
        runtime = new PageRuntime(new NoHttp(), _ => { }, TimeProvider.System);
        var view = runtime.Create();
        view.LoadHtml(ContactsPage(), "http://127.0.0.1/");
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
        window.Frame(new Vector2(240, 500), wheel, ui => renderer.Draw(ui, Area));
        return renderer.ContactScroll;
    }

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();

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
}
