/*
 * Fills the database with SQL inserts in one transaction, so the next start of the app finds a
 * long contact list at sign-in. The account must already exist, so a first sign-in has to come
 * before; FigureRun also stops the app before it seeds. Repeated calls add to the earlier rows.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Parley.AppFigures;

/// <summary>Puts friends and waiting messages for an existing account straight into the chat server's database.</summary>
internal static class Seed
{
    /// <summary>
    /// Friends are numbered from numberedFrom, which keeps logins and e-mails distinct across
    /// calls: 4000 contacts from 1000 gives friend_1000 to friend_4999.
    /// </summary>
    public static void Contacts(string database, string email, int contacts, int waiting, int numberedFrom = 0)
    {
        // With pooling off, disposing the connection closes the file instead of keeping it open
        // for reuse.
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        // One commit covers all the rows; an exception before it rolls everything back on dispose.
        using var transaction = connection.BeginTransaction();
        var owner = Scalar(connection, "SELECT uuid FROM accounts WHERE email = $email;", ("$email", email))
            ?? throw new InvalidOperationException($"{email} has no account in {database}");
        var now = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        for (var i = numberedFrom; i < numberedFrom + contacts; i++)
        {
            var uuid = Guid.NewGuid().ToString();
            Run(connection, "INSERT INTO accounts (uuid, email, password_hash, name, login, created_at) VALUES ($uuid, $email, '', $name, $login, $now);",
                ("$uuid", uuid), ("$email", $"friend{i}@figures.invalid"), ("$name", $"Friend {i}"), ("$login", $"friend_{i}"), ("$now", now));
            Run(connection, "INSERT INTO contacts (owner, contact, is_friends, incoming, added_at) VALUES ($owner, $contact, 1, 0, $now);",
                ("$owner", owner), ("$contact", uuid), ("$now", now));
            // Counted from this call's first friend: with numberedFrom 1000 and waiting 40,
            // friends 1000 to 1039 each get one message.
            if (i - numberedFrom < waiting)
            {
                Run(connection, "INSERT INTO waiting_messages (recipient, sender, message, type, time, size) VALUES ($owner, $sender, $message, 'text', $time, '0;0');",
                    ("$owner", owner), ("$sender", uuid), ("$message", $"Hello number {i}"), ("$time", "2026-12-24 12:00"));
            }
        }
        transaction.Commit();
    }

    /// <summary>
    /// Gives null both for no row and for a database NULL.
    /// </summary>
    private static string? Scalar(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters) =>
        Command(connection, sql, parameters).ExecuteScalar() as string;

    private static void Run(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters) =>
        Command(connection, sql, parameters).ExecuteNonQuery();

    /// <summary>
    /// CreateCommand hands the connection's open transaction to the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
