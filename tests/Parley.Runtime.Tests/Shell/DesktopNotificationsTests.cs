/*
 * Runs DesktopNotifications against a NotificationServer started by each test, whose Shown list
 * records what was displayed and whose Click plays the user. Pictures come from FetchPicture
 * instead of the network and are stored in a temporary directory. Work posted to mainThread runs
 * only when Until pumps the queue, so a test has to wait through Until before it looks at results.
 */
using System.Text;
using Parley.Runtime.Shell;
using Parley.Runtime.Threading;

namespace Parley.Runtime.Tests.Shell;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DesktopNotificationsTests : IDisposable
{
    private const string BobsPicture = "https://web.test/media/u2/userImage.jpg";
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3];

    private readonly DirectoryInfo pictures = Directory.CreateTempSubdirectory("parley-pictures-");
    private readonly List<string> fetched = [];
    private readonly MainThreadQueue mainThread = new(_ => { });
    private readonly List<string> log = [];
    /// <summary>
    /// Read through a lambda passed to the constructor, so a test can change the focus after the
    /// object is made.
    /// </summary>
    private bool focused;

    public void Dispose() => pictures.Delete(recursive: true);

    // Bob has a picture; anyone else's cannot be fetched.
    private Task<byte[]> FetchPicture(string url, CancellationToken cancel)
    {
        // Locked because a fetch need not run on the test's thread.
        lock (fetched)
        {
            fetched.Add(url);
        }

        return url == BobsPicture ? Task.FromResult(Jpeg) : Task.FromException<byte[]>(new HttpRequestException("404"));
    }

    /// <summary>
    /// Text messages carry their markup as Base64 of UTF-8, the form that Preview decodes for type
    /// "0".
    /// </summary>
    private static string Text(string markup) => Convert.ToBase64String(Encoding.UTF8.GetBytes(markup));

    [Fact]
    public async Task MessageArrived_ABurstFromOnePartner_ReplacesItsNotificationWithThePictureAndAClickAsksForTheConversation()
    {
        await using var server = await NotificationServer.StartAsync();
        using var notifications = new DesktopNotifications(server.Address, previews: true, () => focused, mainThread, log.Add, pictures.FullName, FetchPicture);
        var chosen = new List<string>();
        notifications.ConversationChosen += chosen.Add;

        notifications.MessageArrived("u2", "Bob", BobsPicture, "0", Text("Hi<br>there"), shown: false);
        // Waits until the first notification is shown, so that its id is known when Bob's second
        // message has to replace it.
        Until(() => server.Shown.Count == 1);
        notifications.MessageArrived("u2", "Bob", BobsPicture, "1", "u2\\a.jpg", shown: false);
        notifications.MessageArrived("u3", "Cleo", "https://web.test/media/u3/userImage.jpg", "2", "u3\\v.mp3", shown: false);
        Until(() => server.Shown.Count == 3);

        // A Replaces value of 0 asks for a new notification, and 1 is the id of Bob's first, which
        // his second takes over. Cleo starts her own with 0. The line break in the markup becomes
        // a space.
        Assert.Equal([(0u, "Bob", "Hi there"), (1u, "Bob", "Picture"), (0u, "Cleo", "Voice message")],
            server.Shown.Select(shown => (shown.Replaces, shown.Summary, shown.Body)));
        var bobsFile = new Uri(server.Shown[0].ImagePath).LocalPath;
        // Bob's second notification reuses the same file. Cleo's fetch fails, which leaves her
        // image path empty but does not hold back the notification.
        Assert.Equal([server.Shown[0].ImagePath, ""], server.Shown.Skip(1).Select(shown => shown.ImagePath));
        Assert.Equal(Jpeg, File.ReadAllBytes(bobsFile));
        // Only the user may read the saved picture.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(bobsFile));
        // Two messages from Bob but one fetch of his picture: the second is served from what was
        // kept.
        Assert.Single(fetched, BobsPicture);
        // Cleo's notification is the third shown, so clicking its id must name her conversation,
        // "u3".
        server.Click(server.Shown[2].Id);
        Until(() => chosen.Count == 1);
        Assert.Equal(["u3"], chosen);
    }

    [Fact]
    public async Task MessageArrived_OpenConversationInTheFocusedWindow_IsNotNotified_PreviewsOffHideTheText()
    {
        await using var server = await NotificationServer.StartAsync();
        using var notifications = new DesktopNotifications(server.Address, previews: false, () => focused, mainThread, log.Add, pictures.FullName, FetchPicture);

        // Only the first message meets both conditions, conversation shown and window focused, and
        // is held back. The same message without focus is notified, so two entries are expected:
        // that one and the summary from MessagesWaited.
        focused = true;
        notifications.MessageArrived("u2", "Bob", BobsPicture, "0", Text("secret"), shown: true);
        focused = false;
        notifications.MessageArrived("u2", "Bob", BobsPicture, "0", Text("secret"), shown: true);
        notifications.MessagesWaited(5);
        Until(() => server.Shown.Count == 2);

        Assert.Equal([("Bob", "New message"), ("Parley", "5 messages came while you were away")], server.Shown.Select(shown => (shown.Summary, shown.Body)));
    }

    [Fact]
    public async Task MessageArrived_NoServiceOnTheBus_OneLogLineAndNothingElse()
    {
        // The bus itself answers, but no notification service is on it.
        await using var server = await NotificationServer.StartAsync(withService: false);
        using var notifications = new DesktopNotifications(server.Address, previews: true, () => focused, mainThread, log.Add, pictures.FullName, FetchPicture);

        notifications.MessageArrived("u2", "Bob", BobsPicture, "0", Text("one"), shown: false);
        notifications.MessageArrived("u2", "Bob", BobsPicture, "0", Text("two"), shown: false);
        Until(() => log.Count > 0);
        // Leaves time for a second log line to turn up before the count is checked.
        Thread.Sleep(200);

        Assert.Single(log);
    }

    /// <summary>
    /// Text that is not valid Base64 is shown as it stands. Type "3" gives a fixed label whatever
    /// the data is, and the unknown type "9" falls back to the general one.
    /// </summary>
    [Theory]
    [InlineData("0", "not base64 at all", "not base64 at all")]
    [InlineData("3", "x", "Video")]
    [InlineData("9", "x", "New message")]
    public void Preview_TextOrKind(string type, string data, string preview) =>
        Assert.Equal(preview, DesktopNotifications.Preview(type, data));

    /// <summary>
    /// The length must be exactly PreviewLength, so any mark added for the cut has to fit within
    /// it.
    /// </summary>
    [Fact]
    public void Preview_LongText_IsCut() =>
        Assert.Equal(DesktopNotifications.PreviewLength, DesktopNotifications.Preview("0", Text(new string('a', 500))).Length);

    // Runs the main thread's posted work until the condition holds.
    private void Until(Func<bool> condition)
    {
        // Real time limits the wait to 10 s. The condition is tested before each pump, so nothing
        // more is run once it holds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("not reached in 10 s");
            }

            mainThread.RunPending();
            Thread.Sleep(10);
        }
    }
}
