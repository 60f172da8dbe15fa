using Parley.Runtime.Tests.Support;
using Tmds.DBus.Protocol;

namespace Parley.Runtime.Tests.Shell;

/// <summary>
/// A private session bus (its own dbus-daemon) with a notification service that records what it is
/// asked to show and can report a click, as a desktop's notification daemon does.
/// </summary>
public sealed class NotificationServer : IPathMethodHandler, IAsyncDisposable
{
    private readonly PrivateBus bus;
    private readonly DBusConnection connection;
    /// <summary>
    /// Incremented before use, so the first notification gets 1 and 0 stays free to mean that
    /// nothing is replaced.
    /// </summary>
    private uint lastId;

    private NotificationServer(PrivateBus bus)
    {
        this.bus = bus;
        connection = bus.Connection;
    }

    public string Address => bus.Address;

    /// <summary>What was shown; <c>ImagePath</c> is the "image-path" hint, empty when absent.</summary>
    public List<(uint Replaces, string Summary, string Body, uint Id, string ImagePath)> Shown { get; } = [];

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    /// <summary>A bus with the service; <paramref name="withService"/> false gives a bus where nobody answers.</summary>
    public static async Task<NotificationServer> StartAsync(bool withService = true)
    {
        var server = new NotificationServer(await PrivateBus.StartAsync());
        if (withService)
        {
            server.connection.AddMethodHandler(server);
            await server.connection.RequestNameAsync("org.freedesktop.Notifications");
        }

        return server;
    }

    /// <summary>The user clicks the notification with this id.</summary>
    public void Click(uint id)
    {
        using var writer = connection.GetMessageWriter();
        // A null destination makes this a broadcast signal; "us" fixes the order of the two writes
        // below, the id and then the action key.
        writer.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString("default");
        connection.TrySendMessage(writer.CreateMessage());
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        var reader = request.GetBodyReader();
        // Values must be read in the order of the Notify signature. Results that are not needed
        // are still read, because skipping one would misalign those after it.
        reader.ReadString();
        var replaces = reader.ReadUInt32();
        reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        reader.ReadArrayOfString();
        var hints = reader.ReadDictionaryOfStringToVariantValue();
        var imagePath = hints.TryGetValue("image-path", out var image) ? image.GetString() : "";
        // A replacement keeps its id: replaces 7 returns 7 and leaves lastId alone, while replaces
        // 0 with lastId at 7 returns 8.
        var id = replaces != 0 ? replaces : ++lastId;
        lock (Shown)
        {
            Shown.Add((replaces, summary, body, id, imagePath));
        }

        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        bus.Dispose();
        return ValueTask.CompletedTask;
    }
}
