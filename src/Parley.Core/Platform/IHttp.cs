namespace Parley.Core.Platform;

public interface IHttp
{
    /// <summary>Starts a GET; the request is done once the body has arrived or the request failed.</summary>
    IHttpRequest Get(string url);
}

/// <summary>A running or finished HTTP request; disposing it releases it.</summary>
public interface IHttpRequest : IJobWait, IDisposable
{
    /// <summary>The status code, or 0 when no response arrived.</summary>
    int Status { get; }

    /// <summary>The response body; empty until done or when no response arrived.</summary>
    byte[] Body { get; }

    /// <summary>The failure text when no response arrived, else null.</summary>
    string? Error { get; }
}

/// <summary>What counts as an answer that arrived, for every page and file the app fetches.</summary>
public static class HttpStatus
{
    /// <summary>A 2xx status.</summary>
    public static bool IsSuccess(int status) => status is >= 200 and < 300;
}
