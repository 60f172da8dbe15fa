/*
 * Checks signing in from the native login panel through to the page header, and the other ways it
 * can go: a refusal, a duplicate session, a registration code or a stopped server. Each test
 * starts its own TestWorld, with server options where its case needs them. Where the header should
 * fill directly, SignIn does the waiting; where a panel should appear first, the test calls
 * EnterCredentialsAndSignIn and waits for that panel itself.
 */
using System.Text.RegularExpressions;
using Parley.ChatServer;
using Parley.EndToEnd.Tests.Support;

namespace Parley.EndToEnd.Tests;

public sealed partial class SignInTests
{
    private const string Password = TestClient.DefaultPassword;

    /// <summary>
    /// The same assertions must hold whether or not the server encrypts the page.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task SignIn_NewAccount_LoadsThePageWithNameLoginAndPictureInTheHeader(bool encryptedPage)
    {
        await using var world = await TestWorld.StartAsync(options => options.EncryptPage = encryptedPage);
        var client = await world.StartClientAsync();

        client.SignIn("ann.lee@example.org", Password);

        var uuid = client.App.strOwnerUUID;
        Assert.NotEqual("", uuid);
        Assert.Equal("ann.lee", client.Page.Owner.Name);
        Assert.Equal("@ann.lee", client.Page.Owner.Login);
        // The text between "?_=" and "&session=" is not known to the test, so only the start and
        // the end of the address are compared.
        Assert.StartsWith($"{world.Server.WebUrl}media/{uuid}/userImage.jpg?_=", client.Page.Owner.ImageUrl, StringComparison.Ordinal);
        Assert.EndsWith($"&session={world.Server.Session}", client.Page.Owner.ImageUrl, StringComparison.Ordinal);
        Assert.False(client.Ui.LoginPanel.Visible);
        Assert.False(client.Ui.ErrorPanel.Visible);
    }

    [Theory]
    [InlineData("wrong password", "ERROR LOGIN")]
    [InlineData("banned", "YOU ARE BANNED")]
    [InlineData("old version", "OLDER VERSION")]
    public async Task SignIn_Refused_ShowsTheErrorPanelWithItsText(string refusal, string errorText)
    {
        // The ban and the minimum version apply in all three cases; the email, password and client
        // version chosen below make each case break just one rule.
        await using var world = await TestWorld.StartAsync(options =>
        {
            options.Banned.Add("bad.guy@example.org");
            options.MinAppVersion = "2.0.0";
        });
        var email = refusal == "banned" ? "bad.guy@example.org" : "ann.lee@example.org";
        // An open server creates the account on first sign-in with whatever password is given, so
        // a password can only be wrong once the account exists.
        if (refusal == "wrong password")
        {
            await RegisterAsync(world, email);
        }
        var client = await world.StartClientAsync("refused", appVersion: refusal == "old version" ? "1.0.0" : "2.0.0");

        client.EnterCredentialsAndSignIn(email, refusal == "wrong password" ? "not-the-password" : Password);
        client.Host.RunUntil(() => client.Ui.ErrorPanel.Visible, $"error panel for {refusal}");

        Assert.Equal(errorText, client.Ui.ErrorText.Text);
        Assert.False(client.Page.IsLoaded);
        client.Ui.DismissErrorButton.Press();
        Assert.True(client.Ui.LoginPanel.Visible);
        Assert.False(client.Ui.ErrorPanel.Visible);
    }

    [Fact]
    public async Task SignIn_AccountAlreadySignedInElsewhere_ShowsDuplicate()
    {
        await using var world = await TestWorld.StartAsync();
        // This client takes its login as profile and the other uses "second", so they share no
        // directories and meet only at the server.
        var first = await world.StartSignedInClientAsync("ann.lee@example.org");
        var second = await world.StartClientAsync("second");

        second.EnterCredentialsAndSignIn("ann.lee@example.org", Password);
        // Steps both clients, so the first one keeps running while the second is refused and its
        // state is worth checking afterwards.
        world.RunUntil(() => second.Ui.ErrorPanel.Visible, "second sign-in refused");

        Assert.Equal("DUPLICATE", second.Ui.ErrorText.Text);
        Assert.True(first.SignedIn);
    }

