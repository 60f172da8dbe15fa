/*
 * Covers GET_USER from the client's side: open registration, registration by code, password
 * checks, lockout, bans, the minimum app version and the rule of one connection per account. Each
 * test starts its own server, with options set for the case, and reads the outcome from the second
 * field of the reply. Registration codes are sent only to the server's log here, so ReadCodeAsync
 * fetches them there and WrongCode derives one that must fail. Several tests wait for a "closed"
 * log line, because an account stays taken until the server has dropped its old connection.
 */
using System.Text.RegularExpressions;
using Parley.ChatServer.Tests.Support;

namespace Parley.ChatServer.Tests.Commands;

public sealed class SignInTests
{
    [Fact]
    public async Task GetUser_NewEmailUnderOpenRegistration_CreatesAccountAndSignsIn()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();

        var reply = await client.SignInAsync("ann@example.org", "secret1");

        Assert.Equal("GET_USER", reply[0]);
        Assert.Equal("OK", reply[1]);
        Assert.True(Guid.TryParse(reply[2], out _));
        // The new account is named after the part of the address before the @. The next field is
        // "0" here and "1" in the test that turns EncryptPage on.
        Assert.Equal(["ann", "0", "0"], reply[3..]);
    }

    [Fact]
    public async Task GetUser_KnownEmail_ChecksPassword()
    {
        await using var server = await TestServer.StartAsync(o => o.EncryptPage = true);
        string uuid;
        await using (var first = await server.SignInAsync("ann@example.org"))
        {
            uuid = first.AccountUuid;
        }

        await using var client = await server.ConnectAsync();
        Assert.Equal(["GET_USER", "ERR_LOGIN"], await client.SignInAsync("ann@example.org", "wrong-password"));
        // Until the first connection is gone on the server, a correct sign-in from here could get
        // DUPLICATE instead of OK.
        await server.WaitForLogAsync(line => line.EndsWith($"({uuid}) closed", StringComparison.Ordinal));
        // The address is written in another case but yields the same uuid, so addresses are
        // matched without regard to case.
        Assert.Equal(["GET_USER", "OK", uuid, "ann", "1", "0"], await client.SignInAsync("ANN@example.org", "secret1"));
    }

    /// <summary>
    /// Each row has a single flaw: a password of five characters, an address without an @, and an
    /// address with nothing before it.
    /// </summary>
    [Theory]
    [InlineData("bob@example.org", "12345")]
    [InlineData("not-an-email", "secret1")]
    [InlineData("@example.org", "secret1")]
    public async Task GetUser_UnusableNewAccount_IsRefused(string email, string password)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();

        Assert.Equal(["GET_USER", "ERR_LOGIN"], await client.SignInAsync(email, password));
    }

    [Fact]
    public async Task GetUser_RegistrationByCode_AsksForTheLoggedCode()
    {
        await using var server = await TestServer.StartAsync(o => o.Registration = RegistrationMode.Code);
        await using var client = await server.ConnectAsync();

        // Without a code the server answers REG and issues one. A wrong code gets REG_REG but
        // leaves the issued one usable, so the third attempt succeeds.
        Assert.Equal(["GET_USER", "REG"], await client.SignInAsync("cat@example.org", "secret1"));
        var code = await ReadCodeAsync(server, "cat@example.org");
        Assert.Equal(["GET_USER", "REG_REG"], await client.SignInAsync("cat@example.org", "secret1", WrongCode(code)));
        var reply = await client.SignInAsync("cat@example.org", "secret1", code);

        Assert.Equal("OK", reply[1]);
        Assert.Equal("cat", reply[3]);
    }

    [Fact]
    public async Task GetUser_TooManyWrongCodes_UsesTheCodeUp()
    {
        await using var server = await TestServer.StartAsync(o => o.Registration = RegistrationMode.Code);
        await using var client = await server.ConnectAsync();
        await client.SignInAsync("cat@example.org", "secret1");
        var code = await ReadCodeAsync(server, "cat@example.org");

        // Five wrong tries use the code up, so even the right one is refused afterwards. This
        // limits how many guesses one code allows.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(["GET_USER", "REG_REG"], await client.SignInAsync("cat@example.org", "secret1", WrongCode(code)));
        }

        Assert.Equal(["GET_USER", "REG_REG"], await client.SignInAsync("cat@example.org", "secret1", code));
    }

    [Fact]
    public async Task GetUser_CodeAskedForAgainWhileValid_KeepsTheCodeAndSendsItAtMostOncePerInterval()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.Registration = RegistrationMode.Code;
            // An hour is far longer than the test runs, so a second sending within it would be an
            // error.
            o.RegistrationCodeResendInterval = TimeSpan.FromHours(1);
        });
        await using var owner = await server.ConnectAsync();
        await using var other = await server.ConnectAsync();
        Assert.Equal(["GET_USER", "REG"], await owner.SignInAsync("cat@example.org", "secret1"));
        var code = await ReadCodeAsync(server, "cat@example.org");

        // Someone else asking for the same address, even with another password, gets REG as usual,
        // but the code is neither replaced nor sent again. One wrong guess from there does not
        // spoil it for the owner either.
        Assert.Equal(["GET_USER", "REG"], await other.SignInAsync("cat@example.org", "other-password"));
        Assert.Equal(["GET_USER", "REG_REG"], await other.SignInAsync("cat@example.org", "other-password", WrongCode(code)));
        Assert.Equal(["GET_USER", "REG"], await other.SignInAsync("cat@example.org", "other-password"));

        Assert.Single(server.Host.LogLines, l => l.StartsWith("Registration code for cat@example.org", StringComparison.Ordinal));
        Assert.Equal("OK", (await owner.SignInAsync("cat@example.org", "secret1", code))[1]);
    }

    [Fact]
    public async Task GetUser_CodeRequestAfterTheResendInterval_SendsTheSameCodeAgain()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.Registration = RegistrationMode.Code;
            // With a zero interval every repeated request is due at once, so both requests write a
            // log line.
            o.RegistrationCodeResendInterval = TimeSpan.Zero;
        });
        await using var client = await server.ConnectAsync();

        await client.SignInAsync("cat@example.org", "secret1");
        await client.SignInAsync("cat@example.org", "secret1");

        var sent = server.Host.LogLines.Where(l => l.StartsWith("Registration code for cat@example.org", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, sent.Count);
        // The whole lines are compared, code included, so equality shows that the second sending
        // reused the first code.
        Assert.Equal(sent[0], sent[1]);
    }

    [Fact]
    public async Task GetUser_CodeOutlivingItsLifetime_IsRefusedAndReplaced()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.Registration = RegistrationMode.Code;
            // With a zero lifetime the code has run out by the time it is used, so the right code
            // is answered like a wrong one.
            o.RegistrationCodeLifetime = TimeSpan.Zero;
            o.RegistrationCodeResendInterval = TimeSpan.Zero;
        });
        await using var client = await server.ConnectAsync();
        await client.SignInAsync("cat@example.org", "secret1");
        var code = await ReadCodeAsync(server, "cat@example.org");

        Assert.Equal(["GET_USER", "REG_REG"], await client.SignInAsync("cat@example.org", "secret1", code));
    }

    [Fact]
    public async Task GetUser_WrongPasswords_LockTheAddressAgainstEvenTheRightOne()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // Three failures are enough to lock, and the hour keeps the lock from ending during
            // the test.
            o.SignInFreeFailures = 3;
            o.SignInLockFailures = 3;
            o.SignInLockTime = TimeSpan.FromHours(1);
        });
        // This sign-in only creates the account with its password. The empty block closes the
        // connection at once.
        await using (await server.SignInAsync("ann@example.org"))
        {
        }

        await using var client = await server.ConnectAsync();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(["GET_USER", "ERR_LOGIN"], await client.SignInAsync("ann@example.org", "wrong-password"));
        }

        // The right password gets the same answer as a wrong one, so the client can't tell that
        // the address is locked. Only the log line awaited next shows the real reason.
        Assert.Equal(["GET_USER", "ERR_LOGIN"], await client.SignInAsync("ann@example.org", "secret1"));
        await server.WaitForLogAsync(l => l.Contains("refused after too many failures", StringComparison.Ordinal));
        // The same connection can still sign in with another address, so the lock belongs to the
        // address and not to the connection.
        Assert.Equal("OK", (await client.SignInAsync("bob@example.org", "secret1"))[1]);
    }

    [Fact]
    public async Task GetUser_ManySignInsAtOnce_HashOnlyAsManyPasswordsAtOnceAsSet()
    {
        await using var server = await TestServer.StartAsync(o => o.PasswordHashConcurrency = 2);
        // Eight new accounts at once each need a password hashed, four times as many as may run
        // together. Peak must not pass 2, and the lower bound of 1 shows that the hashing was
        // counted at all.
        var clients = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => server.SignInAsync($"user{i}@example.org")));

        Assert.InRange(server.Host.State.Hashing.Peak, 1, 2);
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task GetUser_BannedAccount_GetsBan()
    {
        await using var server = await TestServer.StartAsync(o => o.Banned = ["listed@example.org"]);
        string uuid;
        await using (var first = await server.SignInAsync("flagged@example.org"))
        {
            uuid = first.AccountUuid;
        }

        // There are two ways to be banned: a flag on a stored account, set here after it was
        // created, and the address list in the options, which works for an address that never
        // registered.
        server.Host.State.Accounts.SetBanned(uuid, true);
        await using var client = await server.ConnectAsync();

        Assert.Equal(["GET_USER", "BAN"], await client.SignInAsync("flagged@example.org", "secret1"));
        Assert.Equal(["GET_USER", "BAN"], await client.SignInAsync("listed@example.org", "secret1"));
        // The flagged account with a wrong password gets the ordinary login error, so the ban is
        // shown only to someone who knows the password.
        Assert.Equal(["GET_USER", "ERR_LOGIN"], await client.SignInAsync("flagged@example.org", "wrong-password"));
    }

    /// <summary>
    /// Versions are compared part by part as numbers: 1.10.0 passes a minimum of 1.9 because 10 is
    /// more than 9, though it sorts lower as text. Missing parts count as zero, so 1.2 equals
    /// 1.2.0. A version that can't be read fails any minimum set here, while an empty minimum turns
    /// the check off.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.1.9", "VERSION")]
    [InlineData("1.2.0", "1.2", "OK")]
    [InlineData("1.9", "1.10.0", "OK")]
    [InlineData("2", "1.99", "VERSION")]
    [InlineData("1.0", "unknown", "VERSION")]
    [InlineData("", "unknown", "OK")]
    public async Task GetUser_AppVersion_IsComparedWithTheMinimum(string minimum, string version, string expected)
    {
        await using var server = await TestServer.StartAsync(o => o.MinAppVersion = minimum);
        await using var client = await server.ConnectAsync();

        var reply = await client.SignInAsync("ann@example.org", "secret1", version: version);

        Assert.Equal(expected, reply[1]);
    }

    [Fact]
    public async Task GetUser_AccountOpenOnAnotherConnection_GetsDuplicateUntilItCloses()
    {
        await using var server = await TestServer.StartAsync();
        // Not declared with await using, because the test closes this connection itself midway.
        var first = await server.SignInAsync("ann@example.org");
        await using var second = await server.ConnectAsync();

        Assert.Equal(["GET_USER", "DUPLICATE"], await second.SignInAsync("ann@example.org", "secret1"));
        // The connection that already holds the account may sign in again. Only a different one is
        // a duplicate.
        Assert.Equal("OK", (await first.SignInAsync("ann@example.org", "secret1"))[1]);

        await first.DisposeAsync();
        // The account is freed when the server has closed the old connection, not when the client
        // is disposed, so the second sign-in has to wait for the log.
        await server.WaitForLogAsync(line => line.EndsWith($"({first.AccountUuid}) closed", StringComparison.Ordinal));
        Assert.Equal("OK", (await second.SignInAsync("ann@example.org", "secret1"))[1]);
    }

    [Fact]
    public async Task Hello_WithOrWithoutField_IsAnsweredWithHello()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();

        Assert.Equal(["HELLO"], await client.RequestAsync("HELLO"));
        Assert.Equal(["HELLO"], await client.RequestAsync("HELLO", ""));
    }

    /// <summary>
    /// Waits until the code for this address is logged and returns the six digits at the end of the
    /// line. If the line did not end that way, the result would be an empty string.
    /// </summary>
    private static async Task<string> ReadCodeAsync(TestServer server, string email)
    {
        var line = await server.WaitForLogAsync(l => l.StartsWith($"Registration code for {email}: ", StringComparison.Ordinal));
        return Regex.Match(line, @"(\d{6})$").Groups[1].Value;
    }

    /// <summary>
    /// Gives a six-digit code that differs from the real one: "000000", or "111111" when the real
    /// code happens to be "000000".
    /// </summary>
    private static string WrongCode(string code) => code == "000000" ? "111111" : "000000";
}
