/*
 * Writes a JSON snapshot of the window's visible state to a file whenever that state differs from
 * the last one written. Write counts the frame, lets WriteState build and compare the snapshot,
 * and adds the CPU time this took to a running sum. Counters such as frames and page calls join
 * the snapshot only after the comparison, so they do not count as changes; an unchanged state is
 * still rewritten once a second to refresh them. The first failed write ends the writing for the
 * lifetime of the object.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Parley.Core.Platform;
using Parley.Desktop.Page;
using Parley.Desktop.Panels;
using Parley.Desktop.Shell;
using Parley.Desktop.Widgets;
using Parley.Runtime.Host;

namespace Parley.Desktop.Diagnostics;

/// <summary>
/// With the DebugDump setting, the window keeps a JSON file of what it shows (panels, tints, the
/// page's lists and dialogs), rewritten atomically when something changed, so that tests can wait
/// for a state instead of reading pixels. Holds no secrets: of the fields only their lengths are written. Main thread only.
/// </summary>
public sealed class DebugDump(string path, Action<string> log)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    /// <summary>
    /// How old the file's counters may grow, while frames are drawn, before an unchanged state is
    /// written again.
    /// </summary>
    private static readonly TimeSpan CountersInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The compact JSON of the last state taken for writing, without the counters. Empty at first,
    /// which no snapshot equals, so the first frame writes.
    /// </summary>
    private string last = "";
    /// <summary>
    /// Set by the first failed write and not reset, so the log gets one line instead of one per
    /// frame.
    /// </summary>
    private bool failed;
    /// <summary>
    /// Null until a frame finds the login panel visible, then fixed.
    /// </summary>
    private long? firstLoginPanelMs;
    private long framesDrawn;
    /// <summary>
    /// Summed after WriteState returns, so the figure in the file covers the earlier calls but not
    /// the one writing it.
    /// </summary>
    private TimeSpan ownCpu;
    /// <summary>
    /// A Stopwatch timestamp, not a wall-clock time, so changing the system clock does not disturb
    /// the interval.
    /// </summary>
    private long lastWritten;

    /// <summary>Called once per drawn frame; counts it and writes the state when it changed.</summary>
    public void Write(AppRuntime runtime, SignInPanels signIn, PageRenderer? renderer, Ui ui, LinkNotice notice)
    {
        // The dump's own CPU time is reported, so that a tool timing the window's frames can leave it out.
        var started = ThreadCpu.Now();
        // Counted before the state is written, so the file's number includes the current frame.
        framesDrawn++;
        WriteState(runtime, signIn, renderer, ui, notice);
        ownCpu += ThreadCpu.Now() - started;
    }

    private void WriteState(AppRuntime runtime, SignInPanels signIn, PageRenderer? renderer, Ui ui, LinkNotice notice)
    {
        var nativeUi = runtime.NativeUi;
        if (nativeUi.LoginPanel.Visible && firstLoginPanelMs is null)
        {
            // Milliseconds from the start of the process to this frame; both times are local, as
            // StartTime is.
            firstLoginPanelMs = (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        // Whatever goes in here takes part in the comparison: a value that differs on each frame
        // would cause a write on each frame, and belongs with the counters further down. Rounding
        // the voice times and the microphone level to two decimals keeps smaller movements from
        // counting as changes. With no page, "page" is null rather than an object of empty values,
        // so a reader has to check for that first.
        var state = new JsonObject
        {
            ["loginPanelVisible"] = nativeUi.LoginPanel.Visible,
            ["codesPanelVisible"] = nativeUi.CodesPanel.Visible,
            ["errorPanelVisible"] = nativeUi.ErrorPanel.Visible,
            ["errorText"] = nativeUi.ErrorText.Text,
            ["loginNotice"] = nativeUi.LoginNotice.Text,
            ["loginFrame"] = Describe(nativeUi.InputLogin.FrameTint),
            ["passwordFrame"] = Describe(nativeUi.InputPassw.FrameTint),
            ["loginLength"] = nativeUi.InputLogin.Text.Length,
            ["passwordLength"] = nativeUi.InputPassw.Text.Length,
            ["charactersTyped"] = ui.Keyboard.CharactersTyped,
            ["keysPressed"] = ui.Keyboard.KeysPressed,
            ["modifiersDown"] = ui.Keyboard.ModifiersDown,
            ["focusedField"] = signIn.FocusedField?.Placeholder ?? "",
            ["serverNote"] = signIn.ServerNote,
            ["linkNotice"] = notice.ToString(),
            ["statusBar"] = new JsonObject { ["state"] = runtime.SystemBars.StatusBarState.ToString(), ["color"] = Hex(runtime.SystemBars.StatusBarColor) },
            ["navigationBar"] = new JsonObject { ["state"] = runtime.SystemBars.NavigationBarState.ToString(), ["color"] = Hex(runtime.SystemBars.NavigationBarColor) },
            ["page"] = runtime.PageView?.Page is { } page
                ? new JsonObject
                {
                    ["visible"] = page.Visible,
                    ["loaded"] = page.IsLoaded,
                    ["ownerName"] = page.Owner.Name,
                    ["ownerLogin"] = page.Owner.Login,
                    ["contactRows"] = page.Contacts.Rows.Count,
                    ["searchRows"] = page.Search.Rows.Count,
                    ["showsSearchResults"] = renderer?.ShowsSearchResults ?? false,
                    ["contactScroll"] = renderer?.ContactScroll ?? 0,
                    ["dialogs"] = new JsonArray([.. page.Dialogs.Open.Select(dialog => (JsonNode)dialog.Kind.ToString())]),
                    ["topDialogFieldLengths"] = page.Dialogs.Top is { } top ? new JsonObject(top.Fields.Select(field => KeyValuePair.Create(field.Name, (JsonNode?)field.Value.Length))) : null,
                    ["conversationOpen"] = page.Conversation.IsOpen,
                    ["conversationPartner"] = page.Conversation.Partner?.Name ?? "",
                    ["conversationItems"] = page.Conversation.Items.Count,
                }
                : null,
            ["picturesLoaded"] = ui.Pictures.Count,
            ["pictureKilobytes"] = ui.Pictures.BytesHeld / 1024,
            ["voice"] = ui.Voice.Current is { } voice ? new JsonObject { ["state"] = voice.State.ToString(), ["elapsed"] = Math.Round(voice.Elapsed, 2), ["total"] = Math.Round(voice.Total, 2) } : null,
            ["microphoneLevel"] = Math.Round(ui.Microphone.Level, 2),
            ["firstLoginPanelMs"] = firstLoginPanelMs,
        };
        // Taken before the counters are added; after them, no two frames would compare equal.
        var shown = state.ToJsonString();
        // The counters alone change with every frame: they are brought up to date at most once a second.
        if (failed || (shown == last && Stopwatch.GetElapsedTime(lastWritten) < CountersInterval))
        {
            return;
        }
        // Remembered before the write is tried; a failure needs no undoing, since it stops later
        // writes anyway.
        last = shown;
        lastWritten = Stopwatch.GetTimestamp();
        state["framesDrawn"] = framesDrawn;
        state["pageCalls"] = runtime.WebViews.CallsRun.Count;
        state["pageCallMs"] = runtime.WebViews.CallsRun.Time.TotalMilliseconds;
        state["pageCallCpuMs"] = runtime.WebViews.CallsRun.Cpu.TotalMilliseconds;
        state["dumpCpuMs"] = ownCpu.TotalMilliseconds;
        var text = state.ToJsonString(Indented);
        try
        {
            // The text goes to a neighbouring file that then replaces the target, so a reader
            // polling the path finds the old state or the new one, not half of one.
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors end the dump quietly; other exceptions reach the caller.
            failed = true;
            log($"Debug dump {path} cannot be written: {error.Message}");
        }
    }

    /// <summary>
    /// Invariant because the comma separates the channels: a culture with decimal commas would make
    /// 1, 0.5, 0.25, 1 ambiguous, where this gives "1,0.5,0.25,1".
    /// </summary>
    private static string Describe(Tint tint) => FormattableString.Invariant($"{tint.R:0.##},{tint.G:0.##},{tint.B:0.##},{tint.A:0.##}");

    /// <summary>
    /// Padded to eight digits, so a zero alpha stays visible: 0xFF00 becomes "0x0000FF00".
    /// </summary>
    private static string Hex(uint argb) => $"0x{argb:X8}";
}