    [Fact]
    public async Task SignIn_RegistrationByCode_ShowsTheCodePanelAndTheCodeFromTheServerLogSignsIn()
    {
        await using var world = await TestWorld.StartAsync(options => options.Registration = RegistrationMode.Code);
        var client = await world.StartClientAsync();

        client.EnterCredentialsAndSignIn("new.user@example.org", Password);
        client.Host.RunUntil(() => client.Ui.CodesPanel.Visible, "code panel");
        // If the log has no such line, matching against "" gives an empty group, and the assertion
        // below fails instead of a null reference being thrown.
        var code = RegistrationCode().Match(world.ServerLogLine("Registration code for new.user@example.org") ?? "").Groups[1].Value;
        Assert.NotEqual("", code);
        client.EnterCodeAndConfirm(code);
        client.Host.RunUntil(() => client.SignedIn, "signed in with the code");

        Assert.Equal("new.user", client.Page.Owner.Name);
        Assert.False(client.Ui.CodesPanel.Visible);
    }

    [Fact]
    public async Task StartClient_AfterAnAcceptedSignIn_PrefillsTheLastLogin()
    {
        await using var world = await TestWorld.StartAsync();
        var first = await world.StartSignedInClientAsync("ann.lee@example.org", profile: "ann");
        // The first client is shut down before the same profile is started again; the new one then
        // reads the login from the directories the old one left.
        await world.StopClientAsync(first);

        var restarted = await world.StartClientAsync("ann");

        Assert.Equal("ann.lee@example.org", restarted.Ui.InputLogin.Text);
        // Without a Secret Service the password was never stored.
        Assert.Equal("", restarted.Ui.InputPassw.Text);
    }

    [Fact]
    public async Task SignIn_ServerDown_LogsTheErrorAndShowsTheLoginPanelAgain()
    {
        await using var world = await TestWorld.StartAsync();
        var client = await world.StartClientAsync();
        // Stopped only after the client has started, so the failure happens in the connect that
        // sign-in makes.
        await world.Server.StopAsync();

        client.EnterCredentialsAndSignIn("ann.lee@example.org", Password);
        // The panel was visible before the press. Checking that it is hidden now keeps the wait
        // below from being met by its initial state.
        Assert.False(client.Ui.LoginPanel.Visible);
        client.Host.RunUntil(() => client.Ui.LoginPanel.Visible, "login panel back after the failed connect");

        Assert.True(client.Host.Logged("Ошибка: "));
        Assert.False(client.Page.IsLoaded);
    }

    [Fact]
    public async Task ServerStops_WhileSignedIn_TheCloseIsLoggedAndThePageStays()
    {
        await using var world = await TestWorld.StartAsync();
        var client = await world.StartSignedInClientAsync("ann.lee@example.org");

        await world.Server.StopAsync();
        client.Host.RunUntil(() => client.Host.Logged("Соединение закрыто"), "close logged");

        // SignedIn looks at the page's header fields and not at the connection, so it stays true
        // as long as the page keeps the account shown.
        Assert.True(client.SignedIn);
    }

    /// <summary>Creates the account by signing in once from a client of its own, which then quits.</summary>
    private static async Task RegisterAsync(TestWorld world, string email)
    {
        // Version 2.0.0 meets the minimum set by the calling test. The client is stopped
        // afterwards because an account still signed in would be refused as a duplicate instead of
        // for its password.
        var client = await world.StartClientAsync("registrar", appVersion: "2.0.0");
        client.SignIn(email, Password);
        await world.StopClientAsync(client);
    }

    [GeneratedRegex(@"Registration code for \S+: (\S+)")]
    private static partial Regex RegistrationCode();
}
