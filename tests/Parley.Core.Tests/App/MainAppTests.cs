/*
 * Drives the main app object through its life cycle against fakes: creation, scene start, sign-in,
 * frame updates, page loads, pause and resume. Each test brings the app to a stage with Started()
 * or Connected(), raises one event, then reads what the fake engine, page, sockets and controls
 * recorded. Started() leaves the login panel waiting with no socket, whereas Connected() has an
 * open link that has sent HELLO. The flags contentWasLoaded and needToUpdateFriendList and the
 * ExternalShared record are set by hand where a test needs a later stage.
 */
using Parley.Core.Platform;
using Parley.Core.Tests.Fakes;
using static Parley.Core.App.MainApp;

namespace Parley.Core.Tests.App;

public sealed class MainAppTests : AppTest
{
    private static readonly Tint Red = new(1, 0, 0, 1);
    private static readonly Tint HalfWhite = new(1, 1, 1, 0.5f);

    [Fact]
    public void NewApp_HasInitialState()
    {
        var app = test.App;
        Assert.Equal(("wss://chat.test/ws", "https://web.test/", "abcd1234"), (app.strWss, app.strWeb, app.strSession));
        Assert.Null(app.webSocket);
        Assert.Null(app.pageTOP);
        Assert.Equal(DateTime.MinValue, app.MessageDate);
        Assert.False(app.contentWasLoaded || app.needToUpdateFriendList || app.messengerDialogStatusVisible);
        Assert.Equal(("", "", ""), (app.strOwnerNAME, app.strOwnerUUID, app.deepLinkStarted));
        // activeButton and ExternalShared exist from the start with empty texts, so code can read
        // them before a conversation is chosen or anything is shared.
        Assert.Equal(("", "", myItemType.user, false, myItemStatus.friend),
            (app.activeButton.uuid, app.activeButton.title, app.activeButton.type, app.activeButton.isOwner, app.activeButton.status));
        Assert.Equal(("", "", ""), (app.ExternalShared.type, app.ExternalShared.data, app.ExternalShared.size));
    }

    [Fact]
    public void OnCreated_SetsUpPermissionsBarsAndWebView()
    {
        // With the camera already granted, the request below must name the microphone alone.
        test.Engine.GrantedPermissions.Add("android.permission.CAMERA");
        test.Engine.LaunchUrl = "parley://open?@bob";

        test.App.OnCreated();

        Assert.Equal(["android.permission.RECORD_AUDIO"], test.Engine.RequestedPermissions);
        // The order matters here: both bars are made translucent before either gets its colour.
        Assert.Equal(
            ["status TranslucentOverContent", "navigation TranslucentOverContent", "navigation FF000000", "status FF000000"],
            test.Bars.Changes);
        // Global settings have to be in place before the first web view is created; the fake notes
        // which came first.
        Assert.True(test.WebViews.GlobalSettingsBeforeCreate);
        Assert.Equal(new WebViewGlobalSettings(true, true), test.WebViews.GlobalSettings);
        var settings = test.Page.Settings!;
        Assert.Equal(["web.test"], settings.TrustedPermissionDomains);
        Assert.Equal(
            (true, false, false, 100, false, false),
            (settings.AcceptThirdPartyCookies, settings.HandleBackButton, settings.LongPressCallout, settings.TextZoomPercent, settings.DragInteraction, settings.ContextMenuDownload));
        // The page starts 24 down, and taking 24 and 48 from 900 leaves a height of 828.
        Assert.Equal((0, 24, 480, 900 - 24 - 48), test.Page.Frame);
        Assert.Same(test.Sound, test.App.audioSource);
        // The launch link is kept for later; creation itself loads no page.
        Assert.Equal("parley://open?@bob", test.App.deepLinkStarted);
        Assert.Empty(test.Page.LoadedUrls);
    }

