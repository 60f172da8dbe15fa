using Parley.Core.Platform;

namespace Parley.Desktop.Tests.Support;

/// <summary>The HTTP of a test page that loads nothing beyond itself.</summary>
public sealed class NoHttp : IHttp
{
    public IHttpRequest Get(string url) => throw new InvalidOperationException("The test page loads nothing");
}
