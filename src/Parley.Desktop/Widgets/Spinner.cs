using System.Numerics;

namespace Parley.Desktop.Widgets;

/// <summary>A turning arc on a faint ring: work under way. Main thread only.</summary>
public static class Spinner
{
    public static void Draw(Ui ui, Vector2 centre, float radius)
    {
        ui.AnimateIn(0);
        var start = (float)(ui.Time * 300 % 360);
        ui.Canvas.Ring(centre, radius - 4, radius, 0, 360, Theme.SurfaceRaised);
        ui.Canvas.Ring(centre, radius - 4, radius, start, start + 100, Theme.Accent);
    }
}
