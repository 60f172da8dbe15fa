namespace Parley.Core.Platform;

/// <summary>The scene's own sign-in UI, in front of the page. Main thread only.</summary>
public interface INativeUi
{
    ITextField InputLogin { get; }

    ITextField InputPassw { get; }

    ITextField InputCodes { get; }

    IPanel LoginPanel { get; }

    IPanel ErrorPanel { get; }

    IPanel CodesPanel { get; }

    ILabel ErrorText { get; }

    /// <summary>A line on the login panel about the last sign-in's connection; empty when there is nothing to tell.</summary>
    ILabel LoginNotice { get; }
}

public interface ITextField
{
    string Text { get; set; }

    /// <summary>The colour of the image that frames the field.</summary>
    Tint FrameTint { get; set; }
}

public interface IPanel
{
    bool Visible { get; }

    void Show();

    void Hide();
}

public interface ILabel
{
    string Text { get; set; }
}

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Tint(float R, float G, float B, float A);
