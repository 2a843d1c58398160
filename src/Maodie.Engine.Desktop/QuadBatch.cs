using System.Numerics;
using System.Runtime.InteropServices;
using Maodie.Engine.Diagnostics;
using Raylib_cs;

namespace Maodie.Engine.Desktop;

/// <summary>
/// The frame's plain-shader quads written straight into one vertex array of our own (position, texture
/// point and colour: 20 bytes a corner), handed to the GPU in one upload and one indexed draw per run of
/// one texture. The library's own batch takes each corner through three calls into it and keeps a depth
/// and a normal beside it; here a quad is four plain writes. The corners, texture points and triangles
/// are those the library's batch would have made, so the picture is the same.
/// <para>
/// Whatever the library draws itself must come in order with these quads: <see cref="Draw"/> first draws
/// what the library's batch holds, then these; the renderer draws them before anything that flushes the
/// library's batch or changes its state (a scissor, a shader, a picture drawn into).
/// </para>
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads one draw can hold: the corners are numbered with 16 bits.</summary>
    public const int MaxQuads = 16384;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    // The library's default shader reads its inputs at these places.
    private const uint PositionAttribute = 0;
    private const uint TexCoordAttribute = 1;
    private const uint ColorAttribute = 3;

    private Vertex* vertices;
    private Run[] runs = new Run[256];
    private int runCount;
    private int quads;
    private uint vertexArray;
    private uint vertexBuffer;
    private uint indexBuffer;
    private bool unavailable;

    public QuadBatch() => vertices = (Vertex*)NativeMemory.Alloc((nuint)(MaxQuads * 4), (nuint)sizeof(Vertex));

    public bool IsEmpty => quads == 0;

    /// <summary>
    /// Whether quads can be gathered here: the vertex array is made the first time it is asked (with the
    /// window's GL context current). Where the driver gives none, one warning says so and the renderer draws
    /// through the library's batch instead.
    /// </summary>
    public bool Available
    {
        get
        {
            if (vertexArray == 0 && !unavailable && vertices is not null)
            {
                MakeBuffers();
            }

            return vertexArray != 0;
        }
    }

    /// <summary>
    /// A quad of <paramref name="texture"/> from <paramref name="uv0"/> (its top-left texture point) to
    /// <paramref name="uv1"/> (bottom right), coloured <paramref name="left"/> on its left edge and
    /// <paramref name="right"/> on its right.
    /// </summary>
    public void Add(uint texture, Vector2 uv0, Vector2 uv1, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color left, Color right)
    {
        if (quads == MaxQuads)
        {
            Draw();
        }

        if (runCount == 0 || runs[runCount - 1].Texture != texture)
        {
            if (runCount == runs.Length)
            {
                Array.Resize(ref runs, runs.Length * 2);
            }

            runs[runCount++] = new Run(texture, quads);
        }

        runs[runCount - 1].Count++;

        // The library's order of corners: top left, bottom left, bottom right, top right.
        var v = vertices + (quads * 4);
        v[0] = new Vertex(topLeft, uv0, left);
        v[1] = new Vertex(bottomLeft, new Vector2(uv0.X, uv1.Y), left);
        v[2] = new Vertex(bottomRight, uv1, right);
        v[3] = new Vertex(topRight, new Vector2(uv1.X, uv0.Y), right);
        quads++;
    }

    /// <summary>Draws what the library's batch holds, then the quads gathered, with the library's default shader.</summary>
    public void Draw()
    {
        if (quads == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var locations = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview()));
        var white = Vector4.One;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(vertexArray);
        Rlgl.UpdateVertexBuffer(vertexBuffer, vertices, quads * 4 * sizeof(Vertex), 0);
        Rlgl.ActiveTextureSlot(0);
        for (var i = 0; i < runCount; i++)
        {
            var run = runs[i];
            Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArrayElements(run.First * 6, run.Count * 6, null);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        quads = 0;
        runCount = 0;
    }

    public void Dispose()
    {
        if (vertexArray != 0)
        {
            Rlgl.UnloadVertexArray(vertexArray);
            Rlgl.UnloadVertexBuffer(vertexBuffer);
            Rlgl.UnloadVertexBuffer(indexBuffer);
            vertexArray = 0;
        }

        NativeMemory.Free(vertices);
        vertices = null;
        quads = 0;
    }

    private void MakeBuffers()
    {
        vertexArray = Rlgl.LoadVertexArray();
        if (vertexArray == 0 || !Rlgl.EnableVertexArray(vertexArray))
        {
            Rlgl.UnloadVertexArray(vertexArray);
            vertexArray = 0;
            unavailable = true;
            Log.Warning("The GL driver gives no vertex arrays: quads are drawn through the drawing library's batch, more slowly.");
            return;
        }

        vertexBuffer = Rlgl.LoadVertexBuffer(vertices, MaxQuads * 4 * sizeof(Vertex), true);
        Rlgl.SetVertexAttribute(PositionAttribute, 2, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, sizeof(Vertex), 8);
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, sizeof(Vertex), 16);
        Rlgl.EnableVertexAttribute(ColorAttribute);

        // Two triangles a quad, as the library's batch makes them: 0 1 2 and 0 2 3 of its corners.
        var indices = new ushort[MaxQuads * 6];
        for (var q = 0; q < MaxQuads; q++)
        {
            var corner = (ushort)(q * 4);
            var at = q * 6;
            indices[at] = corner;
            indices[at + 1] = (ushort)(corner + 1);
            indices[at + 2] = (ushort)(corner + 2);
            indices[at + 3] = corner;
            indices[at + 4] = (ushort)(corner + 2);
            indices[at + 5] = (ushort)(corner + 3);
        }

        fixed (ushort* p = indices)
        {
            indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Vertex(Vector2 position, Vector2 uv, Color color)
    {
        public readonly Vector2 Position = position;
        public readonly Vector2 Uv = uv;
        public readonly Color Color = color;
    }

    private struct Run(uint texture, int first)
    {
        public readonly uint Texture = texture;
        public readonly int First = first;
        public int Count;
    }
}
