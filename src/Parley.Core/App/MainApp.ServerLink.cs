using System.Text;
using Parley.Core.Platform;

namespace Parley.Core.App;

public sealed partial class MainApp
{
    /// <summary>The login panel's line after a link that could not be opened; the cause itself is in the log.</summary>
    public const string UnreachableNotice = "Could not reach the server. Check the connection and try again.";

    /// <summary>
    /// Opens a new link to <see cref="strWss"/>, replacing the current one, whose close is started
    /// but not awaited. Returns at once; the connect goes on in the background.
    /// </summary>
    public void WssConnect()
    {
        if (webSocket is { } old)
        {
            // The old link keeps its handlers, so its close is still logged; its queue is never drained again.
            _ = CloseLinkAsync(old);
            webSocket = null;
        }

        LoginNotice.Text = "";
        var link = platform.WebSockets.Create(strWss);
        webSocket = link;
        link.Opened += OnLinkOpened;
        link.Error += OnLinkError;
        link.Closed += OnLinkClosed;
        link.MessageReceived += OnLinkMessage;
        _ = ConnectLinkAsync(link);
    }

    /// <summary>The current link's state; null before the first sign-in. The window shows a closed link.</summary>
    public WebSocketState? LinkState => webSocket?.State;

    /// <summary>Sends one complete frame on the current link without waiting or looking at the outcome.</summary>
    public void SendDataToServer(string command)
    {
        if (webSocket is { } link)
        {
            _ = SendQuietlyAsync(link, command);
        }
    }

    private void OnLinkOpened()
    {
        engine.Log("Подключено к WebSocket");
        LoginNotice.Text = "";
        SendDataToServer(Frame.Join("HELLO", ""));
    }

    private void OnLinkError(string error)
    {
        engine.Log("Ошибка: " + error);
        ShowUnreachable();
    }

    private void OnLinkClosed(int code) => engine.Log("Соединение закрыто");

    private void OnLinkMessage(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        engine.Log("Сообщение от сервера: " + text);
        ReadServerMessage(text);
    }

    /// <summary>
    /// A link reports a failed connect by its error event; one whose connect throws instead is treated
    /// the same way, unless it has been replaced meanwhile.
    /// </summary>
    private async Task ConnectLinkAsync(IWebSocketClient link)
    {
        try
        {
            await link.ConnectAsync();
        }
        catch (Exception e)
        {
            if (link == webSocket)
            {
                engine.Log($"Connect failed: {e.GetType().Name}: {e.Message}");
                ShowUnreachable();
            }
        }
    }

    private void ShowUnreachable()
    {
        LoginNotice.Text = UnreachableNotice;
        LoginPanel.Show();
    }

    private async Task CloseLinkAsync(IWebSocketClient link)
    {
        try
        {
            await link.CloseAsync();
        }
        catch (Exception e)
        {
            engine.Log("Link close failed: " + e.Message);
        }
    }

    private async Task SendQuietlyAsync(IWebSocketClient link, string frame)
    {
        try
        {
            await link.SendTextAsync(frame);
        }
        catch (Exception e)
        {
            // The frame itself may hold the password, so only the failure is logged.
            engine.Log("Frame not sent: " + e.Message);
        }
    }
}
