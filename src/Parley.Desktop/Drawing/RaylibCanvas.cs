using System.Numerics;
using Parley.Desktop.Text;
using Raylib_cs;

namespace Parley.Desktop.Drawing;

/// <summary>
/// The canvas of the window: every shape is a Raylib call, and small filled circles and rounded boxes
/// (dots, badges, buttons) and the corners of frames an image from the glyph atlas. Main thread only.
/// </summary>
public sealed class RaylibCanvas(FontLibrary fonts) : ICanvas
{
    // Corners get as many segments as their size needs to look round (a fraction of a pixel off),
    // not a fixed number: a list's many badges would otherwise cost the GL driver a good part of each frame.
    private const int MaxCornerSegments = 10;

    // Circles too large for a disc image; they are rare.
    private const int LargeCircleSegments = 36;

    private readonly Stack<Rectangle> clips = new();

    public void Fill(Rectangle box, Color colour) => Raylib.DrawRectangleRec(box, colour);

    public void FillRounded(Rectangle box, float roundness, Color colour)
    {
        var radius = CornerRadius(box, roundness);
        if (box.Width <= ShapeImages.MaxBoxSide && box.Height <= ShapeImages.MaxBoxSide)
        {
            fonts.Atlas.DrawShape(box, radius, colour);
        }
        else if (radius <= ShapeImages.MaxRadius)
        {
            fonts.Atlas.DrawCorneredBox(box, radius, colour);
        }
        else
        {
            Raylib.DrawRectangleRounded(box, roundness, CornerSegments(box, roundness), colour);
        }
    }

    public void OutlineRounded(Rectangle box, float roundness, float thickness, Color colour)
    {
        var radius = CornerRadius(box, roundness);
        if (radius >= 1 && thickness > 0 && radius + thickness <= ShapeImages.MaxRadius)
        {
            fonts.Atlas.DrawFrame(box, radius, thickness, colour);
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, CornerSegments(box, roundness), thickness, colour);
    }

    public void FillCircle(Vector2 centre, float radius, Color colour)
    {
        if (radius <= ShapeImages.MaxRadius)
        {
            fonts.Atlas.DrawShape(new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), radius, colour);
            return;
        }
        Raylib.DrawCircleSector(centre, radius, 0, 360, LargeCircleSegments, colour);
    }

    public void Ring(Vector2 centre, float innerRadius, float outerRadius, float startAngle, float endAngle, Color colour) =>
        Raylib.DrawRing(centre, innerRadius, outerRadius, startAngle, endAngle, 32, colour);

    // Raylib draws a line as triangles and all else as quads, and each switch between the two starts a
    // new draw in the GL driver: a list's separators would cost two draws per row. A level or upright
    // line is the same rectangle drawn as a quad.
    public void Line(Vector2 from, Vector2 to, float thickness, Color colour)
    {
        if (from.Y == to.Y && from.X != to.X)
        {
            Raylib.DrawRectangleRec(new Rectangle(Math.Min(from.X, to.X), from.Y - (thickness / 2), Math.Abs(to.X - from.X), thickness), colour);
        }
        else if (from.X == to.X && from.Y != to.Y)
        {
            Raylib.DrawRectangleRec(new Rectangle(from.X - (thickness / 2), Math.Min(from.Y, to.Y), thickness, Math.Abs(to.Y - from.Y)), colour);
        }
        else
        {
            Raylib.DrawLineEx(from, to, thickness, colour);
        }
    }

    public void Text(UiFont font, string text, Vector2 position, Color colour) => font.Draw(text, position.X, position.Y, colour);

    public void Texture(TextureRegion picture, Rectangle target, Color tint) =>
        Raylib.DrawTexturePro(picture.Texture, picture.Source, target, default, 0, tint);

    public void PushClip(Rectangle box)
    {
        var clip = clips.TryPeek(out var outer) ? Intersect(outer, box) : box;
        clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        clips.Pop();
        if (clips.TryPeek(out var outer))
        {
            Scissor(outer);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    public void ResetClip()
    {
        clips.Clear();
        Raylib.EndScissorMode();
    }

    /// <summary>The part of <paramref name="a"/> inside <paramref name="b"/>; empty when they do not meet.</summary>
    public static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var left = Math.Max(a.X, b.X);
        var top = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    // Raylib's corner radius: the roundness share of half the shorter side.
    private static float CornerRadius(Rectangle box, float roundness) => Math.Min(box.Width, box.Height) * Math.Clamp(roundness, 0, 1) / 2;

    private static int CornerSegments(Rectangle box, float roundness) =>
        Math.Clamp((int)MathF.Ceiling(CornerRadius(box, roundness) / 3), 2, MaxCornerSegments);

    private static void Scissor(Rectangle clip) =>
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
}
