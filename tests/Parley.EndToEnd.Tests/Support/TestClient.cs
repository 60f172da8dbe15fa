using System.Globalization;
using Parley.ChatServer;
using Parley.Core.App;
using Parley.Runtime.Host;
using Parley.Runtime.NativeUi;
using Parley.Runtime.Storage;
using Parley.Runtime.WebView;

namespace Parley.EndToEnd.Tests.Support;

/// <summary>One headless Parley app pointed at the test's chat server, with the gestures a user makes. Main thread only.</summary>
public sealed class TestClient : IAsyncDisposable
{
    public const string DefaultPassword = "secret-1";

    private TestClient(HeadlessHost host, PickedFiles picker)
    {
        Host = host;
        Picker = picker;
    }

    public HeadlessHost Host { get; }

    /// <summary>What the user picks in the next file chooser.</summary>
    public PickedFiles Picker { get; }

    public SignInUi Ui => Host.Runtime.NativeUi;

    public MainApp App => Host.Runtime.App;

    /// <summary>What the page shows; the app's web view exists from its creation on.</summary>
    public PageModel Page => Host.Runtime.PageView!.Page;

    /// <summary>All three owner-header calls have run; a busy frame may spread them over several frames.</summary>
    public bool SignedIn => Page.Owner is { Name.Length: > 0, Login.Length: > 0, ImageUrl.Length: > 0 };

    internal static async Task<TestClient> StartAsync(ChatServerHost server, string directory, string appVersion, string launchUrl)
    {
        var web = server.WebUrl.ToString();
        var settings = new MainAppSettings(
            server.WebSocketUrl.ToString(),
            web,
            server.Session,
            server.WebUrl.Host,
            web.TrimEnd('/'),
            "00000000-0000-4000-8000-000000000000");
        var picker = new PickedFiles();
        var options = new RuntimeOptions(settings, server.PagePassPhrase, CultureInfo.InvariantCulture, RuntimeDirectories.Under(directory), appVersion)
        {
            // Tests never touch the user's keyring: no Secret Service answers here.
            SecretServiceBus = $"unix:path={Path.Combine(directory, "no-bus")}",
            Gallery = picker,
            Microphone = new SpokenMicrophone(),
            LaunchUrl = launchUrl,
        };
        return new TestClient(await HeadlessHost.StartAsync(options), picker);
    }

    /// <summary>Types the login and password into the empty fields of the login panel and presses sign-in.</summary>
    public void EnterCredentialsAndSignIn(string login, string password)
    {
        Retype(Ui.InputLogin, login);
        Retype(Ui.InputPassw, password);
        Ui.SignInButton.Press();
    }

    /// <summary>Types the registration code and confirms it.</summary>
    public void EnterCodeAndConfirm(string code)
    {
        Retype(Ui.InputCodes, code);
        Ui.ConfirmCodeButton.Press();
    }

    /// <summary>Signs in and runs frames until the page shows the account in its header.</summary>
    public void SignIn(string login, string password)
    {
        EnterCredentialsAndSignIn(login, password);
        Host.RunUntil(() => SignedIn, $"{login} signed in with the page loaded");
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();

    private static void Retype(TextField field, string text)
    {
        field.SelectAll();
        field.Type(text);
    }
}
