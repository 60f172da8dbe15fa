/*
 * Checks how account frames from the server become app state, script calls on the page and
 * answering frames. The constructor connects with a login and password, and each test then feeds
 * in frames whose fields are separated by ▬. The frames form a chain: HELLO is answered with
 * GET_USER, an accepted GET_USER loads the page, and GET_OWN_DATA goes on to GET_FRIENDS unless
 * the content was already loaded. A frame with a missing or malformed field is abandoned with a
 * log line, and the next one is still handled.
 */
using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.ServerMessages;

public sealed class AccountTests : AppTest
{
    /// <summary>
    /// Connecting already sends HELLO▬, so a sent list holding only that frame means the tested
    /// frame caused no answer.
    /// </summary>
    public AccountTests() => test.Connected("ann@example.org", "secret1");

    /// <summary>
    /// Built from the clock each time it is read, so it equals the address the app produced only
    /// while the clock stands still.
    /// </summary>
    private string Picture => $"https://web.test/media/u1/userImage.jpg?_={test.Clock.Now.Ticks}&session=abcd1234";

    [Theory]
    [InlineData("HELLO")]
    [InlineData("HELLO▬")]
    public void Hello_SendsSignInFrameFromTheFieldsAndVersion(string greeting)
    {
        test.Ui.InputCodes.Text = "4711";

        test.Receive(greeting);

        Assert.Equal("GET_USER▬ann@example.org▬secret1▬4711▬1.0.0", test.Link.Sent[^1]);
    }

    /// <summary>
    /// An empty frame is dropped before any logging, unlike an unknown command, which leaves an
    /// empty log line.
    /// </summary>
    [Fact]
    public void EmptyFrame_DoesNothing()
    {
        var logs = test.Engine.Logs.Count;

        test.App.ReadServerMessage("");

        Assert.Equal(logs, test.Engine.Logs.Count);
    }

    /// <summary>
    /// Command names are case-sensitive: hello is as unknown as FOO, so two frames give two empty
    /// lines.
    /// </summary>
    [Fact]
    public void UnknownCommand_LogsOneEmptyLine()
    {
        var logs = test.Engine.Logs.Count;

        test.App.ReadServerMessage("FOO▬1");
        test.App.ReadServerMessage("hello");

        Assert.Equal(["", ""], test.Engine.Logs[logs..]);
        Assert.Empty(test.Page.Evaluated);
    }

    /// <summary>
    /// The fields after OK are uuid, name, encryption flag and VIP state. The login is kept in the
    /// preferences but the password only in the credential store. With the flag at 0 the page
    /// address is loaded directly and no job is left running.
    /// </summary>
    [Fact]
    public void GetUserOk_OpensAccountAndLoadsPlainPage()
    {
        test.Receive("GET_USER▬OK▬u1▬Ann▬0▬0");

        Assert.Equal("u1", test.App.strOwnerUUID);
        Assert.Equal("Ann", test.App.strOwnerNAME);
        Assert.Equal(0, test.App.userVipState);
        Assert.Equal("ann@example.org", test.Preferences.Values["login"]);
        Assert.Equal("secret1", test.Credentials.Values["passw"]);
        Assert.False(test.Preferences.Values.ContainsKey("passw"));
        Assert.EndsWith("data\\u1.xml", test.App.XmlClass.XML_MessengerPath, StringComparison.Ordinal);
        Assert.Contains("Login u1", test.Push.Calls);
        Assert.Equal(["https://web.test/resources/html/mobile.html?session=abcd1234"], test.Page.LoadedUrls);
        Assert.Equal(0, test.Engine.RunningJobs);
    }

    /// <summary>
    /// A name of 300 characters is longer than common file systems accept, so the history file
    /// cannot be opened. That costs one log line and leaves the path empty, but sign-in and page
    /// loading go on.
    /// </summary>
    [Fact]
    public void GetUserOk_UuidTooLongForFileName_NoHistoryOneLineAndPageLoads()
    {
        var uuid = new string('u', 300);

        test.Receive($"GET_USER▬OK▬{uuid}▬Ann▬0▬0");

        Assert.Equal("", test.App.XmlClass.XML_MessengerPath);
        Assert.Null(test.App.XmlClass.XML_Messenger_Manager.DocumentElement);
        Assert.Single(test.Engine.Logs, line => line.StartsWith("History", StringComparison.Ordinal));
        Assert.Contains("Login " + uuid, test.Push.Calls);
        Assert.Equal(["https://web.test/resources/html/mobile.html?session=abcd1234"], test.Page.LoadedUrls);
    }

