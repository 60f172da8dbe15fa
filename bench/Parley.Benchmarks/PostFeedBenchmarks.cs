using System.Numerics;
using BenchmarkDotNet.Attributes;
using Parley.Core.PageCalls;
using Parley.Desktop.Page;
using Parley.Runtime.WebView;
using Raylib_cs;
using SkiaSharp;

namespace Parley.Benchmarks;

/// <summary>
/// A channel's feed in the real page and the window's conversation pane, painted into an off-screen
/// target of a real window (run it under xvfb-run where there is no display): a page of 20 posts
/// drawn one after the other's completion, as the post reader draws them, up to the painted feed;
/// and one frame while the wheel scrolls a feed of 200 posts with pictures.
/// </summary>
[MemoryDiagnoser]
public class PostFeedBenchmarks
{
    private const int PageSize = 20;
    private const int LongFeed = 200;
    private static readonly Rectangle Area = new(0, 24, 1000, 828);

    private PageRuntime runtime = null!;
    private PageView view = null!;
    private PageRenderer renderer = null!;
    private OffscreenWindow window = null!;
    private PageCall[] posts = [];
    private float wheel = -1;

    [GlobalSetup]
    public void Setup()
    {
        window = new OffscreenWindow((int)Area.Width, 900, OffscreenWindow.Picture(512, 341, new SKColor(60, 120, 210), SKEncodedImageFormat.Jpeg));
        runtime = new PageRuntime(new NoHttp(), _ => { }, TimeProvider.System);
        view = runtime.Create();
        view.LoadHtml(File.ReadAllText(PageCallBenchmarks.FindPage()), "http://127.0.0.1/resources/html/mobile.html");
        runtime.Pump();
        view.SetFrame((int)Area.X, (int)Area.Y, (int)Area.Width, (int)Area.Height);
        view.Show(0);
        renderer = new PageRenderer(view.Page);
        posts = [.. Enumerable.Range(0, LongFeed).Select(Post)];
        Evaluate(PageCall.Of($"createContactListItem('Cats','@cats', 'c1', '', 4, 2, false);"));
        view.Page.TapContact("c1");
        runtime.Pump();
    }

    /// <summary>Twenty posts, each evaluated once the one before has completed, the panel opened, one frame painted.</summary>
    [Benchmark]
    public int PageOfTwentyToPaintedFeed()
    {
        Evaluate(PageCall.Of($"messengerTable.innerHTML = '';"));
        for (var i = 0; i < PageSize; i++)
        {
            Evaluate(posts[i]);
        }

        Evaluate(PageCall.Of($"openPanel('right');"));
        Frame(0);
        return view.Page.Conversation.Items.Count;
    }

    /// <summary>One frame of a 200-post feed with pictures, the wheel moving it down to the end and back.</summary>
    [Benchmark]
    public float FrameWhileScrollingTwoHundred()
    {
        if (view.Page.Conversation.Items.Count != LongFeed)
        {
            Evaluate(PageCall.Of($"messengerTable.innerHTML = '';"));
            foreach (var post in posts)
            {
                Evaluate(post);
            }
        }

        var offset = renderer.Conversation.Offset;
        if (offset >= renderer.Conversation.ContentHeight - Area.Height - 400)
        {
            wheel = 1;
        }
        else if (offset <= 0)
        {
            wheel = -1;
        }

        Frame(wheel);
        return renderer.Conversation.Offset;
    }

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();

    private static PageCall Post(int i)
    {
        var media = i % 2 == 0 ? $"http://127.0.0.1/media/c1/posts/{i % 40}.jpg?_=1&session=abcd1234" : "";
        var size = media.Length > 0 ? "300;200" : "";
        return PageCall.Of($"createMessagePostItem('{"p" + i}','{"Post number " + i}','{"A few lines of text about the picture, with a word or two more so it wraps once. 🌸 Привет"}','9:05','{media}','{size}',false,false,{i % 9},{i % 4},'');");
    }

    // Evaluates and pumps until the call has run, as the post reader waits for each completion.
    private void Evaluate(PageCall call)
    {
        var done = false;
        view.Evaluate(call, _ => done = true);
        while (!done)
        {
            runtime.Pump();
        }
    }

    private void Frame(float notches)
    {
        window.Frame(new Vector2(700, 500), notches, ui => renderer.Draw(ui, Area));
        runtime.Pump();
    }
}
