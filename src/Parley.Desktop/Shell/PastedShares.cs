/*
 * Waits for a paste without blocking the caller, then moves to the main thread, where the text or
 * picture is stored in the pending share and the app is told.
 */
using Parley.Desktop.Conversation;
using Parley.Runtime.Host;

namespace Parley.Desktop.Shell;

/// <summary>A pasted share goes into the app's pending share and is read and offered at once, on the main thread.</summary>
public static class PastedShares
{
    public static void Offer(AppRuntime runtime, Task<SharedPaste?> paste) => _ = OfferAsync(runtime, paste);

    private static async Task OfferAsync(AppRuntime runtime, Task<SharedPaste?> paste)
    {
        // A paste that yields null ends here, and nothing is posted.
        if (await paste.ConfigureAwait(false) is { } shared)
        {
            // After ConfigureAwait(false) this may be a pool thread, so Share has to be posted.
            runtime.MainThread.Post(() => Share(runtime, shared));
        }
    }

    private static void Share(AppRuntime runtime, SharedPaste paste)
    {
        var share = runtime.Options.Share;
        if (paste.Text is { } text)
        {
            share.ShareText(text);
        }
        else if (paste.Picture is not { } picture || !share.SharePicture(picture, runtime.Options.Directories.Data))
        {
            runtime.Log.Write("Pasted picture not shared: it is no PNG or JPEG picture, or it could not be kept");
            return;
        }

        // Reached only once the share holds something; a refused picture returns above.
        runtime.App.ExternalSharedArrived();
    }
}
