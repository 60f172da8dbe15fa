using System.Xml;
using Parley.Core.Cipher;
using Parley.Core.History;
using Parley.Core.PageCommands;
using Parley.Core.Platform;
using Parley.Core.ServerMessages;

namespace Parley.Core.App;

/// <summary>
/// The app controller: owns the web view, the server link, the signed-in account's state and the
/// sign-in form, and reacts to the engine's lifecycle. Its operations live in partial files, one per
/// behaviour group. Main thread only.
/// </summary>
public sealed partial class MainApp : IAppComponent
{
    public enum myItemType
    {
        user = 0,
        bot = 1,
        channel = 2,
    }

    public enum myItemStatus
    {
        friend = 0,
        visiter = 1,
        blocked = 2,
        ghost = 3,
        unknown = 4,
    }

    /// <summary>The contact or channel currently open in the page.</summary>
    public sealed class ActiveButtonRecord
    {
        public string uuid = "";
        public string title = "";
        public myItemType type = myItemType.user;
        public bool isOwner;
        public myItemStatus status = myItemStatus.friend;
    }

    /// <summary>Content another app shared into this one; pending while <see cref="data"/> is not empty.</summary>
    public sealed class ExternalSharedRecord
    {
        public string type = "";
        public string data = "";
        public string size = "";
    }

    internal readonly string strWss;
    internal readonly string strWeb;
    internal readonly string strSession;
    internal readonly ITextField inputLogin;
    internal readonly ITextField inputPassw;
    internal readonly ITextField inputCodes;
    internal readonly IPanel LoginPanel;
    internal readonly IPanel ErrorPanel;
    internal readonly IPanel CodesPanel;
    internal readonly ILabel ErrorText;
    internal readonly ILabel LoginNotice;
    internal readonly IReadOnlyList<IAudioClip> audClips;
    internal IWebSocketClient? webSocket;
    internal int userVipState;
    internal IWebView? pageTOP;
    private string signInTextAtStart = "";
    private bool pagePrepared;
    internal ISoundPlayer? audioSource;
    internal AudioClip? recordedAudioClip;
    internal XmlNode? xn;
    internal XmlNodeList? xnList;
    public bool contentWasLoaded;
    public bool needToUpdateFriendList;
    public bool messengerDialogStatusVisible;
    internal DateTime MessageDate = DateTime.MinValue;
    internal string strOwnerNAME = "";
    public string strOwnerUUID = "";
    public string deepLinkStarted = "";

    private static readonly Tint Marked = new(1, 0, 0, 1);
    private static readonly Tint Normal = new(1, 1, 1, 0.5f);
    private static readonly TimeSpan MarkDuration = TimeSpan.FromSeconds(0.3);
    private const double WebViewTransition = 0.4;

    private readonly PlatformServices platform;
    private readonly MainAppSettings settings;
    private readonly IEngine engine;
    private readonly Dictionary<string, Action<FrameContext>> serverCommands;
    private readonly Dictionary<string, Action<PageCommand>> pageCommands;
    private readonly Dictionary<string, Action> contextMenu;

    public MainApp(PlatformServices platform, MainAppSettings settings)
    {
        this.platform = platform;
        this.settings = settings;
        engine = platform.Engine;
        strWss = settings.Wss;
        strWeb = settings.Web;
        strSession = settings.Session;
        var ui = platform.NativeUi;
        inputLogin = ui.InputLogin;
        inputPassw = ui.InputPassw;
        inputCodes = ui.InputCodes;
        LoginPanel = ui.LoginPanel;
        ErrorPanel = ui.ErrorPanel;
        CodesPanel = ui.CodesPanel;
        ErrorText = ui.ErrorText;
        LoginNotice = ui.LoginNotice;
        audClips = platform.AudioClips;
        XmlClass = new XmlClass(engine);
        Crypto = new Crypto(settings.PagePassPhrase);
        Times = new MessageTimes(platform.Culture, platform.UserCulture);
        serverCommands = ServerCommandTable();
        pageCommands = PageCommandTable();
        contextMenu = ContextMenuTable();
    }

    internal ActiveButtonRecord activeButton { get; } = new();

    public ExternalSharedRecord ExternalShared { get; } = new();

    /// <summary>The signed-in account's history file.</summary>
    public XmlClass XmlClass { get; }

    /// <summary>This app's page decryption, with its own pass phrase.</summary>
    internal Crypto Crypto { get; }

    /// <summary>The web view, which exists from creation on.</summary>
    private IWebView WebView => pageTOP ?? throw new InvalidOperationException("The web view is not created yet.");

    public void OnCreated()
    {
        RequestPermissionIfMissing(PlatformNames.CameraPermission);
        RequestPermissionIfMissing(PlatformNames.MicrophonePermission);

        var bars = SetSystemBars(BarState.TranslucentOverContent, 0xFF000000);
        var top = bars.StatusBarHeight;
        var bottom = bars.NavigationBarHeight;

        platform.WebViews.SetGlobalSettings(new WebViewGlobalSettings(AutoplayMedia: true, InlineMediaPlayback: true));
        pageTOP = platform.WebViews.Create();
        pageTOP.Configure(new WebViewSettings(
            AcceptThirdPartyCookies: true,
            TrustedPermissionDomains: [settings.WebDomain],
            HandleBackButton: false,
            LongPressCallout: false,
            TextZoomPercent: 100,
            DragInteraction: false,
            ContextMenuDownload: false));
        pageTOP.SetFrame(0, top, engine.ScreenWidth, engine.ScreenHeight - top - bottom);
        pageTOP.MessageReceived += OnPageMessage;
        pageTOP.PageFinished += OnPageFinished;

        audioSource = platform.SoundPlayer;
        StartDeepLinkProcess();
    }

