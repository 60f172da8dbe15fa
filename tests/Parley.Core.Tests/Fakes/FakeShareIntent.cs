using Parley.Core.Platform;

namespace Parley.Core.Tests.Fakes;

/// <summary>A share as the desktop hands it over: a type, extras, and the files a stream address names.</summary>
public sealed class FakeShareIntent : IShareIntent
{
    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    public string Type { get; set; } = "";

    public void ShareText(string text)
    {
        Type = "text/plain";
        extras[IShareIntent.ExtraText] = text;
    }

    /// <summary>Shares a stream whose row names <paramref name="path"/>; a null path gives an address without a row.</summary>
    public void SharePicture(string type, string? path)
    {
        Type = type;
        extras[IShareIntent.ExtraStream] = "content://share/1";
        if (path is not null)
        {
            files["content://share/1"] = path;
        }
    }

    public bool Has(string name) => extras.ContainsKey(name);

    public string? GetStringExtra(string name) => extras.GetValueOrDefault(name);

    public string? GetStreamExtra(string name) => extras.GetValueOrDefault(name);

    public void RemoveExtra(string name) => extras.Remove(name);

    public string? QueryDataColumn(string address) => files.GetValueOrDefault(address);
}
