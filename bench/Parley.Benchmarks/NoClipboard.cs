using Parley.Desktop.Widgets;

namespace Parley.Benchmarks;

/// <summary>The clipboard of a benchmark window, which nothing copies to.</summary>
internal sealed class NoClipboard : IClipboard
{
    public Task<byte[]?> GetPictureAsync()
    {
        throw new NotImplementedException();
    }

    public string GetText() => "";

    public void SetText(string text)
    {
    }
}
