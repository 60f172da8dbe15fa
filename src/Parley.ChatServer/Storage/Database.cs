using Microsoft.Data.Sqlite;
using Parley.ChatServer.Hosting;

namespace Parley.ChatServer.Storage;

/// <summary>
/// The server's SQLite file. Each operation opens its own (pooled) connection, so any thread may use
/// it; writers serialise through SQLite's immediate transactions, readers run beside them under WAL.
/// </summary>
internal sealed class Database
{
    private readonly string connectionString;

    public Database(string path)
    {
        CreatePrivately(Path.GetFullPath(path));
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
        }.ToString();
    }

    // SQLite gives the -wal and -shm files the database file's own mode, so a database created 0600
    // keeps all three private; the files of an older server are restricted here.
    private static void CreatePrivately(string path)
    {
        PrivateFiles.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path))
        {
            PrivateFiles.CreateNew(path).Dispose();
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            PrivateFiles.Restrict(file);
        }
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        AddFunctions(connection);
        return connection;
    }

    /// <summary>Creates or upgrades the schema and switches the file to write-ahead logging.</summary>
    public void Migrate()
    {
        using var connection = Open();
        connection.Run("PRAGMA journal_mode = WAL;");
        Migrations.Apply(connection);
    }

    /// <summary>
    /// "fold(text)": a case fold that, unlike SQLite's own, covers every script; searches compare
    /// folded names so that a Cyrillic query finds a capitalised Cyrillic name.
    /// </summary>
    public static void AddFunctions(SqliteConnection connection) =>
        connection.CreateFunction("fold", (string? text) => text?.ToLowerInvariant(), isDeterministic: true);
}
