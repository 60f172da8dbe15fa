using Parley.Core.App;
using Parley.Core.Platform;
using Parley.Runtime.Media;
using Parley.Runtime.NativeUi;
using Parley.Runtime.Net;
using Parley.Runtime.Shell;
using Parley.Runtime.Storage;
using Parley.Runtime.Threading;
using Parley.Runtime.WebView;

namespace Parley.Runtime.Host;

/// <summary>
/// The composition root shared by the desktop and the headless host: builds the platform services
/// from the runtime's implementations, creates the app and runs its lifecycle. The window (or a test)
/// calls <see cref="Start"/> once, then <see cref="RunFrame"/> once per frame, writing
/// <see cref="Input"/> before each, and <see cref="Quit"/> at the end. Main thread only.
/// </summary>
public sealed class AppRuntime : IAsyncDisposable
{

    private readonly FrameLoop loop;
    private readonly SecretServiceCredentialStore credentials;
    private bool started;
    private bool quit;

    private AppRuntime(RuntimeOptions options, EngineLog log, SecretServiceCredentialStore credentials)
    {
        Options = options;
        Log = log;
        this.credentials = credentials;
        loop = new FrameLoop(log.Write, options.Time);
        var directories = options.Directories;
        Engine = new Engine(loop, log, new DevicePermissions(options.DeviceDirectory, log.Write),
            new EngineInfo(options.AppVersion, options.LaunchUrl, directories.PersistentData, options.App.Wss));
        Preferences = new JsonPreferences(directories.PreferencesFile, log.Write);
        var http = new HttpService(loop.MainThread);
        WebViews = new PageRuntime(http, log.Write, options.Time);
        SystemBars = new SystemBars(options.StatusBarHeight, options.NavigationBarHeight);
        Notifications = options.Notifications
            ? new DesktopNotifications(options.NotificationBus, options.NotificationPreviews, () => loop.Input.Focused, loop.MainThread, log.Write,
                Path.Combine(directories.Data, "notification-pictures"), HttpService.GetBytesAsync)
            : null;
        Alerts = new MessageAlerts((IMessageAlerts?)Notifications ?? NoMessageAlerts.Instance, () => loop.Input.Focused);
        Services = new PlatformServices(
            Engine,
            Preferences,
            credentials,
            NativeUi,
            WebViews,
            new WebSocketClientFactory(loop.MainThread, log.Write, options.MaxIncomingMessageBytes),
            http,
            new LoggingPushService(log.Write),
            SystemBars,
            new SoundPlayer(options.SoundOutput, log.Write),
            options.AudioClips,
            options.Time,
            options.Culture)
        {
            Gallery = options.Gallery,
            Microphone = options.Microphone,
            Share = options.Share,
            Alerts = Alerts,
        };
        App = new MainApp(Services, options.App with { PagePassPhrase = options.PagePassPhrase });
        NativeUi.BindSignIn(App.LoginButtonClick);
        loop.Attach(App);
        loop.AddPump(WebViews);
    }

    public RuntimeOptions Options { get; }

    public EngineLog Log { get; }

    public Engine Engine { get; }

    /// <summary>What the window knows: back key, screen size, focus (a change of focus pauses or resumes the app).</summary>
    public EngineInput Input => loop.Input;

    public SignInUi NativeUi { get; } = new();

    /// <summary>The desktop's notifications of new messages, when the options ask for them.</summary>
    public DesktopNotifications? Notifications { get; }

    /// <summary>The alerts of new messages: the window's request for attention and the notifications.</summary>
    public MessageAlerts Alerts { get; }

    public SystemBars SystemBars { get; }

    public JsonPreferences Preferences { get; }

    /// <summary>The page runtime; its one view is the app's web view once the app is created.</summary>
    public PageRuntime WebViews { get; }

    /// <summary>The app's web view, which the window draws; null before <see cref="Start"/>.</summary>
    public PageView? PageView => WebViews.Views.Count > 0 ? WebViews.Views[0] : null;

    public PlatformServices Services { get; }

    public MainApp App { get; }

    public long FrameCount => loop.FrameCount;

    /// <summary>Work for the main thread from any thread (a window's file dialog, a share handed over).</summary>
    public MainThreadQueue MainThread => loop.MainThread;

    /// <summary>Creates the directories and the log, opens the credential store, and builds the app.</summary>
    public static async Task<AppRuntime> CreateAsync(RuntimeOptions options)
    {
        options.Directories.Create();
        var log = new EngineLog(options.Directories.LogFile, options.LogConsole, options.LogRotateBytes, options.LogLineChars);
        var credentials = await SecretServiceCredentialStore.OpenAsync(options.SecretServiceBus, [PlatformNames.PasswordCredential], log.Write);
        return new AppRuntime(options, log, credentials);
    }

    /// <summary>The app object is created and its scene starts.</summary>
    public void Start()
    {
        if (started)
        {
            return;
        }
        started = true;
        loop.RunAppCode(App.OnCreated, "Creation");
        loop.RunAppCode(App.OnSceneStarted, "Scene start");
    }

    /// <summary>Runs one frame; true when it did anything (see <see cref="FrameLoop.RunFrame"/>).</summary>
    public bool RunFrame() => loop.RunFrame();

    /// <summary>The app quits: it closes its link without blocking; frames may go on until the window closes.</summary>
    public void Quit()
    {
        if (!started || quit)
        {
            return;
        }
        quit = true;
        loop.RunAppCode(App.OnQuit, "Quit");
    }

    public async ValueTask DisposeAsync()
    {
        Quit();
        await credentials.FlushAsync();
        credentials.Dispose();
        Notifications?.Dispose();
        Log.Dispose();
    }
}
