using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parley.Desktop.Drawing;

/// <summary>
/// The frame's textured quads (glyphs, shapes from the glyph atlas, fills, pictures), written straight
/// into one vertex array and drawn with Raylib's default shader, a GL draw for each run of quads on one
/// texture. Raylib's own drawing calls the GL layer once per vertex, which cost a list frame as much as
/// the GL driver's work for those quads. A clip cuts the quads themselves, so that clipping asks
/// nothing of the GL driver: a scissor change would end the GL batch, and every one costs the driver
/// more than its quads. What Raylib's own batch holds (the rare shapes drawn as geometry) is drawn
/// before this batch, so whatever is drawn through Raylib must be preceded by <see cref="Flush"/>:
/// paint order is kept. Main thread only, while the window is open.
/// </summary>
public sealed unsafe class QuadBatch : IDisposable
{
    // A sign-in panel's quads; a frame that needs more is drawn in parts, and the buffers then grow,
    // up to what 16-bit indices reach. They start small because the login panel's memory is tight.
    private const int FirstCapacity = 256;
    private const int MaxCapacity = 16384;
    private const int FloatType = 0x1406;
    private const int UnsignedByteType = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex(float x, float y, float u, float v, Color colour)
    {
        public float X = x;
        public float Y = y;
        public float U = u;
        public float V = v;
        public Color Colour = colour;
    }

    private readonly record struct Draw(uint Texture, int FirstQuad, int Quads);

    private readonly List<Draw> draws = [];
    private int capacity = FirstCapacity;
    private Vertex* vertices;
    private uint vertexArray;
    private uint vertexBuffer;
    private uint indexBuffer;
    private int quads;
    private bool outgrown;
    private bool disposed;

    public QuadBatch() => Load();

    /// <summary>Where quads are drawn, in whole pixels: what lies outside is cut away. Null draws everywhere.</summary>
    public Rectangle? Clip { get; set; }

    /// <summary>The <paramref name="source"/> pixels of the texture drawn over <paramref name="target"/>, tinted.</summary>
    public void Add(Texture2D texture, Rectangle source, Rectangle target, Color tint)
    {
        if (texture.Id == 0 || (Clip is { } clip && !Cut(ref source, ref target, clip)))
        {
            return;
        }
        if (quads == capacity)
        {
            outgrown = true;
            Flush();
        }
        if (draws.Count == 0 || draws[^1].Texture != texture.Id)
        {
            draws.Add(new Draw(texture.Id, quads, 0));
        }
        draws[^1] = draws[^1] with { Quads = draws[^1].Quads + 1 };
        var (left, top, right, bottom) = (source.X / texture.Width, source.Y / texture.Height, (source.X + source.Width) / texture.Width, (source.Y + source.Height) / texture.Height);
        var corner = vertices + (quads * 4);
        corner[0] = new Vertex(target.X, target.Y, left, top, tint);
        corner[1] = new Vertex(target.X, target.Y + target.Height, left, bottom, tint);
        corner[2] = new Vertex(target.X + target.Width, target.Y + target.Height, right, bottom, tint);
        corner[3] = new Vertex(target.X + target.Width, target.Y, right, top, tint);
        quads++;
    }

    /// <summary>Draws what Raylib's batch holds, then the quads added since the last flush.</summary>
    public void Flush()
    {
        if (quads == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var locations = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = new System.Numerics.Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableVertexArray(vertexArray);
        Rlgl.UpdateVertexBuffer(vertexBuffer, vertices, quads * 4 * sizeof(Vertex), 0);
        Rlgl.ActiveTextureSlot(0);
        foreach (var draw in draws)
        {
            Rlgl.EnableTexture(draw.Texture);
            Rlgl.DrawVertexArrayElements(draw.FirstQuad * 6, draw.Quads * 6, null);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        draws.Clear();
        quads = 0;
        if (outgrown && capacity < MaxCapacity)
        {
            Unload();
            capacity *= 2;
            Load();
        }
        outgrown = false;
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Unload();
        }
    }

    private void Load()
    {
        vertices = (Vertex*)NativeMemory.Alloc((nuint)(capacity * 4), (nuint)sizeof(Vertex));
        var locations = Rlgl.GetShaderLocsDefault();
        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        vertexBuffer = Rlgl.LoadVertexBuffer(null, capacity * 4 * sizeof(Vertex), true);
        Attribute(locations[(int)ShaderLocationIndex.VertexPosition], 2, FloatType, false, 0);
        Attribute(locations[(int)ShaderLocationIndex.VertexTexcoord01], 2, FloatType, false, 2 * sizeof(float));
        Attribute(locations[(int)ShaderLocationIndex.VertexColor], 4, UnsignedByteType, true, 4 * sizeof(float));
        var indices = new ushort[capacity * 6];
        for (var quad = 0; quad < capacity; quad++)
        {
            // Raylib's corner order: top left, bottom left, bottom right, top right.
            var (first, index) = (quad * 4, quad * 6);
            (indices[index], indices[index + 1], indices[index + 2]) = ((ushort)first, (ushort)(first + 1), (ushort)(first + 2));
            (indices[index + 3], indices[index + 4], indices[index + 5]) = ((ushort)first, (ushort)(first + 2), (ushort)(first + 3));
        }
        fixed (ushort* data = indices)
        {
            indexBuffer = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
    }

    private void Unload()
    {
        Rlgl.UnloadVertexArray(vertexArray);
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        NativeMemory.Free(vertices);
    }

    // The part of the quad inside the clip, with the part of the source it shows; false when none is.
    internal static bool Cut(ref Rectangle source, ref Rectangle target, Rectangle clip)
    {
        var inside = RaylibCanvas.Intersect(target, clip);
        if (inside.Width <= 0 || inside.Height <= 0)
        {
            return false;
        }
        if (inside.Width == target.Width && inside.Height == target.Height)
        {
            return true;
        }
        var (scaleX, scaleY) = (source.Width / target.Width, source.Height / target.Height);
        source = new Rectangle(source.X + ((inside.X - target.X) * scaleX), source.Y + ((inside.Y - target.Y) * scaleY), inside.Width * scaleX, inside.Height * scaleY);
        target = inside;
        return true;
    }

    private static void Attribute(int location, int components, int type, bool normalised, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, components, type, normalised, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }
}
