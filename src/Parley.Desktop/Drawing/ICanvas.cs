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

    void OutlineRounded(Rectangle box, float roundness, float thickness, Color colour);

    void FillCircle(Vector2 centre, float radius, Color colour);

    /// <summary>A ring between the two radii, from <paramref name="startAngle"/> to <paramref name="endAngle"/> in degrees.</summary>
    void Ring(Vector2 centre, float innerRadius, float outerRadius, float startAngle, float endAngle, Color colour);

    void Line(Vector2 from, Vector2 to, float thickness, Color colour);

    /// <summary>One line of text with its top left corner at <paramref name="position"/>.</summary>
    void Text(UiFont font, string text, Vector2 position, Color colour);

    void Texture(TextureRegion picture, Rectangle target, Color tint);

    /// <summary>
    /// Shows the image of <paramref name="box"/> kept under <paramref name="key"/> and returns true; false
    /// when this canvas keeps none. An image is what was painted between <see cref="BeginKept"/> and
    /// <see cref="EndKept"/> under an equal key, so the key must hold all its painting depends on.
    /// </summary>
    bool DrawKept<TKey>(in TKey key, Rectangle box)
        where TKey : struct, IEquatable<TKey>;

    /// <summary>
    /// Keeps what is painted until <see cref="EndKept"/> as the image of <paramref name="box"/> under
    /// <paramref name="key"/>, or paints it as it comes when this canvas cannot. The painting stays
    /// inside the box, and each of its pixels is opaque or left clear; kept images do not nest.
    /// </summary>
    void BeginKept<TKey>(in TKey key, Rectangle box)
        where TKey : struct, IEquatable<TKey>;

    void EndKept();

    /// <summary>Paints only inside <paramref name="box"/> (and the clips around it) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rectangle box);

    void PopClip();

    /// <summary>Drops every clip and an image begun, after a view failed between a push and its pop.</summary>
    void ResetClip();
}
