/*
 * Exercises a page view from load to completion: loading by address or HTML, evaluating calls,
 * timers, messages to the app and failures. Evaluate and the load methods only start work; results
 * reach the harness's recorders when Runtime.Pump runs, so the tests act, pump and then assert.
 * Time moves only through the harness's manual clock, and pages and scripts come from its fake web
 * host, which can hold its answers back. Many tests share the small Counter page, whose running
 * count shows which calls ran and in what order.
 */
using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Runtime.Host;
using Parley.Runtime.Threading;

namespace Parley.Runtime.Tests.WebView;

public class PageViewTests
{
    /// <summary>
    /// next() returns how many times it has run, so a result of "1" proves that nothing called it
    /// earlier on this page. The div's id also makes it reachable from scripts as out.
    /// </summary>
    private const string Counter = "<html><body><div id='out'></div><script>var calls = 0; function next() { calls++; return calls; }</script></body></html>";

    [Fact]
    public void Evaluate_NoPageLoaded_NothingRunsAndNoCompletion()
    {
        var harness = new PageHarness();
        var completions = 0;

        // If this ran it would show up as a message, so an empty message list proves the script
        // was dropped, not just its completion.
        harness.View.Evaluate(PageCall.Of($"location.href='webbridge://x';"), _ => completions++);
        harness.Runtime.Pump();

        Assert.Equal(0, completions);
        Assert.Empty(harness.Messages);
        Assert.False(harness.Page.IsLoaded);
    }

    [Fact]
    public void Evaluate_AfterFailedLoad_NothingRunsAndNoCompletion()
    {
        var harness = PageHarness.WithHtml(Counter);
        harness.View.LoadUrl("http://127.0.0.1:5080/missing.html");
        harness.Runtime.Pump();
        var completions = 0;

        // The Counter page loaded first could answer this call; a completion here would mean the
        // old page outlived the failed load.
        harness.View.Evaluate(PageCall.Of($"next();"), _ => completions++);
        harness.Runtime.Pump();

        Assert.Equal(0, completions);
        Assert.Equal((0, "http://127.0.0.1:5080/missing.html"), harness.Finished[^1]);
    }

    [Fact]
    public void Evaluate_SeveralCalls_CompletionsRunInOrderDuringPumpOnly()
    {
        var harness = PageHarness.WithHtml(Counter);
        var results = new List<string>();

        harness.View.Evaluate(PageCall.Of($"next();"), results.Add);
        // The call made from inside a completion joins the end of the queue: the third call,
        // queued before it, gets 3 and the nested one 4, all within the same pump.
        harness.View.Evaluate(PageCall.Of($"next();"), result =>
        {
            results.Add(result);
            harness.View.Evaluate(PageCall.Of($"next();"), results.Add);
        });
        harness.View.Evaluate(PageCall.Of($"next();"), results.Add);
        Assert.Empty(results);

        harness.Runtime.Pump();

        Assert.Equal(["1", "2", "3", "4"], results);
    }

    [Fact]
    public void Pump_BudgetSpent_RestWaitsForNextFrame()
    {
        var harness = PageHarness.WithHtml(Counter);
        // A zero budget still lets one call through in each pump, so a queue keeps moving however
        // slow the frames are.
        harness.Runtime.FrameBudget = TimeSpan.Zero;
        var results = new List<string>();
        harness.View.Evaluate(PageCall.Of($"next();"), results.Add);
        harness.View.Evaluate(PageCall.Of($"next();"), results.Add);

        harness.Runtime.Pump();
        Assert.Equal(["1"], results);

        harness.Runtime.Pump();
        Assert.Equal(["1", "2"], results);
        Assert.Equal(2, harness.Runtime.CallsRun.Count);
    }

    /// <summary>
    /// The cases cover a thrown error, an unknown name, a syntax error, an endless loop and runaway
    /// recursion. Doubled braces stand for single ones, as the strings are interpolated.
    /// </summary>
    public static TheoryData<PageCall> FailingCalls() =>
    [
        PageCall.Of($"throw new Error('boom');"),
        PageCall.Of($"noSuchFunction();"),
        PageCall.Of($"createContactListItem('a',"),
        PageCall.Of($"while (true) {{ }}"),
        PageCall.Of($"(function down() {{ return down() + 1; }})();"),
        // Endless recursion by routes other than a call: a getter, and the host's element binding in between.
        PageCall.Of($"var o = {{}}; Object.defineProperty(o, 'up', {{ get: function () {{ return o.up; }} }}); o.up;"),
        PageCall.Of($"native.bind(out, 'innerText', function (v) {{ out.innerText = v + '1'; }}); out.innerText = 'x';"),
    ];

    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void Evaluate_ScriptError_LoggedAndCompletionGetsNull(PageCall call)
    {
        // Short enough for the endless loop, long enough for the calls after it on a busy machine.
        var harness = PageHarness.WithHtml(Counter, scriptTimeout: TimeSpan.FromSeconds(1));

        var result = harness.Run(call);

        Assert.Equal("null", result);
        Assert.Contains(harness.Log, line => line.StartsWith("Page call failed", StringComparison.Ordinal));
        // The count starts at 1, so the engine still works after the failure and the page's state
        // is intact.
        Assert.Equal("1", harness.Run(PageCall.Of($"next();")));
    }

