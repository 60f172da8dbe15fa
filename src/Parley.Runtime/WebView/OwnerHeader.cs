namespace Parley.Runtime.WebView;

/// <summary>The signed-in account at the top of the page. Main thread only.</summary>
public sealed class OwnerHeader(PageModel page)
{
    public string Name { get; private set; } = "";

    public string Login { get; private set; } = "";

    public string ImageUrl { get; private set; } = "";

    /// <summary>The greeting line, also used for short state texts ("reconnect...").</summary>
    public string WelcomeCaption { get; private set; } = "";

    internal void Set(string? name = null, string? login = null, string? imageUrl = null, string? welcomeCaption = null)
    {
        Name = name ?? Name;
        Login = login ?? Login;
        ImageUrl = imageUrl ?? ImageUrl;
        WelcomeCaption = welcomeCaption ?? WelcomeCaption;
        page.Changed();
    }

    internal void Clear() => Set("", "", "", "");
}
