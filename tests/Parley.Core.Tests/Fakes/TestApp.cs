using System.Globalization;
using Parley.Core.App;
using Parley.Core.Tests.Cipher;

namespace Parley.Core.Tests.Fakes;

/// <summary>A <see cref="MainApp"/> wired to fakes, with helpers for the usual way into a state.</summary>
public sealed class TestApp : IDisposable
{
    public const string Web = "https://web.test/";
    public const string Session = "abcd1234";
    public const string Origin = "https://web.test";

    /// <param name="userCulture">The user's culture; en-US when not given. The protocol culture is the invariant one.</param>
    /// <param name="dataDirectory">The directory to keep the files in; a new temporary one when not given.</param>
    public TestApp(string userCulture = "en-US", DirectoryInfo? dataDirectory = null)
    {
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("parley-core-");
        Engine.PersistentDataPath = Path.Combine(DataDirectory.FullName, "data");
        Platform = new PlatformServices(
            Engine, Preferences, Credentials, Ui, WebViews, Sockets, Http, Push, Bars, Sound,
            [new FakeAudioClip("missed")], Clock, CultureInfo.InvariantCulture)
        {
            UserCulture = CultureInfo.GetCultureInfo(userCulture),
            Gallery = Gallery,
            Microphone = Microphone,
            Share = Share,
            Alerts = Alerts,
        };
        Settings = new MainAppSettings("wss://chat.test/ws", Web, Session, "web.test", Origin, "push-app-id", PagePassPhrase.Value);
        App = new MainApp(Platform, Settings);
    }

    public FakeEngine Engine { get; } = new();

    public FakePreferences Preferences { get; } = new();

    public FakeCredentialStore Credentials { get; } = new();

    public FakeNativeUi Ui { get; } = new();

    public FakeWebViewFactory WebViews { get; } = new();

    public FakeWebSocketFactory Sockets { get; } = new();

    public FakeHttp Http { get; } = new();

    public FakePush Push { get; } = new();

    public FakeSystemBars Bars { get; } = new();

    public FakeSoundPlayer Sound { get; } = new();

    public FakeGalleryPicker Gallery { get; } = new();

    public FakeMicrophone Microphone { get; } = new();

    public FakeShareIntent Share { get; } = new();

    public FakeAlerts Alerts { get; } = new();

    public FakeClock Clock { get; } = new(new DateTimeOffset(2026, 3, 14, 15, 9, 26, TimeSpan.Zero));

    public PlatformServices Platform { get; }

    public MainAppSettings Settings { get; }

    public MainApp App { get; }

    /// <summary>A directory of its own; the history file lies beside <see cref="FakeEngine.PersistentDataPath"/> in it.</summary>
    public DirectoryInfo DataDirectory { get; }

    public FakeWebView Page => WebViews.Created ?? throw new InvalidOperationException("No web view yet.");

    public FakeWebSocket Link => Sockets.Last;

    /// <summary>Creation and scene start, as the host runs them.</summary>
    public TestApp Started()
    {
        App.OnCreated();
        App.OnSceneStarted();
        return this;
    }

    /// <summary>Started, valid sign-in form pressed, link opened (so "HELLO▬" went out).</summary>
    public TestApp Connected(string login = "ann@example.org", string password = "secret1")
    {
        Started();
        Ui.InputLogin.Text = login;
        Ui.InputPassw.Text = password;
        App.LoginButtonClick();
        Link.Open();
        return this;
    }

    /// <summary>Queues frames on the current link and runs one frame, which drains them.</summary>
    public void Receive(params string[] frames)
    {
        foreach (var frame in frames)
        {
            Link.Receive(frame);
        }

        App.OnFrame();
    }

    public void Dispose() => DataDirectory.Delete(recursive: true);
}
