using Microsoft.Data.Sqlite;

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
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
        }.ToString();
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