    /// <summary>
    /// The encryption flag 1 replaces the direct page load with a running job, so no address has
    /// been loaded yet when the frame is done.
    /// </summary>
    [Fact]
    public void GetUserOk_WithEncryptionFlag_StartsEncryptedLoadInstead()
    {
        test.Receive("GET_USER▬OK▬u1▬Ann▬1▬7");

        Assert.Equal(7, test.App.userVipState);
        Assert.Empty(test.Page.LoadedUrls);
        Assert.Equal(1, test.Engine.RunningJobs);
    }

    /// <summary>
    /// The login is stored before the VIP field is parsed and the owner is set only afterwards. A
    /// failure on "vip" therefore leaves the stored login in place and the owner uuid empty. The
    /// log must not show the password.
    /// </summary>
    [Fact]
    public void GetUserOk_BadVipField_KeepsStoredLoginAndStops()
    {
        test.Receive("GET_USER▬OK▬u1▬Ann▬0▬vip");

        Assert.Equal("ann@example.org", test.Preferences.Values["login"]);
        Assert.Equal("", test.App.strOwnerUUID);
        Assert.Empty(test.Page.LoadedUrls);
        Assert.StartsWith("Frame GET_USER abandoned: FormatException", test.Engine.Logs[^1], StringComparison.Ordinal);
        Assert.DoesNotContain(test.Engine.Logs, line => line.Contains("secret1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ERR_LOGIN", "ERROR LOGIN")]
    [InlineData("BAN", "YOU ARE BANNED")]
    [InlineData("VERSION", "OLDER VERSION")]
    [InlineData("DUPLICATE", "DUPLICATE")]
    public void GetUserRefusal_ShowsErrorPanelWithText(string code, string text)
    {
        test.Receive("GET_USER▬" + code);

        Assert.Equal(text, test.Ui.ErrorText.Text);
        Assert.True(test.Ui.ErrorPanel.Visible);
        Assert.False(test.Ui.CodesPanel.Visible);
        Assert.Equal(["HELLO▬"], test.Link.Sent);
    }

    /// <summary>
    /// Both codes open the codes panel, but REG keeps the code already typed while REG_REG empties
    /// the box.
    /// </summary>
    [Theory]
    [InlineData("REG", "4711")]
    [InlineData("REG_REG", "")]
    public void GetUserRegistration_ShowsCodesPanel(string code, string codesAfter)
    {
        test.Ui.InputCodes.Text = "4711";

        test.Receive("GET_USER▬" + code);

        Assert.True(test.Ui.CodesPanel.Visible);
        Assert.Equal(codesAfter, test.Ui.InputCodes.Text);
        Assert.False(test.Ui.ErrorPanel.Visible);
    }

    [Fact]
    public void GetUserUnknownCode_DoesNothing()
    {
        test.Receive("GET_USER▬XYZ");

        Assert.False(test.Ui.ErrorPanel.Visible);
        Assert.False(test.Ui.CodesPanel.Visible);
        Assert.Equal("", test.Ui.ErrorText.Text);
    }

    /// <summary>
    /// Name is field 1, login field 5 and uuid field 6; fields 2 to 4 are not used here. The
    /// apostrophe is escaped only in the script text, and strOwnerNAME keeps the plain name.
    /// </summary>
    [Fact]
    public void GetOwnData_ShowsNameLoginPictureAndContinuesChain()
    {
        test.Receive("GET_OWN_DATA▬Ann O'Neil▬x▬x▬x▬ann▬u1");

        Assert.Equal(
        [
            @"document.getElementById('ownerName').innerText='Ann O\'Neil'",
            "document.getElementById('ownerLogin').innerText='@ann'",
            $"document.getElementById('ownerImage').src='{Picture}'",
        ], test.Page.Evaluated);
        Assert.Equal("Ann O'Neil", test.App.strOwnerNAME);
        Assert.Equal("GET_FRIENDS", test.Link.Sent[^1]);
    }

    /// <summary>
    /// An empty login falls back to the uuid. Because the content is already loaded, the chain
    /// stops here instead of asking for friends.
    /// </summary>
    [Fact]
    public void GetOwnData_EmptyLoginAndContentLoaded_ShowsUuidAndSendsNothing()
    {
        test.App.contentWasLoaded = true;

        test.Receive("GET_OWN_DATA▬Ann▬▬▬▬▬u1");

        Assert.Equal("document.getElementById('ownerLogin').innerText='@u1'", test.Page.Evaluated[1]);
        Assert.Equal(["HELLO▬"], test.Link.Sent);
    }

    [Fact]
    public void SetOwnData_Refused_ShowsIncorrectAndSendsNothing()
    {
        test.Receive("SET_OWN_DATA▬");

        Assert.Equal(["ConfirmationBox('INCORRECT',false)"], test.Page.Evaluated);
        Assert.Equal(["HELLO▬"], test.Link.Sent);
        Assert.False(test.App.contentWasLoaded);
    }

    /// <summary>
    /// contentWasLoaded is set before own data is asked for again, so the reply refreshes the
    /// header without restarting the GET_FRIENDS chain.
    /// </summary>
    [Fact]
    public void SetOwnData_Accepted_ShowsDoneAndRereadsOwnData()
    {
        test.Receive("SET_OWN_DATA▬1");

        Assert.Equal(["ConfirmationBox('DONE',false)"], test.Page.Evaluated);
        Assert.True(test.App.contentWasLoaded);
        Assert.Equal("GET_OWN_DATA", test.Link.Sent[^1]);
    }

    /// <summary>
    /// Field 6 equals the signed-in uuid, which turns access on and shows the mail from field 7.
    /// The empty login in field 5 is replaced by the uuid, and the real line break in the
    /// description reaches the script as the two characters \n.
    /// </summary>
    [Fact]
    public void GetUserData_OwnProfile_PassesMailAndAccess()
    {
        test.App.strOwnerUUID = "u1";

        test.Receive("GET_USER_DATA▬Ann▬skip▬line1\nline2▬42▬▬u1▬ann@example.org");

        Assert.Equal(
            $@"showUserProfileDialog({{title:'Ann',image:'{Picture}',desc:'line1\nline2',wallet:'42',login:'u1',mailo:'ann@example.org',access:true,}})",
            Assert.Single(test.Page.Evaluated));
    }

    /// <summary>
    /// Field 7 is absent here and that is no error, because another user's mail is replaced by the
    /// word hidden.
    /// </summary>
    [Fact]
    public void GetUserData_OtherProfileWithoutField7_HidesMail()
    {
        test.App.strOwnerUUID = "me";

        test.Receive("GET_USER_DATA▬Bob▬▬desc▬0▬bob▬u1");

        Assert.Equal(
            $"showUserProfileDialog({{title:'Bob',image:'{Picture}',desc:'desc',wallet:'0',login:'bob',mailo:'hidden',access:false,}})",
            Assert.Single(test.Page.Evaluated));
    }

    [Fact]
    public void PhoneCallback_PassesBothValues()
    {
        test.Receive("PHONE_CALLBACK▬+49 30▬'ok'");

        Assert.Equal(@"phoneCallback('+49 30','\'ok\'')", Assert.Single(test.Page.Evaluated));
    }

    /// <summary>
    /// Both frames arrive in one call. The first lacks field 2 and is dropped whole, with no script
    /// call, and the second is handled as usual.
    /// </summary>
    [Fact]
    public void MissingField_AbandonsFrameAndNextFrameIsHandled()
    {
        test.Receive("PHONE_CALLBACK▬only", "SET_OWN_DATA▬1");

        Assert.Contains("Frame PHONE_CALLBACK abandoned: FormatException: PHONE_CALLBACK has no field 2.", test.Engine.Logs);
        Assert.Equal(["ConfirmationBox('DONE',false)"], test.Page.Evaluated);
    }
}
