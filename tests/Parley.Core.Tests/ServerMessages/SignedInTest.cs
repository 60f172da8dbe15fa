using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.ServerMessages;

/// <summary>A test class whose app is connected and signed in as "me", with nothing sent yet that a test looks at.</summary>
public abstract class SignedInTest : AppTest
{
    protected SignedInTest()
    {
        test.Connected();
        test.App.strOwnerUUID = "me";
        test.Link.Sent.Clear();
    }

    protected string Picture(string uuid) => $"https://web.test/media/{uuid}/userImage.jpg?_={test.Clock.Now.Ticks}&session=abcd1234";
}
