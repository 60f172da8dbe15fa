using Raylib_cs;

namespace Parley.Desktop.Widgets;

/// <summary>The system clipboard's text. A clipboard that gives nothing is logged once. Main thread only.</summary>
public sealed class Clipboard(Action<string> log) : IClipboard
{
    private bool reported;

    public string GetText()
    {
        var text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text) && !reported)
        {
            reported = true;
            log("Clipboard has no text or is not available: paste inserts nothing");
        }
        return text ?? "";
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}

public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
