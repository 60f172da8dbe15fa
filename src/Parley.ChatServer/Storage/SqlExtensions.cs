/*
 * Lets the stores run a SQL statement in one call, without handling command objects. Run, Scalar
 * and Query build their command through Prepare and dispose of it before returning; Single goes
 * through Query, and InTransaction sends its own statements through Run. A transaction belongs to
 * the connection, so helpers called on that same connection inside the body take part in it.
 */
using Microsoft.Data.Sqlite;

namespace Parley.ChatServer.Storage;

/// <summary>Small helpers over Microsoft.Data.Sqlite; values always travel as bound parameters.</summary>
internal static class SqlExtensions
{
    /// <summary>
    /// Returns the number of rows changed, which callers such as PostStore.Comment compare with 1
    /// to learn whether a guarded write found its row.
    /// </summary>
    public static int Run(this SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Prepare(sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Prepare(sql, parameters);
        var value = command.ExecuteScalar();
        // A missing row already gives null, so after this a caller cannot tell it from a stored
        // NULL.
        return value is DBNull ? null : value;
    }

    public static List<T> Query<T>(this SqliteConnection connection, string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Prepare(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(read(reader));
        }

        return rows;
    }

    /// <summary>
    /// Throws when two or more rows match, so the query should select by something unique; no row
    /// gives null.
    /// </summary>
    public static T? Single<T>(this SqliteConnection connection, string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] parameters)
        where T : class =>
        connection.Query(sql, read, parameters).SingleOrDefault();

    /// <summary>
    /// Runs <paramref name="body"/> in an immediate transaction: checks and writes inside it see no
    /// other writer between them. Commits when it returns, rolls back when it throws.
    /// </summary>
    public static T InTransaction<T>(this SqliteConnection connection, Func<T> body)
    {
        // IMMEDIATE takes the write lock before the body's first read, not at its first write.
        // SQLite rejects a BEGIN inside an open transaction, so calls must not be nested on one
        // connection.
        connection.Run("BEGIN IMMEDIATE;");
        try
        {
            var result = body();
            connection.Run("COMMIT;");
            return result;
        }
        catch
        {
            connection.Run("ROLLBACK;");
            throw;
        }
    }

    public static void InTransaction(this SqliteConnection connection, Action body) =>
        connection.InTransaction(() =>
        {
            body();
            // A dummy result, only there to reach the overload that returns a value.
            return true;
        });

    private static SqliteCommand Prepare(this SqliteConnection connection, string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // The library refuses a parameter whose value is a plain null, so null is sent as SQL
            // NULL; PostStore.Save relies on this for media that stays unchanged.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
