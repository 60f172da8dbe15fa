using Parley.Core.PageCalls;
using Parley.Core.ServerMessages;

namespace Parley.Core.App;

public sealed partial class MainApp
{
    /// <summary>
    /// Handles one text frame from the chat server: picks the handler by field 0 (ordinal) and runs
    /// it; an unknown command writes an empty log line. A handler that fails is abandoned and logged.
    /// </summary>
    public void ReadServerMessage(string strServerMessage)
    {
        if (strServerMessage.Length == 0)
        {
            return;
        }

        var frame = new FrameContext(Frame.Split(strServerMessage));
        if (!serverCommands.TryGetValue(frame.Command, out var handler))
        {
            engine.Log("");
            return;
        }

        Guarded($"Frame {frame.Command}", () => handler(frame));
    }

    /// <summary>Evaluates a page call without a completion.</summary>
    internal void Page(ref PageCallBuilder call) => WebView.Evaluate(PageCall.Of(ref call));

    /// <summary>
    /// Evaluates a page call and continues with its result read as a boolean. A result that is not
    /// "true" or "false" (any letter case), or a continuation that fails, abandons the rest.
    /// </summary>
    internal void PageThen(ref PageCallBuilder call, Action<bool> then) =>
        WebView.Evaluate(PageCall.Of(ref call), result => Guarded("Page call completion", () => then(ReadBoolean(result))));

    /// <summary>Evaluates a page call and, once it has run, continues whatever its result; a failing continuation is logged.</summary>
    internal void PageThen(ref PageCallBuilder call, Action then) =>
        WebView.Evaluate(PageCall.Of(ref call), _ => Guarded("Page call completion", then));

    /// <summary>Parses field 1 as an XML payload and keeps its records in the frame and in <see cref="xnList"/>.</summary>
    internal XmlPayload LoadRecords(FrameContext frame)
    {
        var payload = XmlPayload.Parse(frame.Field(1));
        frame.records = payload.Records;
        xnList = payload.Records;
        return payload;
    }

    /// <summary>A user without a login, or a channel without a pseudo, is shown by its id.</summary>
    private static string TagOrId(string tag, string id) => tag.Length > 0 ? tag : id;

    /// <summary>The one place where a failing handler or continuation is caught: logged, then dropped.</summary>
    private void Guarded(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            engine.Log($"{what} abandoned: {e.GetType().Name}: {e.Message}");
        }
    }

    private static bool ReadBoolean(string result) =>
        bool.TryParse(result, out var value) ? value : throw new FormatException($"Page call result \"{result}\" is not a boolean.");
}
