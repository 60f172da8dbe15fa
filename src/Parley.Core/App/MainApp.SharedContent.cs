using System.Text.RegularExpressions;
using Parley.Core.PageCalls;
using Parley.Core.PageCommands;
using Parley.Core.Platform;

namespace Parley.Core.App;

/// <summary>Content other programs share into the app: read into <see cref="ExternalShared"/>, offered, and sent on confirmation.</summary>
public sealed partial class MainApp
{
    private static readonly string[] SharedPictureExtensions = [".JPG", ".JPEG", ".PNG"];

    /// <summary>
    /// Reads the pending share of the current intent: a text without its tags and with each line feed
    /// as "&lt;br&gt;&lt;br&gt;", or a JPEG or PNG file scaled to the gallery bound. A share that
    /// cannot be read keeps what was pending before.
    /// </summary>
    public void readExternalShared() => Guarded("Shared content", () =>
    {
        var intent = platform.Share;
        switch (intent.Type)
        {
            case "text/plain":
                ReadSharedText(intent);
                break;
            case "image/jpeg" or "image/*" or "image/png":
                ReadSharedPicture(intent);
                break;
        }
    });

    /// <summary>A share that arrived while the app runs in front (a paste): read at once, and offered at once when a user's conversation is open.</summary>
    public void ExternalSharedArrived()
    {
        readExternalShared();
        if (ConversationTakesShare)
        {
            OfferExternalShared();
        }
    }

    private bool ConversationTakesShare => activeButton.type == myItemType.user && ExternalShared.data.Length > 0 && messengerDialogStatusVisible;

    private void ReadSharedText(IShareIntent intent)
    {
        ExternalShared.type = "text";
        if (intent.GetStringExtra(IShareIntent.ExtraText) is not { } text)
        {
            return;
        }

        ExternalShared.data = Regex.Replace(text, "<[^>]*>", "").Replace("\n", "<br><br>", StringComparison.Ordinal);
        ExternalShared.size = ";";
        intent.RemoveExtra(IShareIntent.ExtraText);
    }

    private void ReadSharedPicture(IShareIntent intent)
    {
        if (intent.GetStreamExtra(IShareIntent.ExtraStream) is not { } address || intent.QueryDataColumn(address) is not { } path)
        {
            return;
        }

        try
        {
            if (IsSharedPicturePath(path))
            {
                var (jpeg, h) = ScaledJpeg(path);
                ExternalShared.type = "image";
                ExternalShared.data = Convert.ToBase64String(jpeg);
                ExternalShared.size = $"300;{h}";
            }
        }
        finally
        {
            intent.RemoveExtra(IShareIntent.ExtraStream);
        }
    }

    /// <summary>A picture extension somewhere after the path's first character, in any letter case.</summary>
    private static bool IsSharedPicturePath(string path)
    {
        var upper = path.ToUpperInvariant();
        return upper.Length > 1 && SharedPictureExtensions.Any(extension => upper.IndexOf(extension, 1, StringComparison.Ordinal) >= 1);
    }

    /// <summary>Sends the pending share to the open conversation: a text through the page's encoding, a picture as it is; then nothing is pending.</summary>
    private void SendExternalData(PageCommand command)
    {
        // A text share that carried no text leaves the type set but nothing to send.
        if (ExternalShared.data.Length == 0)
        {
            return;
        }

        switch (ExternalShared.type)
        {
            case "text":
                var mData = getEscapedURL(ExternalShared.data);
                WebView.Evaluate(PageCall.Of($"base64EncodeDecode(true,'{mData}')"), encoded => Guarded("Shared text", () => SendSharedContent(encoded, "0")));
                break;
            case "image":
                SendSharedContent(ExternalShared.data, "1");
                break;
        }
    }

    private void SendSharedContent(string data, string type)
    {
        SendDataToServer(Frame.Join("MESSAGE_SEND", activeButton.uuid, data, type, SendingTime(), "0", "EN", ExternalShared.size));
        ExternalShared.type = "";
        ExternalShared.data = "";
        ExternalShared.size = "";
    }
}
