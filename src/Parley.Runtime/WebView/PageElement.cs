namespace Parley.Runtime.WebView;

/// <summary>
/// An element of the page that has an id, as its scripts see it. Writing a property tells the
/// page's bindings (<see cref="Changed"/>), which carry the value to the native view that shows it.
/// Main thread only.
/// </summary>
internal sealed class PageElement
{
    private string innerTextValue;
    private string innerHtmlValue;
    private string srcValue;
    private string valueValue;

    public PageElement(string id, string tagName, string innerText, string innerHtml, string src, string value)
    {
        Id = id;
        TagName = tagName;
        innerTextValue = innerText;
        innerHtmlValue = innerHtml;
        srcValue = src;
        valueValue = value;
        Style = new ElementStyle(this);
    }

    /// <summary>Raised with the property's script name and its new value.</summary>
    public event Action<string, string>? Changed;

    public string Id { get; }

    public string TagName { get; }

    public string InnerText
    {
        get => innerTextValue;
        set => Set(ref innerTextValue, "innerText", value);
    }

    public string TextContent
    {
        get => innerTextValue;
        set => Set(ref innerTextValue, "innerText", value);
    }

    public string InnerHTML
    {
        get => innerHtmlValue;
        set => Set(ref innerHtmlValue, "innerHTML", value);
    }

    public string Src
    {
        get => srcValue;
        set => Set(ref srcValue, "src", value);
    }

    public string Value
    {
        get => valueValue;
        set => Set(ref valueValue, "value", value);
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
    private string display = "";

    public string Display
    {
        get => display;
        set
        {
            display = value ?? "";
            element.Raise("style.display", display);
        }
    }
}
