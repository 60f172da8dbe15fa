using BenchmarkDotNet.Attributes;
using Parley.Desktop.Drawing;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Raylib_cs;

namespace Parley.Benchmarks;

/// <summary>
/// A conversation screen of 30 messages in mixed scripts with emoji, wrapped into message bubbles
/// and painted into an off-screen target of a real window (run it under xvfb-run where there is no
/// display): cold (shaped-line cache emptied first; glyphs stay in the atlas) and warm. A third
/// benchmark scrolls through 1,000 such messages; its cleanup prints the memory the caches and
/// fonts hold afterwards.
/// </summary>
[MemoryDiagnoser]
public class MessageScreenBenchmarks
{
    private const int OnScreen = 30;
    private const int Scrolled = 1000;
    private const float BubbleWidth = 340;

    private static readonly string[] Templates =
    [
        "Привет! Как дела, {0}? 👋🏽",
        "مرحبا بالعالم، هذه رسالة رقم {0} 🌸",
        "שלום world, message {0} 🎉",
        "नमस्ते दोस्त, संदेश {0} 🙏",
        "Family dinner at 7 👨‍👩‍👧‍👦 🇺🇦 1️⃣ #{0}",
        "Café crème e\u0301te\u0301 {0} — voilà",
        "https://example.org/shared/albums/2026/summer-trip/photos/{0}?size=large&from=chat",
        "Long one {0}: the quick brown fox jumps over the lazy dog, and then again, and once more 😀",
    ];

    private OffscreenWindow window = null!;
    private string[] messages = [];
    private long managedBefore;
    private long workingSetBefore;

    [GlobalSetup]
    public void Setup()
    {
        managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        window = new OffscreenWindow(480, 900);
        messages = Enumerable.Range(0, Scrolled).Select(i => string.Format(Templates[i % Templates.Length], i)).ToArray();
        Screen(0);
        workingSetBefore = Environment.WorkingSet;
    }

    [Benchmark]
    public float ScreenCold()
    {
        window.Fonts.Lines.Clear();
        return Screen(0);
    }

    [Benchmark]
    public float ScreenWarm() => Screen(0);

    /// <summary>The same frame with the bubbles and no text: what the GL driver costs on its own.</summary>
    [Benchmark]
    public float ScreenWithoutText() => Screen(0, withText: false);

    /// <summary>The text engine's share of a warm screen: the same layout without painting.</summary>
    [Benchmark]
    public float LayoutWarm()
    {
        var height = 0f;
        foreach (var message in messages.AsSpan(0, OnScreen))
        {
            height += TextRun.Height(Bubble(message, height));
        }
        return height;
    }

    /// <summary>The screen moved down one message at a time through all the messages.</summary>
    [Benchmark(OperationsPerInvoke = Scrolled - OnScreen)]
    public float ScrollThroughThousand()
    {
        var height = 0f;
        for (var first = 0; first < Scrolled - OnScreen; first++)
        {
            height += Screen(first);
        }
        return height;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ScrollThroughThousand();
        var held = GC.GetTotalMemory(forceFullCollection: true) - managedBefore;
        Console.WriteLine($"// Held after {Scrolled} messages: {Megabytes(held)} MB managed, {window.Fonts.Lines.Count} shaped lines, "
            + $"{window.Fonts.Atlas.GlyphCount} glyphs in {window.Fonts.Atlas.PageCount} atlas pages of {GlyphAtlas.PageSize}², "
            + $"working set {Megabytes(Environment.WorkingSet - workingSetBefore)} MB more than after the first screen");
        window.Dispose();
    }

    private IReadOnlyList<TextRun> Bubble(string message, float y)
    {
        var body = window.Fonts.Regular(Theme.BodyText);
        return TextRun.Wrapped(body, message, new Rectangle(24, y + 8, BubbleWidth, 20 * body.LineHeight), 20, Theme.Text);
    }

    private static string Megabytes(long bytes) => (bytes / 1024.0 / 1024.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    // One frame, swapped as the window swaps it (without a swap the GL driver keeps queueing memory):
    // each message wrapped into its bubble, bubbles stacked from the top.
    private float Screen(int first, bool withText = true)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(window.Target);
        Raylib.ClearBackground(Theme.Window);
        var y = 8f;
        for (var i = first; i < first + OnScreen; i++)
        {
            var runs = Bubble(messages[i], y);
            var height = TextRun.Height(runs) + 16;
            window.Canvas.FillRounded(new Rectangle(16, y, BubbleWidth + 16, height), Theme.Rounding, Theme.FieldFill);
            if (withText)
            {
                window.Canvas.Text(runs);
            }
            y += height + 6;
        }
        window.Canvas.Flush();
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        return y;
    }
}
