using System.Text;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Parley.Desktop.Text;

/// <summary>
/// Shapes one line with HarfBuzz: clusters get their face from the fallback, the bidirectional
/// levels split the line into runs of one direction, face and script, each run is shaped, and the
/// runs are put in visual order. Thread-safe (one shape at a time); needs no window.
/// </summary>
public sealed class TextShaper(FontFallback fonts) : IDisposable
{
    // HarfBuzz positions in 26.6 fixed point.
    private const float Fixed = 64f;

    /// <summary>How wide, in ems, the box for a cluster no font has is.</summary>
    public const float ReplacementAdvance = 0.6f;

    private readonly HbBuffer buffer = new();
    private readonly Lock gate = new();
    private bool disposed;

    public FontFallback Fonts { get; } = fonts;

    /// <summary>The line shaped at <paramref name="emSize"/> pixels per em; the direction is the text's own unless given.</summary>
    public ShapedLine Shape(string text, bool bold, float emSize, bool? rightToLeft = null)
    {
        var rtl = rightToLeft ?? BidiLevels.IsRightToLeft(text);
        var levels = BidiLevels.Resolve(text, rtl ? 1 : 0);
        var lengths = Graphemes.Lengths(text);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var items = Itemize(text, lengths, levels, bold);
            var shaped = items.Select(item => ShapeItem(text, lengths, item, emSize)).ToArray();
            return Assemble(text, rtl, lengths, items, shaped);
        }
    }

    /// <summary>
    /// Waits for a line being shaped on another thread (rows fitted ahead), then refuses to shape any
    /// more, so that the faces can be disposed under no shaping.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            buffer.Dispose();
        }
    }

    private readonly record struct Item(int Start, int End, byte Level, FontFace? Face, Script Script);

    private readonly record struct ShapedItem(FontFace? Face, ushort[] Glyphs, int[] Clusters, float[] Advance, float[] OffsetX, float[] OffsetY);

    private List<Item> Itemize(string text, int[] lengths, byte[] levels, bool bold)
    {
        var items = new List<Item>();
        for (var i = 0; i < text.Length; i += lengths[i])
        {
            var face = Fonts.FaceFor(text.AsSpan(i, lengths[i]), bold);
            var script = ScriptOf(text.AsSpan(i, lengths[i]));
            if (items.Count > 0 && items[^1] is var last && last.Level == levels[i] && last.Face == face
                && (script == Script.Common || last.Script == Script.Common || script == last.Script))
            {
                items[^1] = last with { End = i + lengths[i], Script = last.Script == Script.Common ? script : last.Script };
                continue;
            }
            items.Add(new Item(i, i + lengths[i], levels[i], face, script));
        }
        return items;
    }

    private static Script ScriptOf(ReadOnlySpan<char> cluster)
    {
        Rune.DecodeFromUtf16(cluster, out var rune, out _);
        var script = UnicodeFunctions.Default.GetScript(rune.Value);
        return script == Script.Inherited || script == Script.Unknown ? Script.Common : script;
    }

    private ShapedItem ShapeItem(string text, int[] lengths, Item item, float emSize)
    {
        if (item.Face is null)
        {
            return Replacement(lengths, item, emSize);
        }
        buffer.ClearContents();
        buffer.AddUtf16(text, item.Start, item.End - item.Start);
        buffer.Direction = item.Level % 2 == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Script = item.Script;
        buffer.GuessSegmentProperties();
        var scale = (int)MathF.Round(emSize * Fixed);
        item.Face.Shaping.SetScale(scale, scale);
        item.Face.Shaping.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var shaped = new ShapedItem(item.Face, new ushort[infos.Length], new int[infos.Length], new float[infos.Length], new float[infos.Length], new float[infos.Length]);
        for (var g = 0; g < infos.Length; g++)
        {
            shaped.Glyphs[g] = (ushort)infos[g].Codepoint;
            shaped.Clusters[g] = (int)infos[g].Cluster;
            shaped.Advance[g] = positions[g].XAdvance / Fixed;
            shaped.OffsetX[g] = positions[g].XOffset / Fixed;
            shaped.OffsetY[g] = -positions[g].YOffset / Fixed;
        }
        return shaped;
    }

    // One box per cluster, in visual order.
    private static ShapedItem Replacement(int[] lengths, Item item, float emSize)
    {
        var starts = new List<int>();
        for (var i = item.Start; i < item.End; i += lengths[i])
        {
            starts.Add(i);
        }
        if (item.Level % 2 == 1)
        {
            starts.Reverse();
        }
        var count = starts.Count;
        var advance = Enumerable.Repeat(emSize * ReplacementAdvance, count).ToArray();
        return new ShapedItem(null, new ushort[count], [.. starts], advance, new float[count], new float[count]);
    }

    private static ShapedLine Assemble(string text, bool rtl, int[] lengths, List<Item> items, ShapedItem[] shaped)
    {
        var clusterOf = ClusterStarts(lengths);
        var advances = new float[text.Length];
        var left = new float[text.Length];
        var right = new float[text.Length];
        Array.Fill(left, float.MaxValue);
        Array.Fill(right, float.MinValue);

        var runs = new List<GlyphRun>(items.Count);
        var pen = 0f;
        foreach (var index in BidiLevels.VisualOrder(items.Select(item => item.Level).ToArray()))
        {
            var item = shaped[index];
            var x = new float[item.Glyphs.Length];
            for (var g = 0; g < x.Length; g++)
            {
                var cluster = clusterOf[item.Clusters[g]];
                x[g] = pen + item.OffsetX[g];
                advances[cluster] += item.Advance[g];
                left[cluster] = Math.Min(left[cluster], pen);
                right[cluster] = Math.Max(right[cluster], pen + item.Advance[g]);
                pen += item.Advance[g];
            }
            runs.Add(new GlyphRun(item.Face, item.Glyphs, x, item.OffsetY, item.Advance));
        }
        return new ShapedLine(text, rtl, runs, advances, Edges(lengths, items, left, right));
    }

    private static int[] ClusterStarts(int[] lengths)
    {
        var starts = new int[lengths.Length];
        for (int i = 0, start = 0; i < lengths.Length; i++)
        {
            start = lengths[i] > 0 ? i : start;
            starts[i] = start;
        }
        return starts;
    }

    // A cluster that a ligature folded into its neighbour has no glyph of its own: it sits, empty, at that glyph's end.
    private static ClusterEdge[] Edges(int[] lengths, List<Item> items, float[] left, float[] right)
    {
        var edges = new List<ClusterEdge>();
        var item = 0;
        var previousRight = 0f;
        for (var i = 0; i < lengths.Length; i += lengths[i])
        {
            while (items[item].End <= i)
            {
                item++;
            }
            var rtl = items[item].Level % 2 == 1;
            var (l, r) = left[i] <= right[i] ? (left[i], right[i]) : (previousRight, previousRight);
            edges.Add(new ClusterEdge(i, i + lengths[i], l, r, rtl));
            previousRight = rtl ? l : r;
        }
        return [.. edges];
    }
}
