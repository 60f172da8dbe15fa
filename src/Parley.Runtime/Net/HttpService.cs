using Parley.Core.Platform;
using Parley.Runtime.Threading;

namespace Parley.Runtime.Net;

/// <summary>
/// HTTP GET through the one shared <see cref="HttpClient"/>: pages and scripts through <see cref="Get"/>
/// on the main thread, pictures through <see cref="GetBytesAsync"/> from any thread.
/// </summary>
public sealed class HttpService(MainThreadQueue mainThread) : IHttp
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The body of a successful GET, for callers that wait off the main thread.</summary>
    /// <exception cref="HttpRequestException">No response arrived, or its status is not a success.</exception>
    public static Task<byte[]> GetBytesAsync(string url, CancellationToken cancel) => Client.GetByteArrayAsync(url, cancel);

    public IHttpRequest Get(string url)
    {
        var request = new HttpGet(mainThread);
        _ = request.RunAsync(url);
        return request;
    }

    /// <summary>A GET whose result is handed over on the main thread, so that it changes only between frames.</summary>
    private sealed class HttpGet(MainThreadQueue mainThread) : IHttpRequest
    {
        private readonly CancellationTokenSource cancel = new();

        public bool IsDone { get; private set; }

        public int Status { get; private set; }

        public byte[] Body { get; private set; } = [];

        public string? Error { get; private set; }

        public async Task RunAsync(string url)
        {
            try
            {
                using var response = await Client.GetAsync(url, cancel.Token).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                mainThread.Post(() => Complete(status, body, null));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException or IOException)
            {
                mainThread.Post(() => Complete(0, [], e.Message));
            }
        }

        public void Dispose() => cancel.Cancel();

        private void Complete(int status, byte[] body, string? error)
        {
            Status = status;
            Body = body;
            Error = error;
            IsDone = true;
        }
    }
}