    [Fact]
    public void OnSceneStarted_PrefillsFromStoresAndStartsPush()
    {
        // The two values come from different stores: the login from the preferences, the password
        // from the credentials.
        test.Preferences.Values["login"] = "ann@example.org";
        test.Credentials.Values["passw"] = "secret1";

        test.Started();

        Assert.True(test.Engine.RunInBackground);
        Assert.True(test.Engine.NeverSleep);
        Assert.Equal(("ann@example.org", "secret1"), (test.Ui.InputLogin.Text, test.Ui.InputPassw.Text));
        Assert.Equal(["Initialize push-app-id", "SetupDefaultLiveActivity", "RequestNotificationPermission True"], test.Push.Calls);
        Assert.Empty(test.Sockets.Created);
    }

    [Fact]
    public void OnSceneStarted_NothingStoredAndPermissionGranted_EmptyFieldsNoRequest()
    {
        // An empty store overwrites what the field held, so the typed text must be gone after the
        // start.
        test.Ui.InputLogin.Text = "typed";
        test.Push.HasNotificationPermission = true;

        test.Started();

        Assert.Equal(("", ""), (test.Ui.InputLogin.Text, test.Ui.InputPassw.Text));
        Assert.DoesNotContain("RequestNotificationPermission True", test.Push.Calls);
    }

    [Theory]
    [InlineData("a@bcd.efgh", "123456", true)]
    [InlineData("a@bcd.efg", "123456", false)]
    [InlineData("a@bcd.efgh", "12345", false)]
    [InlineData("abcdefghij.", "123456", false)]
    [InlineData("abcdefghij@", "123456", false)]
    public void LoginButtonClick_ValidatesLengthsAndMarks(string login, string password, bool connects)
    {
        test.Started();
        test.App.contentWasLoaded = true;
        test.App.needToUpdateFriendList = true;
        test.Ui.InputLogin.Text = login;
        test.Ui.InputPassw.Text = password;

        test.App.LoginButtonClick();

        Assert.Equal(connects ? 1 : 0, test.Sockets.Created.Count);
        // A refused click leaves the panel and both flags as they were; an accepted one hides the
        // panel and clears the flags, so the new session starts without the state of the last.
        Assert.Equal(!connects, test.Ui.LoginPanel.Visible);
        Assert.Equal(!connects, test.App.contentWasLoaded);
        Assert.Equal(!connects, test.App.needToUpdateFriendList);
    }

    /// <summary>
    /// In the first row both fields are bad, yet the login alone turns red, because checking stops
    /// at the first failure. In the second the login passes and the five-character password is
    /// marked.
    /// </summary>
    [Theory]
    [InlineData("bad", "bad", true)]
    [InlineData("ann@example.org", "12345", false)]
    public void LoginButtonClick_Invalid_MarksFirstBadFieldThenResetsBoth(string login, string password, bool loginMarked)
    {
        test.Started();
        test.Ui.InputLogin.Text = login;
        test.Ui.InputPassw.Text = password;

        test.App.LoginButtonClick();
        var marked = loginMarked ? (Red, HalfWhite) : (HalfWhite, Red);
        Assert.Equal(marked, (test.Ui.InputLogin.FrameTint, test.Ui.InputPassw.FrameTint));

        // The mark lasts 0.3 seconds: at 0.29 it still shows, and the further 0.01 brings the
        // reset.
        test.Engine.Advance(TimeSpan.FromSeconds(0.29));
        Assert.Equal(marked, (test.Ui.InputLogin.FrameTint, test.Ui.InputPassw.FrameTint));

        test.Engine.Advance(TimeSpan.FromSeconds(0.01));
        Assert.Equal((HalfWhite, HalfWhite), (test.Ui.InputLogin.FrameTint, test.Ui.InputPassw.FrameTint));
    }

