/*
 * Checks how an activated deep link turns into a lookup frame, judged by what the fake link
 * recorded. Connected() has already sent HELLO, so that frame leads the expected lists.
 */
using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.App;

public sealed class DeepLinkTests : AppTest
{
    /// <summary>
    /// The target ends at a second question mark and is decoded as a query value, so
    /// my+news?ignored yields "my news". A leading @ is dropped, plain or as %40, while the one
    /// inside news@home stays.
    /// </summary>
    [Theory]
    [InlineData("parley://u?@bob", "GET_USER_BY_LOGIN▬bob")]
    [InlineData("parley://u?%40bob", "GET_USER_BY_LOGIN▬bob")]
    [InlineData("parley://c?news@home", "GET_CHANNEL_BIO_BY_PSEUDO▬news@home")]
    [InlineData("parley://c?my+news?ignored", "GET_CHANNEL_BIO_BY_PSEUDO▬my news")]
    public void onDeepLinkActivated_SendsLookupForTheDecodedTarget(string url, string frame)
    {
        test.Connected();

        test.Engine.RaiseDeepLink(url);

        Assert.Equal(["HELLO▬", frame], test.Link.Sent);
    }

    [Fact]
    public void onDeepLinkActivated_WithoutQuestionMark_IsIgnoredButDropsLaunchLink()
    {
        test.Engine.LaunchUrl = "parley://u?@ann";
        test.Connected();

        test.Engine.RaiseDeepLink("parley://nothing");

        Assert.Equal(["HELLO▬"], test.Link.Sent);
        Assert.Equal("", test.App.deepLinkStarted);
    }

    /// <summary>
    /// Without a connection the new target is dropped, not queued for a later sign-in.
    /// </summary>
    [Fact]
    public void onDeepLinkActivated_BeforeSignIn_SendsNothingAndKeepsNothing()
    {
        test.Engine.LaunchUrl = "parley://u?@ann";
        test.Started();

        test.Engine.RaiseDeepLink("parley://u?@bob");

        Assert.Empty(test.Sockets.Created);
        Assert.Equal("", test.App.deepLinkStarted);
    }
}
