using Parley.Runtime.NativeUi;

namespace Parley.Desktop.Page;

/// <summary>Which of the page's text fields (search, dialog fields) takes the keyboard. Main thread only.</summary>
public sealed class PageFocus
{
    public TextField? Field { get; private set; }

    public bool Has(TextField field) => ReferenceEquals(Field, field);

    public void Set(TextField field) => Field = field;

    /// <summary>Drops the focus if <paramref name="field"/> holds it (its view went away).</summary>
    public void Release(TextField field)
    {
        if (Has(field))
        {
            Field = null;
        }
    }
}
