using System.Text;
using Parley.Core.App;
using Parley.Core.Tests.Cipher;
using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.App;

[Collection(PagePassPhrase.Name)]
public sealed class PageLoadingTests : AppTest
{
    private const string EncryptedUrl = "https://web.test/resources/html/mobile.asc?session=abcd1234";

    public PageLoadingTests()
    {
        PagePassPhrase.Use();
        test.Connected();
    }

    [Fact]
    public void LoadEncryptedFile_WaitsForDownloadThenLoadsDecryptedPageWithOrigin()
    {
        test.Http.Bodies[EncryptedUrl] = PagePassPhrase.Encrypt("<html>Привет</html>");
        test.Receive("GET_USER▬OK▬u1▬Ann▬1▬0");

        test.Engine.StepFrame();
        test.Engine.StepFrame();
        var request = Assert.Single(test.Http.Requests);
        Assert.Equal(EncryptedUrl, request.Url);
        Assert.Empty(test.Page.LoadedHtml);

        request.Finish();
        test.Engine.RunJobs();

        Assert.Equal([("<html>Привет</html>", "https://web.test")], test.Page.LoadedHtml);
        Assert.True(request.Disposed);
        test.Page.RaisePageFinished();
        Assert.Equal("GET_OWN_DATA", test.Link.Sent[^1]);
    }

    [Fact]
    public void LoadEncryptedFile_FailedDownload_EndsWithoutPageAndReleasesRequest()
    {
        test.Receive("GET_USER▬OK▬u1▬Ann▬1▬0");
        test.Engine.StepFrame();

        test.Http.Requests[0].Finish();
        test.Engine.RunJobs();

        Assert.Empty(test.Page.LoadedHtml);
        Assert.Empty(test.Page.LoadedUrls);
        Assert.True(test.Http.Requests[0].Disposed);
        Assert.Equal(0, test.Engine.RunningJobs);
        Assert.False(test.Page.Visible);
    }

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
        Assert.Equal(link, Encoding.UTF8.GetString(Convert.FromBase64String(token.Replace('.', '=').Replace(',', '+'))));
    }
}
