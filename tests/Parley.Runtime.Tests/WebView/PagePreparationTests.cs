/*
 * Checks that preparing a page ahead of time has no visible effect and never stands in the way of
 * the later load. Prepare is given an address and works in the background, Runtime.Preparation
 * then finds the result by script text, and LoadUrl performs the real load.
 */
using Parley.Core.App;
using Parley.Core.PageCalls;

namespace Parley.Runtime.Tests.WebView;

public class PagePreparationTests
{
    // The page tells the app it started and fills a row, so a scratch run that leaked would show.
    private const string Page = """
        <html><body><div id='out'>x</div><script>
        var started = (typeof started === 'number' ? started : 0) + 1;
        native.contacts.put('id', 'Ann', '@ann', '', 0, 0, false, '', false);
        location.href = 'webbridge://started';
        function count() { return started; }
        </script></body></html>
        """;

    private const string Url = "http://127.0.0.1:5080/page.html?session=abcd1234";

    [Fact]
    public void Prepare_ThenLoad_PageRunsOnceAndOnlyItsOwnEffectsShow()
    {
        var harness = new PageHarness();
        harness.Http.Serve(Url, Page);

        harness.View.Prepare(Url);
        harness.Runtime.Pump();
        // Waits because the result appears some time after Pump returns; without it the following
        // checks could pass before the scratch run happened.
        Assert.True(SpinWait.SpinUntil(() => harness.Runtime.Preparation.Find(Script()) is not null, TimeSpan.FromSeconds(20)));
        Assert.Empty(harness.Messages);
        Assert.Empty(harness.Page.Contacts.Rows);

        harness.View.LoadUrl(Url);
        harness.Runtime.Pump();

        Assert.Equal(["webbridge://started"], harness.Messages);
        Assert.Single(harness.Page.Contacts.Rows);
        // A script run twice in the same engine would have raised the counter to 2.
        Assert.Equal("1", harness.Run(PageCall.Of($"count();")));
    }

    [Theory]
    [InlineData(404, "<html><body><script>var a = 1;</script></body></html>")]
    [InlineData(200, "<html><body><script>this is not script</script></body></html>")]
    public void Prepare_PageMissingOrBroken_LoadGoesOnAsWithout(int status, string html)
    {
        var harness = new PageHarness();
        harness.Http.Serve(Url, html, status);

        harness.View.Prepare(Url);
        harness.Runtime.Pump();
        // Serves the good page only after the bad one was prepared, so the load must use the new
        // answer and not the failed preparation.
        harness.Http.Serve(Url, Page);
        harness.View.LoadUrl(Url);
        harness.Runtime.Pump();

        Assert.Equal(["webbridge://started"], harness.Messages);
    }

    /// <summary>
    /// Uses the page's own parser so that the text matches the lookup exactly. Single throws if
    /// Page ever gets a second script.
    /// </summary>
    private static string Script() =>
        Parley.Runtime.WebView.PageLoad.ParseInline(Page, Url).Scripts.Single().Text;
}
