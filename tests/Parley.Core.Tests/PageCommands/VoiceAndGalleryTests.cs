/*
 * Checks how voice recordings, gallery picks and dropped files become message frames, or a refusal
 * shown on the page. A test raises a webbridge command, answers the open pick or sets the
 * microphone position, and then compares the scripts evaluated on the page with the frames sent on
 * the link. Sending has two stages: the app first evaluates the waiting dialog, and the frame goes
 * out only once the test completes that call. A test that expects a frame must therefore call
 * Complete first.
 */
using System.Text;
using Parley.Core.App;
using Parley.Core.Platform;
using Parley.Core.Tests.Media;
using Parley.Core.Tests.ServerMessages;

namespace Parley.Core.Tests.PageCommands;

public sealed class VoiceAndGalleryTests : SignedInTest
{
    private const string Waiting = "showDialog(dialogWaiting)";

    /// <summary>
    /// Chooses "u2" as the partner to send to, and drops the page calls made so far so that each
    /// test can compare the complete list of its own.
    /// </summary>
    public VoiceAndGalleryTests()
    {
        test.App.activeButton.uuid = "u2";
        test.Page.Evaluated.Clear();
    }

    [Fact]
    public void MicrophoneRecord_StopWhileIdle_DoesNothing()
    {
        Command("microphone_record?record=0");

        Assert.Empty(test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
    }

    /// <summary>
    /// One sample below the limit of 5000. The microphone stops, but the clip stays the very object
    /// that was recorded, neither cut nor cleared.
    /// </summary>
    [Fact]
    public void MicrophoneRecord_StoppedBelowShortest_SendsNothingAndKeepsTheRecording()
    {
        Command("microphone_record?record=1");
        test.Microphone.Position = 4999;

        Command("microphone_record?record=0");

        Assert.Empty(test.Page.Evaluated);
        Assert.Same(test.Microphone.Clip, test.App.recordedAudioClip);
        Assert.False(test.Microphone.IsRecording);
    }

    /// <summary>
    /// Exactly 5000 samples is enough. The clip is first cut to the recorded length, and it is
    /// encoded and released by the time the dialog's completion has run.
    /// </summary>
    [Fact]
    public void MicrophoneRecord_StoppedAtShortest_SendsTheCutClipAsMp3InTheWaitingDialogsCompletion()
    {
        Command("microphone_record?record=1");
        test.Microphone.Position = 5000;

        Command("microphone_record?record=0");

        Assert.Equal([Waiting], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
        Assert.Equal(5000, test.App.recordedAudioClip!.samples);
        Assert.Equal("playRecordClip", test.App.recordedAudioClip.Name);
        // Switching the partner between the stop and the completion shows that the recipient is
        // read when the frame is sent: it goes to "u3", not "u2".
        test.App.activeButton.uuid = "u3";
        test.Page.Complete("null");

        var fields = Frame.Split(Assert.Single(test.Link.Sent));
        Assert.Equal(["MESSAGE_SEND", "u3"], fields[..2]);
        Assert.Equal(["2", SendingTime(), "0", "EN", "0;0", ""], fields[3..]);
        var decoded = Mp3Decoding.DecodeMono44100(Convert.FromBase64String(fields[2]));
        // MP3 holds whole frames of 1152 samples, so the decoded length may differ from 5000 by up
        // to one frame, giving 3848 to 6152.
        Assert.InRange(decoded.Length, 5000 - 1152, 5000 + 1152);
        Assert.Null(test.App.recordedAudioClip);
    }

    /// <summary>
    /// The fake's Start returns null here. The single expected message also shows that the stop
    /// command after a failed start adds nothing.
    /// </summary>
    [Fact]
    public void MicrophoneRecord_NoDevice_SaysSoAndRecordsNothing()
    {
        test.Microphone.Present = false;

        Command("microphone_record?record=1");
        Command("microphone_record?record=0");

        Assert.Equal(["ConfirmationBox('No microphone found',false)"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
    }

    /// <summary>
    /// Durations are in milliseconds and the limit itself is allowed: 5000 without VIP, 30000 with
    /// it. The refusal shows whole seconds, so 5001 is refused although its text says 5 sec. The \n
    /// in these verbatim strings is a backslash and an n, as the script needs it.
    /// </summary>
    [Theory]
    [InlineData(0, 5000, true, "")]
    [InlineData(0, 5001, false, @"ConfirmationBox('Duration - 5 sec.\nMax duration - 5 sec.\nPlease use VIP access',false)")]
    [InlineData(1, 30000, true, "")]
    [InlineData(1, 31000, false, @"ConfirmationBox('Duration - 31 sec.\nMax duration - 30 sec.\nPlease use compressor.',false)")]
    public void OpenGallery_VideoDuration_SentOnlyWithinTheAccountsLimit(int vip, long duration, bool sent, string refusal)
    {
        test.App.userVipState = vip;
        test.Gallery.AddVideo(VideoFile("clip.mp4"), new VideoProperties(1920, 1080, duration, 0));

        Pick("clip.mp4");

        Assert.Equal(sent ? Waiting : refusal, Assert.Single(test.Page.Evaluated));
    }

    /// <summary>
    /// The preview is 300 wide and its height is cut to a whole number: 300 * 1080 / 1920 = 168.75
    /// gives 168. A rotation of 90 swaps the sides, so 300 * 1920 / 1080 gives 533, while 180
    /// leaves them. The upper-case name shows that the extension's case does not matter.
    /// </summary>
    [Theory]
    [InlineData("clip.mp4", 0, "300;168")]
    [InlineData("clip.MP4", 90, "300;533")]
    [InlineData("clip.mp4", 180, "300;168")]
    public void OpenGallery_Mp4Video_SendsTheFileWithItsUprightPreviewHeight(string name, int rotation, string size)
    {
        var path = VideoFile(name);
        test.Gallery.AddVideo(path, new VideoProperties(1920, 1080, 4000, rotation));

        Pick(name);
        test.Page.Complete("null");

        var fields = Frame.Split(Assert.Single(test.Link.Sent));
        Assert.Equal(["MESSAGE_SEND", "u2", Convert.ToBase64String(File.ReadAllBytes(path)), "3", SendingTime(), "0", "EN", size], fields);
    }

    [Fact]
    public void OpenGallery_VideoThatIsNotMp4_IsRefused()
    {
        test.Gallery.AddVideo(VideoFile("clip.mov"), new VideoProperties(1920, 1080, 1000, 0));

        Pick("clip.mov");

        Assert.Equal(["ConfirmationBox('VIDEO NOT SUPPORTS',false)"], test.Page.Evaluated);
    }

    /// <summary>
    /// Heights follow 300 * height / width: 384 / 512 gives 225 and 512 / 384 gives 400. A width of
    /// zero has no ratio, and the height expected then is int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(512, 384, "300;225")]
    [InlineData(384, 512, "300;400")]
    [InlineData(0, 512, "300;-2147483648")]
    public void OpenGallery_Picture_SendsAScaledJpegWithItsPreviewHeight(int width, int height, string size)
    {
        // A bot partner turns the field after the time into "1"; the video and voice tests, which
        // leave the type alone, expect "0" there.
        test.App.activeButton.type = MainApp.myItemType.bot;
        test.Gallery.AddImage("/pictures/cat.png", width, height);

        Pick("/pictures/cat.png");
        test.Page.Complete("null");

        var fields = Frame.Split(Assert.Single(test.Link.Sent));
        Assert.Equal($"jpeg {width}x{height} within 512 at 75", Encoding.ASCII.GetString(Convert.FromBase64String(fields[2])));
        Assert.Equal(["1", SendingTime(), "1", "EN", size], fields[3..]);
    }

    [Fact]
    public void OpenGallery_CancelledOrOtherFile_DoesNothing()
    {
        test.Gallery.AddOther("/notes.txt");

        Pick(null);
        Pick("/notes.txt");

        Assert.Equal(["image or video 'Select media file'", "image or video 'Select media file'"], test.Gallery.Picks);
        Assert.Empty(test.Page.Evaluated);
    }

    /// <summary>
    /// The gallery knows this video but no such file is on disk, so reading it fails. The failure
    /// must end in the log, before the waiting dialog is shown.
    /// </summary>
    [Fact]
    public void OpenGallery_UnreadableVideo_IsLoggedAndSendsNothing()
    {
        test.Gallery.AddVideo("/missing/clip.mp4", new VideoProperties(640, 480, 1000, 0));

        Pick("/missing/clip.mp4");

        Assert.Empty(test.Page.Evaluated);
        Assert.Contains(test.Engine.Logs, line => line.StartsWith("Gallery pick abandoned", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fake throws MediaUnavailableException from either kind of pick, and its message must
    /// reach the user unchanged.
    /// </summary>
    [Theory]
    [InlineData("open_gallery")]
    [InlineData("select_profile_image")]
    public void MediaCommand_NoFileChooser_SaysWhatToInstall(string command)
    {
        test.Gallery.MissingChooser = "No file chooser: install zenity";

        Command(command);

        Assert.Equal(["ConfirmationBox('No file chooser: install zenity',false)"], test.Page.Evaluated);
    }

    [Fact]
    public void SendDroppedMedia_Picture_GoesThroughTheSamePreparation()
    {
        test.Gallery.AddImage("/pictures/cat.png", 512, 384);

        test.App.SendDroppedMedia("/pictures/cat.png");
        test.Page.Complete("null");

        Assert.EndsWith("▬EN▬300;225", Assert.Single(test.Link.Sent));
    }

    /// <summary>
    /// The fake image only reports the bound and quality it was asked for, so the text still says
    /// 300x200. The picture goes straight to the page, with no waiting dialog and no frame.
    /// </summary>
    [Fact]
    public void SelectProfileImage_PickedPicture_HandsTheScaledJpegToThePage()
    {
        test.Gallery.AddImage("/pictures/me.jpg", 300, 200);

        Command("select_profile_image");
        test.Gallery.Answer("/pictures/me.jpg");

        Assert.Equal(["image '' image/*"], test.Gallery.Picks);
        var jpeg = Convert.ToBase64String(Encoding.ASCII.GetBytes("jpeg 300x200 within 512 at 75"));
        Assert.Equal([$"ProfileImageSelected('{jpeg}')"], test.Page.Evaluated);
        Assert.Empty(test.Link.Sent);
    }

    private void Command(string command) => test.Page.RaiseMessage("webbridge://" + command);

    /// <summary>
    /// The command must come first, because Answer throws when no pick is open. Null cancels, a
    /// rooted path is passed as it is, and a bare name becomes a file in the test's data directory.
    /// </summary>
    private void Pick(string? path)
    {
        Command("open_gallery");
        test.Gallery.Answer(path is null || Path.IsPathRooted(path) ? path : VideoFile(path));
    }

    /// <summary>
    /// Writes the file on first use only. Later calls return the same path, which is also the key
    /// the fake gallery looks the video up by.
    /// </summary>
    private string VideoFile(string name)
    {
        var path = Path.Combine(test.DataDirectory.FullName, name);
        if (!File.Exists(path))
        {
            File.WriteAllBytes(path, [0, 0, 0, 24, .. "ftypmp42"u8.ToArray()]);
        }
        return path;
    }

    /// <summary>
    /// The fake clock stands still, so this matches the time in the frame exactly.
    /// </summary>
    private string SendingTime() => test.Clock.GetLocalNow().DateTime.ToString("G", test.Platform.Culture);
}