    /// <summary>
    /// Text comes back bare while objects come back as JSON. A var statement has no completion
    /// value, so it reads as "null" just like undefined.
    /// </summary>
    [Theory]
    [InlineData("1 + 2", "3")]
    [InlineData("1 === 1", "true")]
    [InlineData("1 === 2", "false")]
    [InlineData("undefined", "null")]
    [InlineData("var x = 1;", "null")]
    [InlineData("'text'", "text")]
    [InlineData("({a: [1, 'b']})", "{\"a\":[1,\"b\"]}")]
    public void Evaluate_Result_IsCompletionText(string script, string expected)
    {
        var harness = PageHarness.WithHtml(Counter);

        Assert.Equal(expected, harness.Run(PageCall.Of($"eval('{script}');")));
    }

    [Fact]
    public void Evaluate_MessageNavigations_DeliveredRawAfterScriptReturnsBeforeCompletion()
    {
        var harness = PageHarness.WithHtml(Counter);
        var order = new List<string>();
        harness.View.MessageReceived += order.Add;

        // The second assignment must not replace the first, and both addresses must arrive as
        // written: %3B stays encoded and the upper-case scheme stays upper case.
        harness.View.Evaluate(
            PageCall.Of($"location.href = 'webbridge://first?a=1%3B2'; location.href = 'WEBBRIDGE://second'; next();"),
            result => order.Add("completion " + result));
        Assert.Empty(order);
        harness.Runtime.Pump();

        Assert.Equal(["webbridge://first?a=1%3B2", "WEBBRIDGE://second", "completion 1"], order);
    }

    [Fact]
    public void Navigate_OtherAddress_LoadsItRelativeToPage()
    {
        var harness = PageHarness.WithHtml(Counter, "http://127.0.0.1:5080/dir/page.html");
        harness.Http.Serve("http://127.0.0.1:5080/dir/other.html", "<script>var other = true;</script>");

        harness.View.Evaluate(PageCall.Of($"location.href = 'other.html';"));
        // The first pump runs the call that starts the navigation; the second gives the new load
        // its turn to finish.
        harness.Runtime.Pump();
        harness.Runtime.Pump();

        Assert.Equal((200, "http://127.0.0.1:5080/dir/other.html"), harness.Finished[^1]);
        // typeof can be asked about a missing name without throwing, so this checks in one go that
        // the old page's function is gone and the new page's variable exists.
        Assert.Equal("true", harness.Run(PageCall.Of($"typeof next === 'undefined' && other;")));
    }

    [Fact]
    public void LoadHtml_ScriptsBySrc_FetchedRelativeToBaseAndRunInDocumentOrder()
    {
        var harness = new PageHarness();
        harness.Http.Serve("http://host.test/js/a.js", "var order = ['a'];");
        harness.Http.Serve("http://host.test/js/c.js", "order.push('c');");
        // With answers held back, the pump below cannot finish the load, which shows that
        // PageFinished waits for the scripts.
        harness.Http.Hold = true;

        // Both 'js/a.js' and '/js/c.js' resolve to the host's js folder. The inline script pushes
        // to the array a.js creates, so it would fail if it did not wait for that fetch; the
        // missing script is logged and the ones after it still run.
        harness.View.LoadHtml(
            "<script src='js/a.js'></script><script>order.push('b');</script><script src='js/missing.js'></script><script src='/js/c.js'></script>",
            "http://host.test/index.html");
        harness.Runtime.Pump();
        Assert.Empty(harness.Finished);

        harness.Http.Release();
        harness.Runtime.Pump();

        Assert.Equal((200, "http://host.test/index.html"), harness.Finished.Single());
        Assert.Equal("a,b,c", harness.Run(PageCall.Of($"order.join(',');")));
        Assert.Contains(harness.Log, line => line.Contains("missing.js", StringComparison.Ordinal));
    }

    /// <summary>
    /// The host does serve a body here, yet an error status leaves the page not loaded.
    /// </summary>
    [Theory]
    [InlineData(404, 404)]
    [InlineData(500, 500)]
    public void LoadUrl_ErrorStatus_PageFinishedWithThatStatus(int served, int reported)
    {
        var harness = new PageHarness();
        harness.Http.Serve("http://host.test/page.html", "<p>error</p>", served);

        harness.View.LoadUrl("http://host.test/page.html");
        harness.Runtime.Pump();

        Assert.Equal((reported, "http://host.test/page.html"), harness.Finished.Single());
        Assert.False(harness.Page.IsLoaded);
    }

