/*
 * Tests how a file is chosen on a Linux desktop, through the D-Bus portal and through zenity when
 * no portal answers. The first test runs the real chooser against a fake portal on a private bus:
 * the chooser calls OpenFile, the fake records the request, replies with a request handle and then
 * signals the result on that handle. The second leaves the bus without a portal and watches the
 * gallery pass on to its next chooser.
 */
using Parley.Core.Platform;
using Parley.Runtime.Media;
using Parley.Runtime.Tests.Support;
using Tmds.DBus.Protocol;

namespace Parley.Runtime.Tests.Media;

public sealed class PortalFileChooserTests
{
    /// <summary>
    /// Only response 0 with a file URI gives a path, with %20 decoded to a space. Responses 1 and 2
    /// give null, and so does an https address, which names no local file.
    /// </summary>
    [Theory]
    [InlineData(0u, "file:///home/ann/My%20Pictures/cat.jpg", "/home/ann/My Pictures/cat.jpg")]
    [InlineData(1u, "", null)]
    [InlineData(2u, "", null)]
    [InlineData(0u, "https://example.org/cat.jpg", null)]
    public async Task ChooseAsync_PortalAnswers_ThePathOfTheChosenFileOrNull(uint response, string uri, string? expected)
    {
        using var portal = await FakePortal.StartAsync(response, uri);

        var chosen = await new PortalFileChooser(portal.Address).ChooseAsync("Select media file", FileFilter.PicturesAndVideos);

        Assert.Equal(expected, chosen);
        var asked = Assert.Single(portal.Asked);
        Assert.Equal(("Select media file", FileFilter.PicturesAndVideos.Name), (asked.Title, asked.FilterName));
        Assert.Equal(FileFilter.PicturesAndVideos.Patterns, asked.Patterns);
    }

    [Theory]
    [InlineData(true, "/home/ann/cat.jpg")]
    [InlineData(false, null)]
    public async Task PickImageOrVideo_BusWithoutAPortal_ZenityChoosesInsteadOrNothingIsPicked(bool zenityInstalled, string? expected)
    {
        // Nobody owns the portal's name on this bus, so the first chooser in the list has to give
        // up before zenity gets its turn.
        using var bus = await PrivateBus.StartAsync();
        using var files = new MediaFixtures();
        var zenity = zenityInstalled ? files.Text("zenity", "#!/bin/sh\necho /home/ann/cat.jpg\n") : "/nowhere/zenity";
        // The script can't be started without the execute bit, and setting Unix modes throws on
        // Windows.
        if (zenityInstalled && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var log = new List<string>();
        var gallery = new DesktopGallery([new PortalFileChooser(bus.Address), new ZenityFileChooser(zenity)], log.Add);
        // The gallery answers through a callback; SetResult would throw on a second answer, and
        // the wait below ends after ten seconds if none comes.
        var picked = new TaskCompletionSource<string?>();

        gallery.PickImageOrVideo("Select media file", path => picked.SetResult(path));

        Assert.Equal(expected, await picked.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(log, line => line.StartsWith("File chooser skipped: the desktop portal", StringComparison.Ordinal));
        // The message that there is no chooser may appear only when zenity is missing too.
        Assert.Equal(!zenityInstalled, log.Contains(DesktopGallery.NoChooserMessage));
    }

    /// <summary>A desktop portal on a private bus: it answers every OpenFile with one response and records what it was asked.</summary>
    private sealed class FakePortal(PrivateBus bus, uint response, string uri) : IPathMethodHandler, IDisposable
    {
        public string Address => bus.Address;

        public DBusConnection Connection => bus.Connection;

        public List<(string Title, string FilterName, string[] Patterns)> Asked { get; } = [];

        public string Path => "/org/freedesktop/portal/desktop";

        public bool HandlesChildPaths => false;

        public static async Task<FakePortal> StartAsync(uint response, string uri)
        {
            var portal = new FakePortal(await PrivateBus.StartAsync(), response, uri);
            // The handler is in place before the name is requested, so a caller that finds the
            // name also finds an answer.
            portal.Connection.AddMethodHandler(portal);
            await portal.Connection.RequestNameAsync("org.freedesktop.portal.Desktop");
            return portal;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.portal.FileChooser" || request.MemberAsString != "OpenFile")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }

            // The body is read strictly in order: the parent window, which is skipped, then the
            // title, then the options.
            var reader = request.GetBodyReader();
            reader.ReadString();
            var title = reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            // Each filter is a pair of a name and a list of (kind, pattern) pairs; only the first
            // filter is recorded, with the second item of each pair.
            var filter = options["filters"].GetItem(0);
            var patterns = filter.GetItem(1);
            Asked.Add((title, filter.GetItem(0).GetString(), [.. Enumerable.Range(0, patterns.Count).Select(i => patterns.GetItem(i).GetItem(1).GetString())]));
            // The handle is built from the caller's bus name and its token by the chooser's own
            // method, so both sides arrive at the same path without having exchanged it.
            var handle = PortalFileChooser.RequestPath(request.SenderAsString!, options["handle_token"].GetString());

            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(handle);
                context.Reply(reply.CreateMessage());
            }

            // The signal goes out after the reply and without a destination, so the chooser
            // receives it only if it listens on the handle's path.
            using var signal = context.Connection.GetMessageWriter();
            signal.WriteSignalHeader(null, handle, "org.freedesktop.portal.Request", "Response", "ua{sv}");
            signal.WriteUInt32(response);
            // An empty uri stands for a result without any "uris" entry, as in the cases with
            // responses 1 and 2.
            signal.WriteDictionary(uri.Length == 0
                ? new Dictionary<string, VariantValue>()
                : new Dictionary<string, VariantValue> { ["uris"] = VariantValue.Array(new[] { uri }) });
            context.Connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }

        public void Dispose() => bus.Dispose();
    }
}
