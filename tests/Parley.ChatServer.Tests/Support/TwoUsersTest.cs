namespace Parley.ChatServer.Tests.Support;

/// <summary>Base of tests that need a fresh server with two signed-in users, Ann and Bob.</summary>
public abstract class TwoUsersTest : IAsyncLifetime
{
    internal TestServer Server { get; private set; } = null!;

    internal ChatClient Ann { get; private set; } = null!;

    internal ChatClient Bob { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        Ann = await Server.SignInAsync("ann@example.org");
        Bob = await Server.SignInAsync("bob@example.org");
    }

    public async Task DisposeAsync()
    {
        await Ann.DisposeAsync();
        await Bob.DisposeAsync();
        await Server.DisposeAsync();
    }
}
