using System.Numerics;
using Parley.Desktop.Text;
using Raylib_cs;

namespace Parley.Desktop.Drawing;

/// <summary>
/// Where views paint: the window in the app, a recording in tests. Views hand it shapes already
/// placed by their layout; clips nest, each one inside the one before. Main thread only.
/// </summary>
public interface ICanvas
{
    void Fill(Rectangle box, Color colour);

    /// <param name="roundness">The corner radius as a share of the shorter side (0 to 1).</param>
    void FillRounded(Rectangle box, float roundness, Color colour);

    /// <summary>A line of <paramref name="thickness"/> around the box, just outside it, its corners rounded as <see cref="FillRounded"/> rounds them.</summary>
    void OutlineRounded(Rectangle box, float roundness, float thickness, Color colour);

    void FillCircle(Vector2 centre, float radius, Color colour);

    /// <summary>A ring between the two radii, from <paramref name="startAngle"/> to <paramref name="endAngle"/> in degrees.</summary>
    void Ring(Vector2 centre, float innerRadius, float outerRadius, float startAngle, float endAngle, Color colour);

    void Line(Vector2 from, Vector2 to, float thickness, Color colour);

    /// <summary>One line of text with its top left corner at <paramref name="position"/>.</summary>
    void Text(UiFont font, string text, Vector2 position, Color colour);

    void Texture(TextureRegion picture, Rectangle target, Color tint);

    /// <summary>Paints only inside <paramref name="box"/> (and the clips around it) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rectangle box);

    void PopClip();

    /// <summary>Drops every clip, after a view failed between a push and its pop.</summary>
    void ResetClip();
}
