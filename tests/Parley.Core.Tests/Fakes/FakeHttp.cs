using Parley.Core.Platform;

namespace Parley.Core.Tests.Fakes;

/// <summary>Answers GETs from a table of bodies by URL; requests stay running until the test finishes them.</summary>
public sealed class FakeHttp : IHttp
{
    public Dictionary<string, byte[]> Bodies { get; } = [];

    public List<FakeHttpRequest> Requests { get; } = [];

    public IHttpRequest Get(string url)
    {
        var request = new FakeHttpRequest(url, Bodies.GetValueOrDefault(url));
        Requests.Add(request);
        return request;
    }
}

public sealed class FakeHttpRequest(string url, byte[]? body) : IHttpRequest
{
    public string Url { get; } = url;

    public bool IsDone { get; private set; }

    public bool Disposed { get; private set; }

    public int Status { get; private set; }

    public byte[] Body { get; private set; } = [];

    public string? Error { get; private set; }

    /// <summary>Ends the request: with the table's body and 200, or with a 404 and an empty body.</summary>
    public void Finish()
    {
        IsDone = true;
        Status = body is null ? 404 : 200;
        Body = body ?? [];
    }

    public void FailWithoutResponse(string error)
    {
        IsDone = true;
        Error = error;
    }

    public void Dispose() => Disposed = true;
}
