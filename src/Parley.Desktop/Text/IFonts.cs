namespace Parley.Desktop.Text;

/// <summary>The UI's fonts by weight and pixel size, measured without drawing. Main thread only.</summary>
public interface IFonts
{
    UiFont Regular(int size);

    UiFont Bold(int size);
}
