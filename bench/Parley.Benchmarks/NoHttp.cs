using Parley.Core.Platform;

namespace Parley.Benchmarks;

/// <summary>HTTP for benchmark pages that are given whole and fetch nothing.</summary>
internal sealed class NoHttp : IHttp
{
    public IHttpRequest Get(string url) => throw new InvalidOperationException("The benchmark page loads nothing");
}
