/*
 * Records a voice message in the running window, sends it to the bot and plays it back, with a
 * virtual sound server in place of real audio devices. Clicks go to fixed positions, and state
 * dumps confirm each stage before the next begins: the microphone level while recording, the item
 * count after sending, and the elapsed time while playing.
 */
using System.Text.Json;

namespace Parley.Desktop.Tests.Window;

/// <summary>A voice message recorded from speech on a virtual sound server, sent to the bot and played back in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class VoiceWindowTests
{
    [Fact]
    public async Task RecordThenPlay_SpeechFromTheSoundServer_LevelMovesAndTheAudioClockAdvances()
    {
        // Declared before the window so that it is disposed after it, and the window never
        // outlives its sound server.
        using var sound = NullSoundServer.Start();
        using var parley = ParleyWindow.Start(new Dictionary<string, string> { ["PULSE_SERVER"] = sound.Address }, "--Parley:WindowWidth=800", "--Parley:WindowHeight=900");
        parley.WaitForDump(state => state.GetProperty("loginPanelVisible").GetBoolean(), "login panel shown");
        parley.EnterCredentials("voice.user@example.com", "secret12");
        parley.WaitForDump(state => Page(state) is { ValueKind: JsonValueKind.Object } page && page.GetProperty("visible").GetBoolean(), "page shown");
        parley.Click(180, 200);
        parley.WaitForDump(state => Page(state).GetProperty("conversationOpen").GetBoolean(), "the bot's conversation open");
        // The conversation may already hold items, so the sent message is recognised by growth
        // over this count.
        var items = Page(parley.WaitForDump(_ => true, "state")).GetProperty("conversationItems").GetInt32();

        parley.Click(Microphone.X, Microphone.Y);
        // Speaks in the background, because the level meter has to be watched while the sound is
        // still going.
        var speech = Task.Run(() => sound.Say("Hello there, this is a voice message recorded in a test."));
        parley.WaitForDump(state => state.GetProperty("microphoneLevel").GetDouble() > 0.05, "the level meter following the speech");
        parley.Screenshot("voice-recording");
        // Waits for the whole sentence before the second click ends the recording, and brings up
        // any failure of the speech task.
        await speech;
        parley.Click(Microphone.X, Microphone.Y);
        parley.WaitForDump(state => Page(state).GetProperty("conversationItems").GetInt32() > items, "the voice message sent and shown", TimeSpan.FromSeconds(60));
        parley.Screenshot("voice-sent");

        parley.Click(PlayButton.X, PlayButton.Y);
        var first = parley.WaitForDump(state => Voice(state) is { ValueKind: JsonValueKind.Object } voice && voice.GetProperty("state").GetString() == "Playing" && voice.GetProperty("elapsed").GetDouble() > 0.3, "the message playing");
        // Measured from the first reading: if that was 0.4, this one must pass 0.9, which a
        // stalled clock never does.
        var later = parley.WaitForDump(state => Voice(state) is { ValueKind: JsonValueKind.Object } voice && voice.GetProperty("elapsed").GetDouble() > Voice(first).GetProperty("elapsed").GetDouble() + 0.5, "the audio clock advancing");
        Assert.InRange(Voice(later).GetProperty("total").GetDouble(), 2, 30);
        parley.Screenshot("voice-playing");
    }

    // The composer's microphone button and the play button of the newest (own, right-hand) voice message at this window size.
    private static readonly (int X, int Y) Microphone = (448, 815);
    private static readonly (int X, int Y) PlayButton = (504, 730);

    private static JsonElement Page(JsonElement state) => state.GetProperty("page");

    private static JsonElement Voice(JsonElement state) => state.GetProperty("voice");
}
