/*
 * Checks that the server keeps its data directory, database, secrets and media readable and
 * writable by their owner only. One test starts from nothing, the other from database files that
 * already exist with wider rights. Both hold a database connection of their own while checking, so
 * that SQLite's side files exist.
 */
using Parley.ChatServer.Tests.Support;
using SkiaSharp;

namespace Parley.ChatServer.Tests.Hosting;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A directory also needs the execute bit, without which even its owner could not reach the
    /// files inside: mode 700, against 600 for files.
    /// </summary>
    private const UnixFileMode PrivateDirectory = Private | UnixFileMode.UserExecute;

    [Fact]
    public async Task Start_FreshDataDirectory_KeepsEveryDirectoryAndFileToItsOwner()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        var picture = Convert.ToBase64String(Pictures.Make(20, 20, SKEncodedImageFormat.Png, SKColors.Red));
        // Uploading a picture makes the server create the account's media directory and
        // userImage.jpg, both checked below.
        Assert.Equal(["SET_OWN_DATA", "OK"], await ann.RequestAsync("SET_OWN_DATA", "Ann", picture, "", ""));
        var data = server.Options.DataDirectory;

        using var open = OpenDatabase(data);

        foreach (var directory in new[] { data, server.MediaDirectory, Path.Combine(server.MediaDirectory, ann.AccountUuid) })
        {
            Assert.Equal(PrivateDirectory, File.GetUnixFileMode(directory));
        }

        foreach (var file in new[] { "chat.db", "chat.db-wal", "chat.db-shm", "chat-secrets.json", Path.Combine("media", ann.AccountUuid, "userImage.jpg") })
        {
            Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(data, file)));
        }
    }

    [Fact]
    public async Task Start_FilesOfAnOlderServer_AreRestricted()
    {
        var root = Directory.CreateTempSubdirectory("parley-chat-").FullName;
        // The server keeps its data in "data" below the directory it is given, so the files must
        // be placed there before it starts.
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var readable = Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        foreach (var file in new[] { "chat.db", "chat.db-wal", "chat.db-shm" })
        {
            // SQLite takes an empty file for a new database, so the server can start on these
            // while their mode, 644, is still too wide.
            await File.WriteAllBytesAsync(Path.Combine(data, file), []);
            File.SetUnixFileMode(Path.Combine(data, file), readable);
        }

        await using var server = await TestServer.StartAsync(directory: root);

        using var open = OpenDatabase(data);
        foreach (var file in new[] { "chat.db", "chat.db-wal", "chat.db-shm" })
        {
            Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(data, file)));
        }
    }

    // Another test clearing SQLite's pools may close the server's last connection at any moment, which
    // removes -wal and -shm; a connection of the test's own keeps them, as the server's next query would.
    private static Microsoft.Data.Sqlite.SqliteConnection OpenDatabase(string data)
    {
        // Without pooling, disposing the connection really closes it, and clearing the pools does
        // not touch it. The caller owns it and must dispose it.
        var open = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "chat.db")};Pooling=False");
        open.Open();
        using var query = open.CreateCommand();
        query.CommandText = "SELECT count(*) FROM accounts;";
        // Opening alone need not touch the side files; running a query makes SQLite use them.
        query.ExecuteScalar();
        return open;
    }
}
