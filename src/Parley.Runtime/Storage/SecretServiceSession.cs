/*
 * Reads and writes UTF-8 text secrets, one per key, over a D-Bus connection that each instance
 * owns. OpenAsync connects and negotiates a session, whose path later reads and writes must quote.
 * ReadAsync searches by attributes and then fetches the secret of what it found, while WriteAsync
 * creates the item in a single call. The private methods build the request messages, and the
 * lambdas beside each call unpack the replies field by field. Failures surface as exceptions,
 * which callers sort with IsBusFailure.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Parley.Runtime.Storage;

/// <summary>
/// A "plain" session with the Secret Service (org.freedesktop.secrets) on the session bus. The secret
/// crosses only the user's own bus socket. Any thread; calls complete on the thread pool.
/// </summary>
internal sealed class SecretServiceSession : IDisposable
{
    private const string Destination = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private const string NoPrompt = "/";

    private readonly DBusConnection connection;
    /// <summary>
    /// Path the service gave this session in OpenAsync; GetSecrets and CreateItem both send it, so
    /// it is only meaningful on this connection.
    /// </summary>
    private readonly ObjectPath session;

    private SecretServiceSession(DBusConnection connection, ObjectPath session)
    {
        this.connection = connection;
        this.session = session;
    }

    public static async Task<SecretServiceSession> OpenAsync(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var session = await connection.CallMethodAsync(OpenSessionCall(connection), static (message, _) =>
            {
                var reader = message.GetBodyReader();
                // The reply holds a variant and then the path; the reader only moves forward, so
                // the variant is read and dropped to reach the path.
                reader.ReadVariantValue();
                return reader.ReadObjectPath();
            }, null).ConfigureAwait(false);
            return new SecretServiceSession(connection, session);
        }
        catch
        {
            // No instance exists yet to own the connection, so it is closed here before the error
            // goes on to the caller.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// TimeoutException is included because callers put WaitAsync around these calls; an exception
    /// of any other type passes through their filters.
    /// </summary>
    public static bool IsBusFailure(Exception e) =>
        e is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException or ObjectDisposedException;

    /// <summary>The value of the unlocked item for the key, or null when there is none.</summary>
    public async Task<string?> ReadAsync(string key)
    {
        // The reply carries two arrays, unlocked items first and locked ones second. Only the
        // first is read, so a key whose item is locked gives null, just like a missing one.
        var items = await connection.CallMethodAsync(SearchItemsCall(key), static (message, _) =>
            message.GetBodyReader().ReadArrayOfObjectPath(), null).ConfigureAwait(false);
        if (items.Length == 0)
        {
            return null;
        }

        return await connection.CallMethodAsync(GetSecretsCall(items), static (message, _) =>
        {
            var reader = message.GetBodyReader();
            var end = reader.ReadDictionaryStart();
            // One entry at most is taken, even when several items matched; an empty dictionary
            // gives null.
            if (reader.HasNext(end))
            {
                // Dictionary entries and structs are aligned in the message, so each is aligned
                // before its first field. The fields are item path, then session path, parameters,
                // value and content type; all but the value are skipped.
                reader.AlignStruct();
                reader.ReadObjectPath();
                reader.AlignStruct();
                reader.ReadObjectPath();
                reader.ReadArrayOfByte();
                var value = reader.ReadArrayOfByte();
                reader.ReadString();
                return Encoding.UTF8.GetString(value);
            }
            return (string?)null;
        }, null).ConfigureAwait(false);
    }

    /// <summary>Creates or replaces the item for the key; false when the keyring would have to prompt (it is locked).</summary>
    public async Task<bool> WriteAsync(string key, string value)
    {
        var prompt = await connection.CallMethodAsync(CreateItemCall(key, value), static (message, _) =>
        {
            var reader = message.GetBodyReader();
            reader.ReadObjectPath();
            return reader.ReadObjectPathAsString();
        }, null).ConfigureAwait(false);
        // The reply's second path names a prompt: "/" means the item was stored, any other path
        // gives false, and that prompt is not started here.
        return prompt == NoPrompt;
    }

    public void Dispose() => connection.Dispose();

    private static MessageBuffer OpenSessionCall(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Destination, ServicePath, ServiceInterface, "OpenSession", "sv", MessageFlags.None);
        writer.WriteString("plain");
        writer.WriteVariantString("");
        return writer.CreateMessage();
    }

    /// <summary>
    /// These two attributes must stay equal to those CreateItemCall writes, or stored items are no
    /// longer found.
    /// </summary>
    private MessageBuffer SearchItemsCall(string key)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Destination, ServicePath, ServiceInterface, "SearchItems", "a{ss}", MessageFlags.None);
        var start = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("application");
        writer.WriteString("parley");
        writer.WriteDictionaryEntryStart();
        writer.WriteString("key");
        writer.WriteString(key);
        writer.WriteDictionaryEnd(start);
        return writer.CreateMessage();
    }

    private MessageBuffer GetSecretsCall(ObjectPath[] items)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Destination, ServicePath, ServiceInterface, "GetSecrets", "aoo", MessageFlags.None);
        writer.WriteArray(items);
        writer.WriteObjectPath(session);
        return writer.CreateMessage();
    }

    private MessageBuffer CreateItemCall(string key, string value)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Destination, DefaultCollection, "org.freedesktop.Secret.Collection", "CreateItem", "a{sv}(oayays)b", MessageFlags.None);
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["org.freedesktop.Secret.Item.Label"] = VariantValue.String($"Parley {key}"),
            ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string> { { "application", "parley" }, { "key", key } }.AsVariantValue(),
        });
        // The secret's struct has the field order ReadAsync unpacks: session, parameters, value,
        // content type.
        writer.WriteStructureStart();
        writer.WriteObjectPath(session);
        writer.WriteArray(Array.Empty<byte>());
        writer.WriteArray(Encoding.UTF8.GetBytes(value));
        writer.WriteString("text/plain");
        // Asks to replace an item with the same attributes, so writing a key twice leaves one
        // item, not two.
        writer.WriteBool(true);
        return writer.CreateMessage();
    }
}
