/*
 * Follows the page from the server's sign-in answer to the finished load, on both the encrypted
 * and the plain route, and covers the addresses and link tokens built for it. The encrypted route
 * downloads in a job, decrypts the body and hands the HTML to the web view. Failures on either
 * route end at the login panel with the same message, and their log lines must not contain the
 * session token.
 */
using System.Text;
using Parley.Core.App;
using Parley.Core.Tests.Cipher;
using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.App;

public sealed class PageLoadingTests : AppTest
{
    private const string EncryptedUrl = "https://web.test/resources/html/mobile.asc?session=abcd1234";

    /// <summary>
    /// xUnit creates a new instance for each case, so each one starts with its own open link.
    /// </summary>
    public PageLoadingTests()
    {
        test.Connected();
    }

    [Fact]
    public void LoadEncryptedFile_WaitsForDownloadThenLoadsDecryptedPageWithOrigin()
    {
        test.Http.Bodies[EncryptedUrl] = PagePassPhrase.Encrypt("<html>Привет</html>");
        // The 1 in the fifth field selects the encrypted page; the plain-page test sends 0 there.
        test.Receive("GET_USER▬OK▬u1▬Ann▬1▬0");

        // Two frames pass with the download unfinished: the job must keep waiting on the same
        // request and load nothing.
        test.Engine.StepFrame();
        test.Engine.StepFrame();
        var request = Assert.Single(test.Http.Requests);
        Assert.Equal(EncryptedUrl, request.Url);
        Assert.Empty(test.Page.LoadedHtml);

        request.Finish();
        test.Engine.RunJobs();

        // The second value is the origin passed along with the HTML, which has no address of its
        // own when loaded from a string.
        Assert.Equal([("<html>Привет</html>", "https://web.test")], test.Page.LoadedHtml);
        Assert.True(request.Disposed);
        test.Page.RaisePageFinished();
        Assert.Equal("GET_OWN_DATA", test.Link.Sent[^1]);
    }

    /// <summary>
    /// The missing case registers no body, which the fake answers with 404. The garbled case
    /// downloads well and fails in decryption, where just the start of the message is compared.
    /// </summary>
    [Theory]
    [InlineData("missing", "Page not loaded: encrypted page download failed: HTTP status 404")]
    [InlineData("timeout", "Page not loaded: encrypted page download failed: timed out after 30 s for …")]
    [InlineData("garbled", "Page not loaded: encrypted page cannot be decrypted: ")]
    public void LoadEncryptedFile_Failure_LogsWithoutTokenAndShowsLoginPanelWithMessage(string failure, string logged)
    {
        if (failure == "garbled")
        {
            test.Http.Bodies[EncryptedUrl] = Encoding.UTF8.GetBytes("not an encrypted page at all");
        }

        test.Receive("GET_USER▬OK▬u1▬Ann▬1▬0");
        test.Engine.StepFrame();
        var request = test.Http.Requests[0];
        if (failure == "timeout")
        {
            // The error text carries the session token on purpose; the expected log line shows …
            // in its place.
            request.FailWithoutResponse("timed out after 30 s for abcd1234");
        }
        else
        {
            request.Finish();
        }

        test.Engine.RunJobs();

        Assert.Empty(test.Page.LoadedHtml);
        Assert.Empty(test.Page.LoadedUrls);
        // The request must be released and the job ended on failure as well as on success.
        Assert.True(request.Disposed);
        Assert.Equal(0, test.Engine.RunningJobs);
        Assert.False(test.Page.Visible);
        Assert.True(test.Ui.LoginPanel.Visible);
        Assert.True(test.Ui.ErrorPanel.Visible);
        Assert.Equal("PAGE NOT LOADED", test.Ui.ErrorText.Text);
        Assert.StartsWith(logged, Assert.Single(test.Engine.Logs, line => line.StartsWith("Page not loaded", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.DoesNotContain(test.Engine.Logs, line => line.Contains(TestApp.Session, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(404)]
    [InlineData(500)]
    public void PlainPage_FailedLoad_ShowsLoginPanelWithMessageAndAsksNothing(int status)
    {
        test.Receive("GET_USER▬OK▬u1▬Ann▬0▬0");
        // Forgets the frames sent so far, so an empty list proves that a failed load does not ask
        // for the own data.
        test.Link.Sent.Clear();

        test.Page.RaisePageFinished(status, "https://web.test/resources/html/mobile.html?session=abcd1234");

        Assert.Empty(test.Link.Sent);
        Assert.True(test.Ui.LoginPanel.Visible);
        Assert.Equal("PAGE NOT LOADED", test.Ui.ErrorText.Text);
        Assert.Equal($"Page not loaded: HTTP status {status}", test.Engine.Logs[^1]);
    }

    /// <summary>
    /// Backslashes in a stored path become slashes, so both rows give the same address. The tick
    /// count makes each address new, which keeps a cached picture from being shown.
    /// </summary>
    [Theory]
    [InlineData("media/u1/userImage.jpg")]
    [InlineData(@"media\u1\userImage.jpg")]
    public void GetImageStringFromURL_AddsTicksAndSessionWithForwardSlashes(string path) =>
        Assert.Equal(
            $"https://web.test/media/u1/userImage.jpg?_={test.Clock.Now.Ticks}&session=abcd1234",
            test.App.GetImageStringFromURL(path));

    [Fact]
    public void GetImageStringFromURL_LaterCallDiffers()
    {
        var first = test.App.GetImageStringFromURL("");
        // A single tick is enough to change the address.
        test.Clock.Now = test.Clock.Now.AddTicks(1);

        Assert.StartsWith("https://web.test/?_=", first, StringComparison.Ordinal);
        Assert.NotEqual(first, test.App.GetImageStringFromURL(""));
    }

    [Theory]
    [InlineData("no link / here", "no link   here")]
    [InlineData("see http://a.b/c", "see " + "WEBLINK" + "aHR0cDovL2EuYi9j" + "WEBLINK")]
    [InlineData("http://a.b/c#frag", "WEBLINK" + "aHR0cDovL2EuYi9j" + "WEBLINK")]
    [InlineData("a/b http://a.b/c more text", "a/b WEBLINK" + "aHR0cDovL2EuYi9j" + "WEBLINK")]
    [InlineData("x http://a.b/c d#e", "x WEBLINK" + "aHR0cDovL2EuYi9jIGQ." + "WEBLINK")]
    [InlineData("http://ab", "WEBLINK" + "aHR0cDovL2Fi" + "WEBLINK")]
    [InlineData("http://a", "WEBLINK" + "aHR0cDovL2E." + "WEBLINK")]
    [InlineData("http://", "WEBLINK" + "aHR0cDovLw.." + "WEBLINK")]
    public void getEscapedURL_WrapsFirstLinkAndDropsTheRest(string text, string expected) =>
        Assert.Equal(expected, MainApp.getEscapedURL(text));

    [Fact]
    public void getEscapedURL_TokenDecodesBackToTheLink()
    {
        var link = "https://example.org/путь?q=1&x=>>>~";
        var token = MainApp.getEscapedURL(link)["WEBLINK".Length..^"WEBLINK".Length];

        Assert.DoesNotContain('+', token);
        Assert.DoesNotContain('=', token);
        // Undoes the two replacements, dot for = and comma for +, before decoding; the slice above
        // has cut off the markers at both ends.
        Assert.Equal(link, Encoding.UTF8.GetString(Convert.FromBase64String(token.Replace('.', '=').Replace(',', '+'))));
    }
}
