using System.Globalization;
using Parley.Core.Media;
using Parley.Core.PageCommands;
using Parley.Core.Platform;

namespace Parley.Core.App;

/// <summary>The page's media commands: recording and sending a voice message, sending a picked or dropped picture or video, picking the profile picture.</summary>
public sealed partial class MainApp
{
    public const int RecordingSeconds = 30;
    public const int RecordingRate = 44100;
    public const int ShortestRecording = 5000;
    public const int VoiceBitRate = 64;

    /// <summary>"record" 1 starts recording; any other value stops it and sends what was recorded.</summary>
    private void MicrophoneRecord(PageCommand command)
    {
        var microphone = platform.Microphone;
        if (PageCommand.ReadInteger(command.Argument("record")) == 1)
        {
            recordedAudioClip = microphone.Start(loop: false, RecordingSeconds, RecordingRate);
            if (recordedAudioClip is null)
            {
                Page($"ConfirmationBox('No microphone found',false)");
            }
            return;
        }

        var position = microphone.GetPosition();
        microphone.End();
        if (position < ShortestRecording || recordedAudioClip is not { } recording)
        {
            return;
        }

        var values = new float[recording.samples * recording.channels];
        recording.GetData(values, 0);
        var clip = AudioClip.Create("playRecordClip", position, 1, RecordingRate);
        clip.SetData(values.AsSpan(0, Math.Min(position, values.Length)), 0);
        recordedAudioClip = clip;

        var base64String = Convert.ToBase64String(WavToMp3.ConvertWavToMp3(clip, VoiceBitRate, engine.Log));
        var amplitudeData = "";
        PageThen($"showDialog(dialogWaiting)", () =>
        {
            SendDataToServer(Frame.Join("MESSAGE_SEND", activeButton.uuid, base64String, "2", SendingTime(), "0", "EN", "0;0", amplitudeData));
            base64String = "";
            recordedAudioClip = null;
        });
    }

    private void OpenGallery(PageCommand command) =>
        platform.Gallery.PickImageOrVideo("Select media file", path => Guarded("Gallery pick", () => SendGalleryMedia(path)));

    /// <summary>A picture or video file dropped onto the open conversation, sent as a pick would be.</summary>
    public void SendDroppedMedia(string path) => Guarded("Dropped file", () => SendGalleryMedia(path));

    private void SelectProfileImage(PageCommand command) =>
        platform.Gallery.PickImage("", "image/*", path => Guarded("Profile picture pick", () =>
        {
            if (path is not null)
            {
                Page($"ProfileImageSelected('{Convert.ToBase64String(ScaledJpeg(path).Jpeg)}')");
            }
        }));

    private void SendGalleryMedia(string? path)
    {
        if (PrepareGalleryMedia(path, GallerySettings.OpenGallery) is not { } media)
        {
            return;
        }

        var base64String = media.base64String;
        PageThen($"showDialog(dialogWaiting)", () =>
        {
            var kind = ((int)activeButton.type).ToString(CultureInfo.InvariantCulture);
            var size = "300;" + media.h.ToString(CultureInfo.InvariantCulture);
            SendDataToServer(Frame.Join("MESSAGE_SEND", activeButton.uuid, base64String, media.fType, SendingTime(), kind, "EN", size));
            base64String = "";
        });
    }

    /// <summary>A media command that, when a system part it needs is missing, says so in the page before it fails.</summary>
    private Action<PageCommand> SayingWhatIsMissing(Action<PageCommand> handler) => command =>
    {
        try
        {
            handler(command);
        }
        catch (MediaUnavailableException e)
        {
            Page($"ConfirmationBox('{e.Message}',false)");
            throw;
        }
    };

    /// <summary>The time of sending: the general date-and-time form of the protocol culture.</summary>
    private string SendingTime() => Times.ProtocolText(platform.Time.GetLocalNow().DateTime);
}
