namespace Parley.Desktop.Text;

/// <summary>Measures text for line fitting.</summary>
public interface ITextMeasure
{
    /// <summary>For each UTF-16 unit, the advance of the grapheme cluster starting there; 0 inside a cluster.</summary>
    ReadOnlySpan<float> Advances(string text);
}
