/*
 * Covers content shared from another app, from reading the share intent to sending it as a
 * message. readExternalShared fills the ExternalShared record and removes the extra it has used;
 * the user is then asked, and the page's webbridge address starts the sending. Text first makes a
 * trip through the page to be encoded, while a picture is already Base64 and goes out at once.
 * Sending empties the record, so the same content is not offered twice.
 */
using System.Text;
using Parley.Core.App;
using Parley.Core.Platform;
using Parley.Core.Tests.ServerMessages;

namespace Parley.Core.Tests.App;

public sealed class SharedContentTests : SignedInTest
{
    /// <summary>
    /// Opens a conversation with user u2 and clears the scripts run during sign-in, so that
    /// Evaluated holds just those of the test.
    /// </summary>
    public SharedContentTests()
    {
        test.App.activeButton.uuid = "u2";
        test.App.activeButton.type = MainApp.myItemType.user;
        test.Page.Evaluated.Clear();
    }

    /// <summary>
    /// Looks the record up on each use, so a test still sees the current one if the app replaces
    /// it.
    /// </summary>
    private MainApp.ExternalSharedRecord Shared => test.App.ExternalShared;

    [Fact]
    public void ReadExternalShared_Text_DropsTagsWritesLineFeedsAsBreaksAndIsReadOnce()
    {
        test.Share.ShareText("Look <b>here</b>:\nhttps://x.test\r\nbye");

        test.App.readExternalShared();

        // Each line feed becomes two breaks and the carriage return stays. Tags are removed before
        // the breaks are put in, or the breaks would go with them.
        Assert.Equal(["text", "Look here:<br><br>https://x.test\r<br><br>bye", ";"], [Shared.type, Shared.data, Shared.size]);
        Assert.False(test.Share.Has(IShareIntent.ExtraText));
    }

    [Fact]
    public void ReadExternalShared_TextWithoutText_OnlySetsTheType()
    {
        // Shows that a share without text changes the type but keeps the earlier data.
        Shared.data = "earlier";
        test.Share.Type = "text/plain";

        test.App.readExternalShared();

        Assert.Equal(["text", "earlier"], [Shared.type, Shared.data]);
    }

    /// <summary>
    /// The preview is 300 wide and its height keeps the proportions, rounded down: 300 × 341 / 512
    /// is 199.8 and gives 199, and 300 × 512 / 341 is 450.4 and gives 450.
    /// </summary>
    [Theory]
    [InlineData(512, 341, "300;199")]
    [InlineData(341, 512, "300;450")]
    [InlineData(512, 512, "300;300")]
    [InlineData(512, 170, "300;99")]
    public void ReadExternalShared_Picture_IsTheScaledJpegWithItsPreviewSize(int width, int height, string size)
    {
        test.Gallery.AddImage("/home/ann/cat.png", width, height);
        test.Share.SharePicture("image/png", "/home/ann/cat.png");

        test.App.readExternalShared();

        // The fake gallery returns this readable text as its JPEG, which shows the size, bound and
        // quality it was asked for.
        var jpeg = Convert.ToBase64String(Encoding.ASCII.GetBytes($"jpeg {width}x{height} within 512 at 75"));
        Assert.Equal(["image", jpeg, size], [Shared.type, Shared.data, Shared.size]);
        Assert.False(test.Share.Has(IShareIntent.ExtraStream));
    }

    /// <summary>
    /// Letter case in the extension does not matter, but its dot may not be the first character, so
    /// .PNG alone is refused.
    /// </summary>
    [Theory]
    [InlineData("image/jpeg", "/p/HOLIDAY.jpeg", true)]
    [InlineData("image/*", "/p/a.JpEg", true)]
    [InlineData("image/png", ".PNG", false)]
    [InlineData("image/png", "/p/a.gif", false)]
    [InlineData("image/gif", "/p/a.png", false)]
    public void ReadExternalShared_PicturePath_AcceptedByItsExtensionAfterTheFirstCharacter(string type, string path, bool accepted)
    {
        test.Gallery.AddImage(path, 512, 512);
        test.Share.SharePicture(type, path);

        test.App.readExternalShared();

        Assert.Equal(accepted ? "image" : "", Shared.type);
        // A refused path still uses up the extra; a type that is not handled, such as image/gif,
        // leaves it in the intent.
        Assert.Equal(type == "image/gif", test.Share.Has(IShareIntent.ExtraStream));
    }

