using Parley.Desktop.Text;

namespace Parley.Desktop.Tests.Support;

/// <summary>The bundled fonts, shaped and measured without a window; one library for every view test.</summary>
public static class WindowlessFonts
{
    public static FontLibrary Shared { get; } = FontLibrary.Bundled();
}
