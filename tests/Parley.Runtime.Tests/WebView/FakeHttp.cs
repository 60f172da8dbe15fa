/*
 * Lets tests use IHttp without a network. Serve registers an answer, and Get records the URL,
 * looks the answer up and returns a request that is finished at once or, under Hold, only after
 * Release.
 */
using System.Text;
using Parley.Core.Platform;

namespace Parley.Runtime.Tests.WebView;

/// <summary>Serves fixed answers by URL; an unknown URL fails with no response. Requests are done at once unless held.</summary>
internal sealed class FakeHttp : IHttp
{
    private readonly Dictionary<string, (int Status, byte[] Body)> answers = new(StringComparer.Ordinal);
    private readonly List<FakeRequest> held = [];

    public List<string> Requested { get; } = [];

    /// <summary>When set, new requests stay running until <see cref="Release"/>.</summary>
    public bool Hold { get; set; }

    public void Serve(string url, string body, int status = 200) => answers[url] = (status, Encoding.UTF8.GetBytes(body));

    public void Release()
    {
        foreach (var request in held)
        {
            request.IsDone = true;
        }

        held.Clear();
    }

    public IHttpRequest Get(string url)
    {
        Requested.Add(url);
        // The outcome is fixed now, so a later Serve for the same URL does not change a request
        // that is still held.
        var request = answers.TryGetValue(url, out var answer)
            ? new FakeRequest(answer.Status, answer.Body, null)
            : new FakeRequest(0, [], "connection refused");
        // Hold counts at the moment of the call; clearing it later does not finish requests
        // already held.
        request.IsDone = !Hold;
        if (Hold)
        {
            held.Add(request);
        }

        return request;
    }

    private sealed class FakeRequest(int status, byte[] body, string? error) : IHttpRequest
    {
        public bool IsDone { get; set; }

        /// <summary>
        /// Before completion the request shows status 0, an empty body and no error, so code that
        /// reads too early cannot see the outcome.
        /// </summary>
        public int Status => IsDone ? status : 0;

        public byte[] Body => IsDone ? body : [];

        public string? Error => IsDone ? error : null;

        public void Dispose()
        {
        }
    }
}
