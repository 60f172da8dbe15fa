/*
 * Records shapes instead of drawing them. The drawing methods reduce their arguments to a bounding
 * box and hand it to Add, which stores it with the clip in force. ViewHarness clears the canvas
 * before each frame and checks afterwards that ClipDepth is zero, so a view that leaves a clip
 * pushed fails its test.
 */
using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Text;
using Raylib_cs;

namespace Parley.Desktop.Tests.Support;

public enum PaintKind
{
    Fill,
    FillRounded,
    OutlineRounded,
    Circle,
    Ring,
    Line,
    Text,
    Texture,
}

/// <summary>One shape as painted: its box (a circle's or ring's bounding box), its text when it is text, and the clip it was painted in.</summary>
public sealed record Painted(PaintKind Kind, Rectangle Box, string Text, Color Colour, Rectangle? Clip)
{
    public Vector2 Centre => new(Box.X + (Box.Width / 2), Box.Y + (Box.Height / 2));
}

/// <summary>A canvas that keeps what was painted in one frame, for tests to read instead of pixels.</summary>
public sealed class RecordingCanvas : ICanvas
{
    private readonly List<Painted> painted = [];
    private readonly Stack<Rectangle> clips = new();

    /// <summary>
    /// This is the live list, cleared in place: a reference kept over a frame shows the new frame's
    /// shapes.
    /// </summary>
    public IReadOnlyList<Painted> Painted => painted;

    public int ClipDepth => clips.Count;

    /// <summary>The texts painted, in painting order.</summary>
    public IEnumerable<string> Texts => painted.Where(item => item.Kind == PaintKind.Text).Select(item => item.Text);

    /// <summary>The one text painted exactly as <paramref name="text"/>.</summary>
    public Painted Text(string text) => painted.Single(item => item.Kind == PaintKind.Text && item.Text == text);

    public void Clear()
    {
        painted.Clear();
        clips.Clear();
    }

    public void Fill(Rectangle box, Color colour) => Add(PaintKind.Fill, box, colour);

    public void FillRounded(Rectangle box, float roundness, Color colour) => Add(PaintKind.FillRounded, box, colour);

    public void OutlineRounded(Rectangle box, float roundness, float thickness, Color colour) => Add(PaintKind.OutlineRounded, box, colour);

    /// <summary>
    /// A circle at (50, 40) with radius 10 is kept as the box (40, 30, 20, 20).
    /// </summary>
    public void FillCircle(Vector2 centre, float radius, Color colour) =>
        Add(PaintKind.Circle, new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), colour);

    /// <summary>
    /// The angles are not kept, so a short arc has the same box as the full ring.
    /// </summary>
    public void Ring(Vector2 centre, float innerRadius, float outerRadius, float startAngle, float endAngle, Color colour) =>
        Add(PaintKind.Ring, new Rectangle(centre.X - outerRadius, centre.Y - outerRadius, 2 * outerRadius, 2 * outerRadius), colour);

    /// <summary>
    /// Min and Abs keep the size from going negative whichever way the line runs: (30, 10) to (10,
    /// 10) gives (10, 10, 20, 0). Thickness is left out, so a level line has no height.
    /// </summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color colour) =>
        Add(PaintKind.Line, new Rectangle(Math.Min(from.X, to.X), Math.Min(from.Y, to.Y), Math.Abs(to.X - from.X), Math.Abs(to.Y - from.Y)), colour);

    public void Text(UiFont font, string text, Vector2 position, Color colour) =>
        Add(PaintKind.Text, new Rectangle(position.X, position.Y, font.Measure(text), font.LineHeight), colour, text);

    public void Texture(TextureRegion picture, Rectangle target, Color tint) => Add(PaintKind.Texture, target, tint);

    /// <summary>
    /// Each clip is cut to the one around it as it is pushed, so the top of the stack alone tells
    /// what is visible.
    /// </summary>
    public void PushClip(Rectangle box) => clips.Push(clips.TryPeek(out var outer) ? RaylibCanvas.Intersect(outer, box) : box);

    /// <summary>
    /// Throws on an empty stack, which exposes a pop without its push.
    /// </summary>
    public void PopClip() => clips.Pop();

    public void ResetClip() => clips.Clear();

    /// <summary>
    /// A shape is recorded even when it lies wholly outside its clip; a test that cares must
    /// compare Box with Clip. Clip is null when none is pushed.
    /// </summary>
    private void Add(PaintKind kind, Rectangle box, Color colour, string text = "") =>
        painted.Add(new Painted(kind, box, text, colour, clips.TryPeek(out var clip) ? clip : null));
}