    /// <summary>
    /// These values meet the length rules, so the refusal comes from the separator alone. Sent as
    /// they are, they would split into extra fields and shift the ones behind them.
    /// </summary>
    [Theory]
    [InlineData("ann▬@example.org", "secret1", "", 0)]
    [InlineData("ann@example.org", "sec▬ret1", "", 1)]
    [InlineData("ann@example.org", "secret1", "12▬34", 2)]
    public void LoginButtonClick_FieldHoldsSeparator_StaysAndMarksThatField(string login, string password, string code, int markedField)
    {
        test.Started();
        test.Ui.InputLogin.Text = login;
        test.Ui.InputPassw.Text = password;
        test.Ui.InputCodes.Text = code;
        // Hidden first, so that its return can be told apart: the panel is shown again when the
        // code field is the marked one, since the mark would otherwise be out of sight.
        test.Ui.CodesPanel.Hide();

        test.App.LoginButtonClick();

        Assert.Empty(test.Sockets.Created);
        Assert.True(test.Ui.LoginPanel.Visible);
        Assert.Equal(markedField == 2, test.Ui.CodesPanel.Visible);
        FakeTextField[] fields = [test.Ui.InputLogin, test.Ui.InputPassw, test.Ui.InputCodes];
        Assert.Equal(fields.Select((_, i) => i == markedField ? Red : HalfWhite), fields.Select(f => f.FrameTint));
        // The log line names the character but repeats no field content, which could be a
        // password.
        Assert.Contains("Sign-in not started: a field holds the character ▬", test.Engine.Logs);

        test.Engine.Advance(TimeSpan.FromSeconds(0.3));
        Assert.All(fields, f => Assert.Equal(HalfWhite, f.FrameTint));
    }

    [Fact]
    public void LoginButtonClick_NoNetwork_ChangesNothing()
    {
        test.Started();
        test.Engine.IsNetworkReachable = false;
        test.Ui.InputLogin.Text = "bad";

        test.App.LoginButtonClick();
        // Lets delayed work run before the state is checked.
        test.Engine.Advance(TimeSpan.FromSeconds(1));

        Assert.Empty(test.Sockets.Created);
        Assert.Equal(HalfWhite, test.Ui.InputLogin.FrameTint);
        Assert.True(test.Ui.LoginPanel.Visible);
    }

    [Fact]
    public void OnFrame_SignInTyped_PreparesThePageOnce()
    {
        test.Preferences.Values["login"] = "ann@example.org";
        test.Started();
        test.App.OnFrame();
        // A stored login is not enough; preparation waits until the password field has text too.
        Assert.Empty(test.Page.Prepared);

        test.Ui.InputPassw.Text = "s";
        test.App.OnFrame();
        // Further typing must not prepare the page again, so the list below holds a single
        // address.
        test.Ui.InputPassw.Text = "se";
        test.App.OnFrame();

        Assert.Equal([test.App.strWeb + "resources/html/mobile.html?session=" + test.App.strSession], test.Page.Prepared);
    }

    [Fact]
    public void OnAfterFrameUpdates_EvaluatesBackOncePerRelease()
    {
        test.Started();

        // Three frames with the key up, released and up again must give one call, from the middle
        // frame.
        test.App.OnAfterFrameUpdates();
        test.Engine.BackKeyReleased = true;
        test.App.OnAfterFrameUpdates();
        test.Engine.BackKeyReleased = false;
        test.App.OnAfterFrameUpdates();

        Assert.Equal(["backButtonClicked();"], test.Page.Evaluated);
    }

    [Fact]
    public void ShowWebComponent_ShowsAndHidesWithoutAnimation()
    {
        test.Started();

        test.App.ShowWebComponent(true);
        Assert.True(test.Page.Visible);
        test.App.ShowWebComponent(false);
        Assert.False(test.Page.Visible);
        // Showing and hiding each set a transition duration of 0.4.
        Assert.Equal([0.4, 0.4], test.Page.TransitionDurations);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(204)]
    public void PageFinished_Loaded_TurnsBarsVisibleAndAsksOwnData(int status)
    {
        test.Connected();
        // Drops the changes made during creation, so that the list starts with those of the page
        // load.
        test.Bars.Changes.Clear();

        test.Page.RaisePageFinished(status, "https://web.test/x");
        test.Page.RaisePageFinished(status, "https://web.test/x");

        // Compares the first load's four changes and leaves open what the second load adds.
        Assert.Equal(["status Visible", "navigation Visible", "navigation FF252D3A", "status FF252D3A"], test.Bars.Changes[..4]);
        // Each finished load asks for the own data again, because a freshly loaded page has none
        // yet.
        Assert.Equal(["HELLO▬", "GET_OWN_DATA", "GET_OWN_DATA"], test.Link.Sent);
    }

