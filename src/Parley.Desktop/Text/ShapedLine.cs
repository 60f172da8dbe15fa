namespace Parley.Desktop.Text;

/// <summary>
/// Glyphs of one face in one direction, in visual order: x from the line's left edge, y from the
/// baseline (down is positive). A run without a face is a cluster no font has, drawn as a box.
/// </summary>
public sealed record GlyphRun(FontFace? Face, ushort[] Glyphs, float[] X, float[] Y, float[] Advance);

/// <summary>Where one grapheme cluster of a line sits: its UTF-16 range and its left and right edges.</summary>
public readonly record struct ClusterEdge(int Start, int End, float Left, float Right, bool RightToLeft);

/// <summary>
/// One line of text shaped and ordered for display: its glyph runs left to right, its width, its
/// direction, and what a caret, a hit test and line wrapping need to know about its clusters.
/// Immutable; measured and laid out without a window.
/// </summary>
public sealed class ShapedLine(string text, bool rightToLeft, IReadOnlyList<GlyphRun> runs, float[] advances, ClusterEdge[] clusters)
{
    private readonly float[] advances = advances;
    private readonly ClusterEdge[] clusters = clusters;

    public string Text { get; } = text;

    /// <summary>The paragraph direction: its first strong character is right-to-left.</summary>
    public bool IsRightToLeft { get; } = rightToLeft;

    public IReadOnlyList<GlyphRun> Runs { get; } = runs;

    public float Width { get; } = advances.Sum();

    /// <summary>For each UTF-16 unit in logical order, the advance of the cluster starting there; 0 inside a cluster.</summary>
    public ReadOnlySpan<float> Advances => advances;

    /// <summary>The clusters in logical order.</summary>
    public ReadOnlySpan<ClusterEdge> Clusters => clusters;

    public int GlyphCount => Runs.Sum(run => run.Glyphs.Length);

    /// <summary>True when some cluster is drawn as a replacement box because no font has it.</summary>
    public bool HasReplacement => Runs.Any(run => run.Face is null);

    /// <summary>The x of a caret before the cluster at <paramref name="index"/> (a cluster boundary).</summary>
    public float CaretX(int index)
    {
        if (clusters.Length == 0)
        {
            return 0;
        }
        foreach (var cluster in clusters)
        {
            if (cluster.Start >= index)
            {
                return cluster.RightToLeft ? cluster.Right : cluster.Left;
            }
        }
        var last = clusters[^1];
        return last.RightToLeft ? last.Left : last.Right;
    }

    /// <summary>The cluster boundary nearest to <paramref name="x"/>, for a click in the line.</summary>
    public int IndexAt(float x)
    {
        var best = IsRightToLeft ? Text.Length : 0;
        var bestDistance = float.MaxValue;
        foreach (var cluster in clusters)
        {
            foreach (var (edgeX, index) in Edges(cluster))
            {
                var distance = Math.Abs(edgeX - x);
                if (distance < bestDistance)
                {
                    (best, bestDistance) = (index, distance);
                }
            }
        }
        return best;
    }

    private static (float X, int Index)[] Edges(ClusterEdge cluster) => cluster.RightToLeft
        ? [(cluster.Right, cluster.Start), (cluster.Left, cluster.End)]
        : [(cluster.Left, cluster.Start), (cluster.Right, cluster.End)];
}
