using System.Text;

namespace Parley.ChatServer.Hosting;

/// <summary>
/// What the demo bot answers a text message. The app sends a typed text as the base64 of its UTF-8
/// bytes, so the answer goes back the same way; a text that is no base64 is answered in plain text.
/// </summary>
internal static class DemoBot
{
    public const string Greeting = "Hello! I am the Parley demo bot. Write to me and I will answer.";

    public static string Reply(string data)
    {
        var text = Decode(data);
        var said = (text ?? data).Trim();
        var reply = said.Length == 0 || said.Equals("help", StringComparison.OrdinalIgnoreCase) ? Greeting : "You wrote: " + said;
        return text is null ? reply : Convert.ToBase64String(Encoding.UTF8.GetBytes(reply));
    }

    private static string? Decode(string data)
    {
        var bytes = new byte[data.Length];
        if (!Convert.TryFromBase64String(data, bytes, out var count))
        {
            return null;
        }

        try
        {
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes, 0, count);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
