using Parley.Desktop.Media;

namespace Parley.Desktop.Tests.Support;

/// <summary>Videos whose state the test sets; what the views asked of them is kept in <see cref="Asked"/> ("toggle url", "retry url", …).</summary>
public sealed class FakeVideos : IVideoPlayback
{
    public Dictionary<string, VideoView> Views { get; } = [];

    public List<string> Asked { get; } = [];

    public string? FullWindowUrl { get; set; }

    public string? CurrentUrl { get; set; }

    public VideoView Show(string url) => Views.TryGetValue(url, out var view) ? view : new VideoView(VideoState.Loading, null, TimeSpan.Zero, TimeSpan.Zero, "");

    public void Toggle(string url) => Asked.Add("toggle " + url);

    public void Retry(string url) => Asked.Add("retry " + url);

    /// <summary>How often the views stopped whatever played.</summary>
    public int Stops { get; private set; }

    public void KeepPlayingUnseen()
    {
    }

    public void Stop() => Stops++;

    public void EnterFullWindow(string url)
    {
        Asked.Add("full window " + url);
        FullWindowUrl = url;
    }

    public bool LeaveFullWindow()
    {
        Asked.Add("leave full window");
        var was = FullWindowUrl is not null;
        FullWindowUrl = null;
        return was;
    }

    public bool Update() => false;
}