    /// <summary>
    /// With no path found for the stream, neither the pending record nor the intent may change.
    /// </summary>
    [Fact]
    public void ReadExternalShared_StreamWithoutARow_KeepsTheExtraAndWhatWasPending()
    {
        Shared.type = "text";
        Shared.data = "earlier";
        test.Share.SharePicture("image/png", path: null);

        test.App.readExternalShared();

        Assert.Equal(["text", "earlier"], [Shared.type, Shared.data]);
        Assert.True(test.Share.Has(IShareIntent.ExtraStream));
    }

    [Theory]
    [InlineData(MainApp.myItemType.user, true, true)]
    [InlineData(MainApp.myItemType.user, false, false)]
    [InlineData(MainApp.myItemType.channel, true, false)]
    public void ExternalSharedArrived_ReadsAtOnceAndOffersOnlyInAnOpenUserConversation(MainApp.myItemType type, bool dialogOpen, bool offered)
    {
        test.App.activeButton.type = type;
        test.App.messengerDialogStatusVisible = dialogOpen;
        test.Share.ShareText("pasted");

        test.App.ExternalSharedArrived();

        // The content is read in all three cases; the open user conversation decides just whether
        // the offer is made.
        Assert.Equal(["text", "pasted"], [Shared.type, Shared.data]);
        Assert.Equal(offered, test.Page.Evaluated.Any(call => call.StartsWith("ConfirmationBox('EXTERNAL DATA AVAILABLE", StringComparison.Ordinal)));
        Assert.Empty(test.Link.Sent);
    }

    [Fact]
    public void SendExternalData_Text_GoesThroughThePagesEncodingThenEmptiesTheRecord()
    {
        Shared.type = "text";
        Shared.data = "Hi 'you'";
        Shared.size = ";";

        test.Page.RaiseMessage("webbridge://send_external_data");
        Assert.Equal(["base64EncodeDecode(true,'Hi \\'you\\'')"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
        // Switches the conversation while the page is still encoding. The frame below goes to u3,
        // so the recipient is read when the result arrives, not when sending starts.
        test.App.activeButton.uuid = "u3";
        test.Page.Complete("SGk=");

        Assert.Equal([$"MESSAGE_SEND▬u3▬SGk=▬0▬{SendingTime()}▬0▬EN▬;"], test.Link.Sent);
        Assert.Equal(["", "", ""], [Shared.type, Shared.data, Shared.size]);
    }

    [Fact]
    public void SendExternalData_Picture_IsSentAtOnceUnchanged()
    {
        Shared.type = "image";
        Shared.data = "/9j/AAA=";
        Shared.size = "300;199";

        test.Page.RaiseMessage("webbridge://send_external_data");

        Assert.Empty(test.Page.Evaluated);
        // The field after the data is 1 for a picture and 0 for text, and the last one carries the
        // preview size.
        Assert.Equal([$"MESSAGE_SEND▬u2▬/9j/AAA=▬1▬{SendingTime()}▬0▬EN▬300;199"], test.Link.Sent);
        Assert.Equal("", Shared.data);
    }

    /// <summary>
    /// Both the type and the data must be filled; a type alone sends nothing.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("text", "")]
    public void SendExternalData_NothingPending_DoesNothing(string type, string data)
    {
        Shared.type = type;
        Shared.data = data;

        test.Page.RaiseMessage("webbridge://send_external_data");

        Assert.Empty(test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
    }

    /// <summary>
    /// Formats the fake clock's time with the app's own converter, so the expected frame matches to
    /// the character.
    /// </summary>
    private string SendingTime() => test.App.Times.ProtocolText(test.Clock.Now.DateTime);
}