    private string PlainPageUrl => strWeb + "resources/html/mobile.html?session=" + strSession;

    public void OnSceneStarted()
    {
        engine.RunInBackground = true;
        engine.NeverSleep = true;
        readExternalShared();
        inputLogin.Text = platform.Preferences.GetString(PlatformNames.LoginPreference) ?? "";
        inputPassw.Text = platform.Credentials.Get(PlatformNames.PasswordCredential) ?? "";
        signInTextAtStart = SignInText();

        var push = platform.Push;
        push.Initialize(settings.PushAppId);
        push.SetupDefaultLiveActivity();
        if (!push.HasNotificationPermission)
        {
            push.RequestNotificationPermission(fallbackToSettings: true);
        }
    }

    /// <summary>Drains the link's receive queue, which raises one message event per queued message.</summary>
    public void OnFrame()
    {
        webSocket?.DispatchMessageQueue();
        PreparePageWhileTyping();
    }

    // Once the user starts typing the sign-in, the page's engine and scripts get ready, so that sign-in
    // shows the list sooner; a login panel nobody touches holds no page engine.
    private void PreparePageWhileTyping()
    {
        if (pagePrepared || pageTOP is not { } view || SignInText() == signInTextAtStart)
        {
            return;
        }
        pagePrepared = true;
        view.Prepare(PlainPageUrl);
    }

    private string SignInText() => inputLogin.Text + "\n" + inputPassw.Text;

    /// <summary>
    /// After the frame's page calls have run: a burst of records stored during the frame is saved
    /// once, and a released back key reaches the page.
    /// </summary>
    public void OnAfterFrameUpdates()
    {
        Guarded("History save", XmlClass.SavePending);
        if (engine.BackKeyReleased)
        {
            Page($"backButtonClicked();");
        }
    }

    /// <summary>The sign-in button: validates the form and opens a new server link.</summary>
    public void LoginButtonClick()
    {
        if (!engine.IsNetworkReachable)
        {
            return;
        }

        if (FieldHoldingSeparator() is { } unfit)
        {
            // The sign-in frame could not carry it: the field would split into two.
            engine.Log("Sign-in not started: a field holds the character " + Frame.Separator);
            Mark(unfit);
            if (unfit == inputCodes)
            {
                CodesPanel.Show();
            }

            return;
        }

        var login = inputLogin.Text;
        var loginValid = login.Contains('@') && login.Contains('.') && login.Length > 9;
        var passwordValid = loginValid && inputPassw.Text.Length > 5;
        if (passwordValid)
        {
            LoginPanel.Hide();
            ConnectAfresh();
            return;
        }

        Mark(loginValid ? inputPassw : inputLogin);
    }

    public void colorNorm()
    {
        inputLogin.FrameTint = Normal;
        inputPassw.FrameTint = Normal;
        inputCodes.FrameTint = Normal;
    }

    private ITextField? FieldHoldingSeparator() =>
        new[] { inputLogin, inputPassw, inputCodes }.FirstOrDefault(field => field.Text.Contains(Frame.Separator));

    /// <summary>Tints a field red for a moment, then every field back to normal.</summary>
    private void Mark(ITextField field)
    {
        field.FrameTint = Marked;
        engine.Invoke(colorNorm, MarkDuration);
    }

    public void ShowWebComponent(bool p)
    {
        if (p)
        {
            WebView.Show(WebViewTransition);
        }
        else
        {
            WebView.Hide(WebViewTransition);
        }
    }

    public void OnPauseChanged(bool paused)
    {
        if (!engine.IsNetworkReachable)
        {
            ShowWebComponent(false);
            LoginPanel.Show();
            return;
        }

        if (paused || !contentWasLoaded)
        {
            return;
        }

        readExternalShared();
        if (webSocket?.State != WebSocketState.Open)
        {
            Page($"document.getElementById('welcome_caption').innerText='reconnect...'");
            ConnectAfresh();
        }
        else if (ConversationTakesShare)
        {
            OfferExternalShared();
        }
    }

    public void OnQuit()
    {
        if (webSocket is { State: WebSocketState.Open } link)
        {
            _ = CloseLinkAsync(link);
        }
    }

    /// <summary>Asks the user whether to send the pending shared content; confirming sends a page command.</summary>
    internal void OfferExternalShared() =>
        Page($"ConfirmationBox('EXTERNAL DATA AVAILABLE \\n ADD IT?',true).then(()=>{{location.href='webbridge://send_external_data';}})");

    /// <summary>A new link starts the whole start-up chain again, so nothing counts as loaded.</summary>
    private void ConnectAfresh()
    {
        contentWasLoaded = false;
        needToUpdateFriendList = false;
        WssConnect();
    }

    private void RequestPermissionIfMissing(string permission)
    {
        if (!engine.HasPermission(permission))
        {
            engine.RequestPermission(permission);
        }
    }

    private void OnPageFinished(int status, string url)
    {
        if (!HttpStatus.IsSuccess(status))
        {
            PageNotLoaded($"HTTP status {status}");
            return;
        }

        SetSystemBars(BarState.Visible, 0xFF252D3A);
        SendDataToServer("GET_OWN_DATA");
    }

    /// <summary>Gives the status and navigation bars one state and one colour.</summary>
    private ISystemBars SetSystemBars(BarState state, uint color)
    {
        var bars = platform.SystemBars;
        bars.StatusBarState = state;
        bars.NavigationBarState = state;
        bars.NavigationBarColor = color;
        bars.StatusBarColor = color;
        return bars;
    }
}
