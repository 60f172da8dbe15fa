namespace Parley.Runtime.WebView;

/// <summary>
/// An element of the page that has an id, as its scripts see it. Writing a property tells the
/// page's bindings (<see cref="Changed"/>), which carry the value to the native view that shows it.
/// Main thread only.
/// </summary>
internal sealed class PageElement
{
    public PageElement(string id, string innerText, string innerHtml, string src, string value)
    {
        Id = id;
        InnerText = innerText;
        InnerHTML = innerHtml;
        Src = src;
        Value = value;
        Style = new ElementStyle(this);
    }

    /// <summary>Raised with the property's script name and its new value.</summary>
    public event Action<string, string>? Changed;

    public string Id { get; }

    public string InnerText
    {
        get;
        set => Set(ref field, "innerText", value);
    }

    public string InnerHTML
    {
        get;
        set => Set(ref field, "innerHTML", value);
    }

    public string Src
    {
        get;
        set => Set(ref field, "src", value);
    }

    public string Value
    {
        get;
        set => Set(ref field, "value", value);
    }

    public ElementStyle Style { get; }

    internal void Raise(string property, string value) => Changed?.Invoke(property, value);

    private void Set(ref string field, string property, string? value)
    {
        field = value ?? "";
        Raise(property, field);
    }
}

/// <summary>The part of an element's style that the page uses.</summary>
internal sealed class ElementStyle(PageElement element)
{
    public string Display
    {
        get;
        set
        {
            field = value ?? "";
            element.Raise("style.display", field);
        }
    } = "";
}
