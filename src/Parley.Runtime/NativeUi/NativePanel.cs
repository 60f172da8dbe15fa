using Parley.Core.Platform;

namespace Parley.Runtime.NativeUi;

/// <summary>A panel of the sign-in UI, shown or hidden at once. Main thread only.</summary>
public sealed class NativePanel(bool visible) : IPanel
{
    public bool Visible { get; private set; } = visible;

    public void Show() => Visible = true;

    public void Hide() => Visible = false;
}

/// <summary>A text label of the sign-in UI. Main thread only.</summary>
public sealed class NativeLabel : ILabel
{
    public string Text { get; set; } = "";
}

/// <summary>A button of the sign-in UI: the window draws it and presses it on a click, a test presses it directly. Main thread only.</summary>
public sealed class NativeButton(string caption)
{
    private Action? action;

    public string Caption { get; } = caption;

    /// <summary>What a press does; set once the app exists.</summary>
    public void Bind(Action onPress) => action = onPress;

    public void Press() => action?.Invoke();
}