    [Fact]
    public void LoadUrl_NotHttp_FinishesWithStatusZeroWithoutRequest()
    {
        var harness = new PageHarness();

        // The refusal is still reported through PageFinished, so a caller waiting for the load to
        // end is not left hanging.
        harness.View.LoadUrl("file:///etc/passwd");
        harness.Runtime.Pump();

        Assert.Equal((0, "file:///etc/passwd"), harness.Finished.Single());
        Assert.Empty(harness.Http.Requested);
    }

    [Fact]
    public void LoadHtml_NewPage_ReplacesOldEngineAndViews()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"createContactListItem('Ann','@ann', 'u1', '', 0, 0, false);"));

        harness.View.LoadHtml(Counter, "http://host.test/");
        harness.Runtime.Pump();

        Assert.Empty(harness.Page.Contacts.Rows);
        Assert.Equal("true", harness.Run(PageCall.Of($"typeof createContactListItem === 'undefined';")));
    }

    [Fact]
    public void Load_Failures_LoggedWithoutSessionToken()
    {
        var harness = new PageHarness();
        // The token is in both the page address and the script address, and each load fails in its
        // own way: a syntax error, a missing script and a missing page. Scripts are numbered from
        // 1 in the log.
        harness.View.LoadHtml("<script>function (</script><script src='other.js?session=secret1'></script>", "http://host.test/p.html?session=secret1");
        harness.Runtime.Pump();
        harness.View.LoadUrl("http://host.test/gone.html?session=secret1");
        harness.Runtime.Pump();

        Assert.Contains(harness.Log, line => line.Contains("http://host.test/p.html script 1", StringComparison.Ordinal));
        Assert.Contains(harness.Log, line => line.Contains("gone.html", StringComparison.Ordinal));
        Assert.DoesNotContain(harness.Log, line => line.Contains("secret1", StringComparison.Ordinal));
    }

    [Fact]
    public void Timers_DrivenByPumpAndClock()
    {
        // Traced in 50 ms frames: at 50 the interval adds 'i'; at 100 the timeout, created first,
        // adds 'once' and then the interval adds 'i'; at 150 a further 'i' makes four entries, so
        // the interval clears itself. The frame at 200 must add nothing.
        var harness = PageHarness.WithHtml(
            "<script>var ticks = []; setTimeout(function (x) { ticks.push(x); }, 100, 'once');" +
            "var i = setInterval(function () { ticks.push('i'); if (ticks.length > 3) clearInterval(i); }, 50);" +
            "var never = setTimeout(function () { ticks.push('never'); }, 10); clearTimeout(never);</script>");

        harness.Runtime.Pump();
        Assert.Equal("", harness.Run(PageCall.Of($"ticks.join(',');")));

        for (var frame = 0; frame < 4; frame++)
        {
            harness.Time.Advance(TimeSpan.FromMilliseconds(50));
            harness.Runtime.Pump();
        }

        Assert.Equal("i,once,i,i", harness.Run(PageCall.Of($"ticks.join(',');")));
    }

    [Fact]
    public void Timers_WallClockSetForward_WaitForTheirDelayLikeDelayedCalls()
    {
        var harness = PageHarness.WithHtml("<script>var fired = false; setTimeout(function () { fired = true; }, 1000);</script>");
        var delayed = new DelayedCalls(harness.Time);
        var called = false;
        delayed.Schedule(() => called = true, TimeSpan.FromSeconds(1));

        // Only the wall clock jumps. Delays count elapsed time, so an hour's shift must not fire a
        // one-second timer, in the page or in DelayedCalls.
        harness.Time.ShiftWallClock(TimeSpan.FromHours(1));
        harness.Runtime.Pump();
        delayed.RunDue(new MainThreadQueue(_ => { }));
        Assert.Equal(("false", false), (harness.Run(PageCall.Of($"fired;")), called));

        // Advancing by exactly the delay is enough: a call is due at its moment, not after it.
        harness.Time.Advance(TimeSpan.FromSeconds(1));
        harness.Runtime.Pump();
        delayed.RunDue(new MainThreadQueue(_ => { }));
        Assert.Equal(("true", true), (harness.Run(PageCall.Of($"fired;")), called));
    }

    [Fact]
    public void Evaluate_PromiseJobs_RunWithTheCall()
    {
        var harness = PageHarness.WithHtml(Counter);

        harness.Run(PageCall.Of($"var r = 1; Promise.resolve().then(function () {{ r = 2; }});"));

        // The then callback must have run by the time the next call reads r, without the clock
        // moving.
        Assert.Equal("2", harness.Run(PageCall.Of($"r;")));
    }

    [Theory]
    [InlineData("https://example.org/a?b=c", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void OpenInAppBrowser_OnlyHttpAndHttps(string url, bool opened)
    {
        var harness = new PageHarness();

        harness.View.OpenInAppBrowser(url);

        // An accepted address is handed on at once, with no pump; a refused one leaves a single
        // log line instead.
        Assert.Equal(opened, harness.Opened.Count == 1);
        Assert.Equal(!opened, harness.Log.Count == 1);
    }
}
