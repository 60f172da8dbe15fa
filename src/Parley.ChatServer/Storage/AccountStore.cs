using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Parley.ChatServer.Storage;

/// <summary>A row of the accounts table.</summary>
internal sealed record Account(
    string Uuid,
    string Email,
    string PasswordHash,
    string Name,
    string Login,
    string Description,
    string Wallet,
    int Vip,
    bool Banned,
    string Picture,
    int Kind)
{
    public const int User = 0;
    public const int Bot = 1;
}

/// <summary>Accounts: creation, look-ups and profile changes. Thread-safe.</summary>
internal sealed class AccountStore(Database database, TimeProvider clock)
{
    private const string Columns = "uuid, email, password_hash, name, login, description, wallet, vip, banned, picture, kind";

    public Account? FindByEmail(string email) => Find("email = $value", email);

    public Account? FindByUuid(string uuid) => Find("uuid = $value", uuid);

    /// <summary>The account with this login, compared without regard to ASCII letter case; never matches the empty login.</summary>
    public Account? FindByLogin(string login) => login.Length == 0 ? null : Find("login = $value COLLATE NOCASE", login);

    /// <summary>
    /// A new account; null when the e-mail is taken (by a sign-in that raced this one). A bot gets an
    /// empty password hash, which no password matches. A login another account holds gets the
    /// smallest number from 2 on that makes it free.
    /// </summary>
    public Account? Create(string email, string passwordHash, string name, int kind = Account.User, string login = "", string description = "")
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            var account = new Account(Guid.NewGuid().ToString(), email, passwordHash, name, FreeLogin(connection, login), description, "", 0, false, "", kind);
            var inserted = connection.Run(
                """
                INSERT INTO accounts (uuid, email, password_hash, name, login, description, kind, created_at)
                VALUES ($uuid, $email, $hash, $name, $login, $description, $kind, $now)
                ON CONFLICT DO NOTHING;
                """,
                ("$uuid", account.Uuid),
                ("$email", email),
                ("$hash", passwordHash),
                ("$name", name),
                ("$login", account.Login),
                ("$description", description),
                ("$kind", kind),
                ("$now", clock.NowText()));
            return inserted == 1 ? account : null;
        });
    }

    /// <summary>
    /// Accounts other than <paramref name="asker"/> whose name or login contains <paramref name="text"/>,
    /// in any letter case; banned accounts are not listed.
    /// </summary>
    public List<Account> Search(string text, string asker, int limit)
    {
        using var connection = database.Open();
        return connection.Query(
            $"""
            SELECT {Columns} FROM accounts
            WHERE banned = 0 AND uuid <> $asker AND (instr(fold(name), fold($text)) > 0 OR instr(fold(login), fold($text)) > 0)
            ORDER BY fold(name), uuid LIMIT $limit;
            """,
            Read,
            ("$text", text),
            ("$asker", asker),
            ("$limit", limit));
    }

    /// <summary>Stores the profile fields; false (and nothing stored) when another account holds the login.</summary>
    public bool UpdateProfile(string uuid, string name, string description, string login)
    {
        using var connection = database.Open();
        return connection.InTransaction(() =>
        {
            var taken = login.Length > 0 && connection.Scalar(
                "SELECT 1 FROM accounts WHERE login = $login COLLATE NOCASE AND uuid <> $uuid;",
                ("$login", login),
                ("$uuid", uuid)) is not null;
            if (taken)
            {
                return false;
            }

            connection.Run(
                "UPDATE accounts SET name = $name, description = $description, login = $login WHERE uuid = $uuid;",
                ("$name", name),
                ("$description", description),
                ("$login", login),
                ("$uuid", uuid));
            return true;
        });
    }

    private static string FreeLogin(SqliteConnection connection, string login)
    {
        var candidate = login;
        for (var number = 2; candidate.Length > 0 && IsLoginTaken(connection, candidate); number++)
        {
            candidate = login + number.ToString(CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    private static bool IsLoginTaken(SqliteConnection connection, string login) =>
        connection.Scalar("SELECT 1 FROM accounts WHERE login = $login COLLATE NOCASE;", ("$login", login)) is not null;

    public void SetPicture(string uuid, string picture)
    {
        using var connection = database.Open();
        connection.Run("UPDATE accounts SET picture = $picture WHERE uuid = $uuid;", ("$picture", picture), ("$uuid", uuid));
    }

    public void SetBanned(string uuid, bool banned)
    {
        using var connection = database.Open();
        connection.Run("UPDATE accounts SET banned = $banned WHERE uuid = $uuid;", ("$banned", banned), ("$uuid", uuid));
    }

    private Account? Find(string condition, string value)
    {
        using var connection = database.Open();
        return connection.Single($"SELECT {Columns} FROM accounts WHERE {condition};", Read, ("$value", value));
    }

    private static Account Read(SqliteDataReader row) => new(
        row.GetString(0),
        row.GetString(1),
        row.GetString(2),
        row.GetString(3),
        row.GetString(4),
        row.GetString(5),
        row.GetString(6),
        row.GetInt32(7),
        row.GetBoolean(8),
        row.GetString(9),
        row.GetInt32(10));
}
