using System.Text;
using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Runtime.WebView;

namespace Parley.Runtime.Tests.WebView;

public class MobilePageAccountTests
{
    [Fact]
    public void OwnerCalls_ShowNameLoginAndPictureInHeader()
    {
        var harness = PageHarness.WithMobilePage();
        const string name = "Ann O'Neil \"A\"";
        const string image = "http://127.0.0.1:5080/media/u1/userImage.jpg?_=1&session=abcd1234";
        var version = harness.Page.Version;

        harness.Run(PageCall.Of($"document.getElementById('ownerName').innerText='{name}'"));
        harness.Run(PageCall.Of($"document.getElementById('ownerLogin').innerText='@{"ann@example.org"}'"));
        harness.Run(PageCall.Of($"document.getElementById('ownerImage').src='{image}'"));
        harness.Run(PageCall.Of($"document.getElementById('welcome_caption').innerText='reconnect...'"));

        Assert.Equal(name, harness.Page.Owner.Name);
        Assert.Equal("@ann@example.org", harness.Page.Owner.Login);
        Assert.Equal(image, harness.Page.Owner.ImageUrl);
        Assert.Equal("reconnect...", harness.Page.Owner.WelcomeCaption);
        Assert.True(harness.Page.Version > version);
    }

    [Fact]
    public void SharedContentOffer_Confirmed_AppReceivesSendExternalData()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(Offer());

        var box = Assert.Single(harness.Page.Dialogs.Open);
        Assert.Equal(DialogKind.Confirmation, box.Kind);
        Assert.Equal("EXTERNAL DATA AVAILABLE \n ADD IT?", box.Text);
        Assert.Equal(["OK", "Cancel"], box.Buttons.Select(button => button.Label));

        harness.Page.ConfirmDialog();
        Assert.Empty(harness.Messages);
        harness.Runtime.Pump();

        Assert.Equal(["webbridge://send_external_data"], harness.Messages);
        Assert.Empty(harness.Page.Dialogs.Open);
    }

    [Fact]
    public void SharedContentOffer_CancelledOrClosedByBack_SendsNothing()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(Offer());
        harness.Run(Offer());
        Assert.Equal(2, harness.Page.Dialogs.Open.Count);

        harness.Page.CancelDialog();
        harness.Run(PageCall.Of($"backButtonClicked();"));
        harness.Runtime.Pump();

        Assert.Empty(harness.Messages);
        Assert.Empty(harness.Page.Dialogs.Open);
    }

    [Theory]
    [InlineData("INCORRECT")]
    [InlineData("APPROVED!")]
    public void ConfirmationBox_WithoutCancel_IsMessageWithOk(string text)
    {
        var harness = PageHarness.WithMobilePage();

        harness.Run(PageCall.Of($"ConfirmationBox('{text}',false)"));

        var box = Assert.Single(harness.Page.Dialogs.Open);
        Assert.Equal((DialogKind.Message, text), (box.Kind, box.Text));
        Assert.Equal("OK", Assert.Single(box.Buttons).Label);
        harness.Page.ConfirmDialog();
        Assert.Empty(harness.Page.Dialogs.Open);
    }

    [Fact]
    public void WaitingDialog_ShownClosedAndClosedByBackKey()
    {
        var harness = PageHarness.WithMobilePage();

        harness.Run(PageCall.Of($"showDialog(dialogWaiting)"));
        Assert.Equal(DialogKind.Waiting, Assert.Single(harness.Page.Dialogs.Open).Kind);
        harness.Run(PageCall.Of($"closeDialog(dialogWaiting)"));
        Assert.Empty(harness.Page.Dialogs.Open);
        Assert.Equal("false", harness.Run(PageCall.Of($"closeDialog(dialogWaiting)")));

        harness.Run(PageCall.Of($"showDialog(dialogWaiting)"));
        harness.Page.PressBack();
        Assert.Empty(harness.Page.Dialogs.Open);
        Assert.Equal("true", harness.Run(PageCall.Of($"showDialog(dialogWaiting)")));
    }

    [Fact]
    public void BackButtonClicked_ClosesTopDialogOnly()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"ConfirmationBox('first',false)"));
        harness.Run(PageCall.Of($"showDialog(dialogWaiting)"));

        Assert.Equal("true", harness.Run(PageCall.Of($"backButtonClicked();")));

        Assert.Equal("first", Assert.Single(harness.Page.Dialogs.Open).Text);
    }

    [Fact]
    public void ShowUserProfileDialog_OwnProfile_EditableAndSavedEncoded()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"showUserProfileDialog({{title:'{"Ann & Bo"}',image:'{"http://h/media/u1/userImage.jpg"}',desc:'{"line1\nline2"}',wallet:'{"0"}',login:'{"ann"}',mailo:'{"ann@example.org"}',access:{true},}})"));

        var profile = Assert.Single(harness.Page.Dialogs.Open);
        Assert.Equal((DialogKind.Profile, "Ann & Bo", "http://h/media/u1/userImage.jpg"), (profile.Kind, profile.Title, profile.ImageUrl));
        Assert.Equal("ann@example.org", profile.Field("mailo")?.Value);
        Assert.True(profile.Field("title")?.Editable);

        harness.Page.EditDialogField(profile, "title", "Ann=B;o");
        harness.PressButton(profile, "Save");
        harness.Runtime.Pump();

        Assert.Equal(
            "webbridge://save_owner_profile?image64=&title=Ann%3DB%3Bo&desc=line1%0Aline2&login=ann",
            Assert.Single(harness.Messages));
    }

    [Fact]
    public void TapOwner_AsksForOwnProfile()
    {
        var harness = PageHarness.WithMobilePage();

        harness.Page.TapOwner();
        harness.Runtime.Pump();

        Assert.Equal("webbridge://open_user_profile?id=", Assert.Single(harness.Messages));
    }

    [Fact]
    public void ShowUserProfileDialog_OtherUser_ReadOnlyWithoutMail()
    {
        var harness = PageHarness.WithMobilePage();
        harness.Run(PageCall.Of($"showUserProfileDialog({{title:'Bo',image:'',desc:'',wallet:'5',login:'bo',mailo:'hidden',access:false,}})"));

        var profile = Assert.Single(harness.Page.Dialogs.Open);
        Assert.Null(profile.Field("mailo"));
        Assert.All(profile.Fields, field => Assert.False(field.Editable));
        Assert.Equal(["Call me back", "Close"], profile.Buttons.Select(button => button.Label));
    }

    [Fact]
    public void PhoneCallback_ShowsBothValues()
    {
        var harness = PageHarness.WithMobilePage();

        harness.Run(PageCall.Of($"phoneCallback('{"+123"}','{"later"}')"));

        Assert.Equal("+123\nlater", Assert.Single(harness.Page.Dialogs.Open).Text);
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("Привет, мир! http://x.org/?a=1&b=2")]
    [InlineData("")]
    public void Base64EncodeDecode_EncodesUtf8AndDecodesBack(string text)
    {
        var harness = PageHarness.WithMobilePage();

        var encoded = harness.Run(PageCall.Of($"base64EncodeDecode(true,'{text}')"));

        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(text)), encoded);
        Assert.Equal(text, harness.Run(PageCall.Of($"base64EncodeDecode(false,'{encoded}')")));
    }

    // The app writes the line break of the box text as the two characters backslash and n.
    private static PageCall Offer() =>
        PageCall.Of($"ConfirmationBox('EXTERNAL DATA AVAILABLE \\n ADD IT?',true).then(()=>{{location.href='webbridge://send_external_data';}})");
}
