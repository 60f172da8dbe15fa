using Parley.ChatServer.Tests.Support;
using SkiaSharp;

namespace Parley.ChatServer.Tests.Hosting;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PrivateDirectory = Private | UnixFileMode.UserExecute;

    [Fact]
    public async Task Start_FreshDataDirectory_KeepsEveryDirectoryAndFileToItsOwner()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        var picture = Convert.ToBase64String(Pictures.Make(20, 20, SKEncodedImageFormat.Png, SKColors.Red));
        Assert.Equal(["SET_OWN_DATA", "OK"], await ann.RequestAsync("SET_OWN_DATA", "Ann", picture, "", ""));
        var data = server.Options.DataDirectory;

        // Another test clearing SQLite's pools may have closed the server's last connection, which removes
        // -wal and -shm; an open connection brings them back, as the server's next query would.
        using var open = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "chat.db")};Pooling=False");
        open.Open();
        using (var query = open.CreateCommand())
        {
            query.CommandText = "SELECT count(*) FROM accounts;";
            query.ExecuteScalar();
        }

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
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var readable = Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        foreach (var file in new[] { "chat.db", "chat.db-wal", "chat.db-shm" })
        {
            await File.WriteAllBytesAsync(Path.Combine(data, file), []);
            File.SetUnixFileMode(Path.Combine(data, file), readable);
        }

        await using var server = await TestServer.StartAsync(directory: root);

        Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(data, "chat.db")));

        // SQLite removes -wal and -shm when its last connection closes (another test may clear the pools).
        foreach (var file in new[] { "chat.db-wal", "chat.db-shm" }.Select(f => Path.Combine(data, f)).Where(File.Exists))
        {
            Assert.Equal(Private, File.GetUnixFileMode(file));
        }
    }
}
