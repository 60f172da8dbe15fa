using System.Numerics;
using Parley.Desktop.Text;
using Raylib_cs;

namespace Parley.Desktop.Drawing;

/// <summary>
/// The canvas of the window. Boxes, text, pictures, and small filled circles and rounded boxes (dots,
/// badges, buttons) and the corners of frames as images from the glyph atlas, are quads of the frame's
/// <see cref="QuadBatch"/>; the rare shapes no image covers are Raylib's geometry. <see cref="Flush"/>
/// ends the frame's drawing. Main thread only, while the window is open.
/// </summary>
public sealed class RaylibCanvas(FontLibrary fonts) : ICanvas, IDisposable
{
    // Corners get as many segments as their size needs to look round (a fraction of a pixel off),
    // not a fixed number: a list's many badges would otherwise cost the GL driver a good part of each frame.
    private const int MaxCornerSegments = 10;

    // Circles too large for a disc image; they are rare.
    private const int LargeCircleSegments = 36;

    private readonly Stack<Rectangle> clips = new();
    private readonly QuadBatch quads = new();

    public void Fill(Rectangle box, Color colour) => fonts.Atlas.Fill(quads, box, colour);

    public void FillRounded(Rectangle box, float roundness, Color colour)
    {
        var radius = CornerRadius(box, roundness);
        if (box.Width <= ShapeImages.MaxBoxSide && box.Height <= ShapeImages.MaxBoxSide)
        {
            fonts.Atlas.DrawShape(quads, box, radius, colour);
        }
        else if (radius <= ShapeImages.MaxRadius)
        {
            fonts.Atlas.DrawCorneredBox(quads, box, radius, colour);
        }
        else
        {
            AsGeometry(() => Raylib.DrawRectangleRounded(box, roundness, CornerSegments(box, roundness), colour));
        }
    }

    public void OutlineRounded(Rectangle box, float roundness, float thickness, Color colour)
    {
        var radius = CornerRadius(box, roundness);
        if (radius >= 1 && thickness > 0 && radius + thickness <= ShapeImages.MaxRadius)
        {
            fonts.Atlas.DrawFrame(quads, box, radius, thickness, colour);
            return;
        }
        AsGeometry(() => Raylib.DrawRectangleRoundedLinesEx(box, roundness, CornerSegments(box, roundness), thickness, colour));
    }

    public void FillCircle(Vector2 centre, float radius, Color colour)
    {
        if (radius <= ShapeImages.MaxRadius)
        {
            fonts.Atlas.DrawShape(quads, new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), radius, colour);
            return;
        }
        AsGeometry(() => Raylib.DrawCircleSector(centre, radius, 0, 360, LargeCircleSegments, colour));
    }

    public void Ring(Vector2 centre, float innerRadius, float outerRadius, float startAngle, float endAngle, Color colour) =>
        AsGeometry(() => Raylib.DrawRing(centre, innerRadius, outerRadius, startAngle, endAngle, 32, colour));

    // A level or upright line is a box; only a slanted one needs Raylib's triangles.
    public void Line(Vector2 from, Vector2 to, float thickness, Color colour)
    {
        if (from.Y == to.Y && from.X != to.X)
        {
            Fill(new Rectangle(Math.Min(from.X, to.X), from.Y - (thickness / 2), Math.Abs(to.X - from.X), thickness), colour);
        }
        else if (from.X == to.X && from.Y != to.Y)
        {
            Fill(new Rectangle(from.X - (thickness / 2), Math.Min(from.Y, to.Y), thickness, Math.Abs(to.Y - from.Y)), colour);
        }
        else
        {
            AsGeometry(() => Raylib.DrawLineEx(from, to, thickness, colour));
        }
    }

    public void Text(UiFont font, string text, Vector2 position, Color colour) => font.Draw(quads, text, position.X, position.Y, colour);

    public void Texture(TextureRegion picture, Rectangle target, Color tint) => quads.Add(picture.Texture, picture.Source, target, tint);

    public void PushClip(Rectangle box)
    {
        var clip = clips.TryPeek(out var outer) ? Intersect(outer, box) : box;
        clips.Push(clip);
        quads.Clip = OnPixels(clip);
    }

    public void PopClip()
    {
        clips.Pop();
        quads.Clip = clips.TryPeek(out var outer) ? OnPixels(outer) : null;
    }

    public void ResetClip()
    {
        clips.Clear();
        quads.Clip = null;
        // A view that failed while Raylib drew a shape in a clip left the scissor on.
        Raylib.EndScissorMode();
    }

    /// <summary>Draws what the frame queued; called before the frame ends (Raylib's EndDrawing).</summary>
    public void Flush() => quads.Flush();

    public void Dispose() => quads.Dispose();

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

    // Raylib's geometry goes through its own batch: the quads queued before it are drawn first, and a
    // clip is the GL scissor, for this shape alone.
    private void AsGeometry(Action draw)
    {
        quads.Flush();
        if (quads.Clip is not { } clip)
        {
            draw();
            return;
        }
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        draw();
        Raylib.EndScissorMode();
    }

    // The clip in the whole pixels a GL scissor would keep.
    private static Rectangle OnPixels(Rectangle clip) => new((int)clip.X, (int)clip.Y, MathF.Ceiling(clip.Width), MathF.Ceiling(clip.Height));
}