    /// <summary>
    /// Losing the network has the same effect on pause and on resume. The link and contentWasLoaded
    /// are left alone, so a later resume can still decide whether to reconnect.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PauseChanged_NoNetwork_HidesPageShowsLoginLeavesLink(bool paused)
    {
        test.Connected();
        test.App.ShowWebComponent(true);
        test.App.contentWasLoaded = true;
        test.Engine.IsNetworkReachable = false;

        test.App.OnPauseChanged(paused);

        Assert.False(test.Page.Visible);
        Assert.True(test.Ui.LoginPanel.Visible);
        Assert.True(test.App.contentWasLoaded);
        Assert.Single(test.Sockets.Created);
        Assert.False(test.Link.CloseStarted);
    }

    /// <summary>
    /// contentWasLoaded is still false here, and resume checks it before the link; a closed link is
    /// therefore not replaced.
    /// </summary>
    [Fact]
    public void Resume_BeforeContentLoaded_DoesNothingEvenWithLinkClosed()
    {
        test.Connected();
        test.Link.CloseByServer(1006);

        test.App.OnPauseChanged(false);

        Assert.Single(test.Sockets.Created);
        Assert.Empty(test.Page.Evaluated);
    }

    [Fact]
    public void Resume_LinkNotOpen_ResetsFlagsShowsReconnectAndConnects()
    {
        test.Connected();
        test.App.contentWasLoaded = true;
        test.App.needToUpdateFriendList = true;
        test.Link.CloseByServer(1006);

        // Pausing with a dead link opens nothing; the second socket appears on resume.
        test.App.OnPauseChanged(true);
        Assert.Single(test.Sockets.Created);

        test.App.OnPauseChanged(false);

        Assert.Equal(2, test.Sockets.Created.Count);
        // The flags are cleared because the new link starts over with HELLO and has to load the
        // content again.
        Assert.False(test.App.contentWasLoaded || test.App.needToUpdateFriendList);
        Assert.Equal(["document.getElementById('welcome_caption').innerText='reconnect...'"], test.Page.Evaluated);
        // test.Link is now the second socket, so its list holds its own HELLO and nothing from the
        // first.
        test.Link.Open();
        Assert.Equal(["HELLO▬"], test.Link.Sent);
    }

    /// <summary>
    /// An offer needs three things at once: a user conversation, non-empty shared data and an open
    /// dialog. Each of the last three rows takes one of them away.
    /// </summary>
    [Theory]
    [InlineData(myItemType.user, "shared", true, true)]
    [InlineData(myItemType.channel, "shared", true, false)]
    [InlineData(myItemType.user, "shared", false, false)]
    [InlineData(myItemType.user, "", true, false)]
    public void Resume_LinkOpen_OffersSharedContentOnlyInOpenUserConversation(myItemType type, string data, bool dialogOpen, bool offered)
    {
        test.Connected();
        test.App.contentWasLoaded = true;
        test.App.activeButton.type = type;
        test.App.ExternalShared.data = data;
        test.App.messengerDialogStatusVisible = dialogOpen;

        test.App.OnPauseChanged(false);

        // In this verbatim string \n stays a backslash and an n; JavaScript turns it into the line
        // break.
        string[] offer = [@"ConfirmationBox('EXTERNAL DATA AVAILABLE \n ADD IT?',true).then(()=>{location.href='webbridge://send_external_data';})"];
        Assert.Equal(offered ? offer : [], test.Page.Evaluated);
        Assert.Single(test.Sockets.Created);
    }
}
