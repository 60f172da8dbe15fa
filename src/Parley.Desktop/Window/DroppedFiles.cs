using Parley.Runtime.Host;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>Files dropped onto the window: each goes into the open conversation as a picked picture or video would. Main thread only.</summary>
internal static class DroppedFiles
{
    private const int UserEntry = 0;

    public static void SendInto(AppRuntime runtime)
    {
        if (!Raylib.IsFileDropped())
        {
            return;
        }

        var dropped = Raylib.GetDroppedFiles();
        var open = runtime.PageView?.Page.Conversation is { IsOpen: true, Partner.Type: UserEntry };
        foreach (var path in dropped)
        {
            if (open)
            {
                runtime.MainThread.Post(() => runtime.App.SendDroppedMedia(path));
            }
            else
            {
                runtime.Log.Write($"Dropped file ignored, no conversation is open: {Path.GetFileName(path)}");
            }
        }
    }
}
