using System.Globalization;
using System.Numerics;
using System.Security;
using System.Text;
using BenchmarkDotNet.Attributes;
using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Desktop.Page;
using Parley.Runtime.Host;
using Parley.Runtime.Storage;
using Parley.Runtime.WebView;
using Raylib_cs;

namespace Parley.Benchmarks;

/// <summary>
/// A stored conversation of 10,000 messages: opening it (every page call of the history drawn into
/// the real page until its panel is open), a window frame while the wheel scrolls it (drawn into an
/// off-screen target of a real window; run under xvfb-run where there is no display), and storing
/// one incoming message into that history beside writing a file of the same size once with a flush.
/// </summary>
[MemoryDiagnoser]
public class ConversationBenchmarks
{
    private const int Messages = 10_000;
    private const string Partner = "5b1e0c7a-0000-4000-8000-000000000002";
    private static readonly Rectangle Area = new(0, 24, 1000, 828);

    private string directory = "";
    private AppRuntime runtime = null!;
    private PageView view = null!;
    private PageRenderer renderer = null!;
    private OffscreenWindow? window;
    private byte[] historyBytes = [];
    private float wheel = 1;

    [GlobalSetup(Targets = [nameof(OpenStoredConversation), nameof(StoreIncomingMessage), nameof(WriteSameSizeOnceWithFlush)])]
    public void SetupApp() => StartApp().GetAwaiter().GetResult();

    [GlobalSetup(Target = nameof(DrawFrameWhileScrolling))]
    public void SetupWindow()
    {
        SetupApp();
        OpenStoredConversation();
        window = new OffscreenWindow((int)Area.Width, 900, pictureBudget: 16L * 1024 * 1024);
        view.Show(0);
        renderer = new PageRenderer(view.Page);
        DrawFrameWhileScrolling();
    }

    /// <summary>The user opens the entry: the page starts the conversation and the app draws all of its history.</summary>
    [Benchmark]
    public int OpenStoredConversation()
    {
        view.Page.TapContact(Partner);
        while (!view.Page.Conversation.IsOpen || view.Page.Conversation.Partner?.Id != Partner)
        {
            runtime.WebViews.Pump();
        }

        return view.Page.Conversation.Items.Count;
    }

    /// <summary>One frame, the wheel moving one notch through the conversation and back.</summary>
    [Benchmark]
    public float DrawFrameWhileScrolling()
    {
        var pane = renderer.Conversation;
        if (pane.Offset <= 0)
        {
            wheel = -1;
        }
        else if (pane.Offset >= pane.ContentHeight - Area.Height)
        {
            wheel = 1;
        }

        window!.Frame(new Vector2(700, 400), wheel, ui => renderer.Draw(ui, Area));
        return pane.Offset;
    }

    [IterationSetup(Target = nameof(StoreIncomingMessage))]
    public void ReloadHistory() => runtime.App.XmlClass.XML_InitFile("me");

    /// <summary>One live message appended to the 10,000-record history, which is saved.</summary>
    [Benchmark]
    public void StoreIncomingMessage() =>
        runtime.App.XmlClass.XML_MessengerWrite(Partner, Partner, Convert.ToBase64String(Encoding.UTF8.GetBytes("one more")), "0", "03/14/2026 15:09:26", "");

    /// <summary>The yardstick: a file of the history's size written once and flushed to the disk.</summary>
    [Benchmark(Baseline = true)]
    public void WriteSameSizeOnceWithFlush()
    {
        using var file = new FileStream(Path.Combine(directory, "yardstick.xml"), FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(historyBytes);
        file.Flush(flushToDisk: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window?.Dispose();
        runtime.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(directory, recursive: true);
    }

    private async Task StartApp()
    {
        directory = Directory.CreateTempSubdirectory("parley-bench-").FullName;
        var directories = RuntimeDirectories.Under(directory);
        var settings = new MainAppSettings("ws://127.0.0.1:9/ws", "http://127.0.0.1/", "abcd1234", "127.0.0.1", "http://127.0.0.1", "push");
        runtime = await AppRuntime.CreateAsync(new RuntimeOptions(settings, "", CultureInfo.InvariantCulture, directories, "1.0.0")
        {
            SecretServiceBus = $"unix:path={Path.Combine(directory, "no-bus")}",
            LogConsole = null,
        });
        runtime.Start();
        view = runtime.PageView!;
        view.LoadHtml(File.ReadAllText(PageCallBenchmarks.FindPage()), "http://127.0.0.1/resources/html/mobile.html");
        runtime.WebViews.Pump();

        var app = runtime.App;
        app.strOwnerUUID = "me";
        historyBytes = Encoding.UTF8.GetBytes(History());
        File.WriteAllBytes(runtime.Engine.PersistentDataPath + "\\me.xml", historyBytes);
        app.XmlClass.XML_InitFile("me");
        view.Evaluate(PageCall.Of($"createContactListItem('Bob','@bob', '{Partner}', '', 0, 0, false);"));
        runtime.WebViews.Pump();
    }

    // Messages over 100 days, both ways, of ordinary length.
    private static string History()
    {
        var text = new StringBuilder("<?xml version='1.0' encoding='UTF-8'?><messenger><agent uuid=\"" + Partner + "\">");
        var start = new DateTime(2026, 1, 1, 8, 0, 0);
        for (var i = 0; i < Messages; i++)
        {
            var time = start.AddMinutes(i * 14.4).ToString("G", CultureInfo.InvariantCulture);
            var owner = i % 2 == 0 ? Partner : "me";
            var data = Convert.ToBase64String(Encoding.UTF8.GetBytes($"Message {i}: see you at the café at {i % 24}:00? 👋"));
            text.Append("<record><time>").Append(SecurityElement.Escape(time)).Append("</time><owner>").Append(owner)
                .Append("</owner><data size=\"\">").Append(data).Append("</data><type>0</type></record>");
        }

        return text.Append("</agent></messenger>").ToString();
    }
}
