using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quindle.Desktop.Rendering;

/// <summary>
/// Textured quads gathered in managed memory and drawn with a handful of native calls: one
/// buffer upload and one indexed draw per run of quads that share a texture, through
/// raylib's default shader, exactly as its own immediate mode would draw them (same
/// corners, texture coordinates and colours, in the same order). Raylib's immediate mode
/// costs about a dozen native calls a quad; here a quad is four struct writes. The caller
/// flushes before changing the blend mode, since a flush draws with the state of the moment.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads held before a flush is forced: 16-bit indices reach 65,536 corners.</summary>
    public const int Capacity = 16384;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    // Midway between the near and far planes of raylib's 2D projection (depth is never tested).
    private const float Depth = -0.5f;

    private readonly Vertex[] vertices = new Vertex[Capacity * 4];
    private readonly uint[] runTexture = new uint[Capacity];
    private readonly int[] runStart = new int[Capacity];
    private readonly uint vao;
    private readonly uint vbo;
    private readonly uint ebo;
    private int quads;
    private int runs;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public float X, Y, Z, U, V;
        public uint Rgba;
    }

    public QuadBatch()
    {
        var indices = new ushort[Capacity * 6];
        for (var q = 0; q < Capacity; q++)
        {
            // Two triangles a quad, corners as raylib orders them: 0 1 2, 0 2 3.
            var v = (ushort)(q * 4);
            indices[q * 6] = v;
            indices[q * 6 + 1] = (ushort)(v + 1);
            indices[q * 6 + 2] = (ushort)(v + 2);
            indices[q * 6 + 3] = v;
            indices[q * 6 + 4] = (ushort)(v + 2);
            indices[q * 6 + 5] = (ushort)(v + 3);
        }

        // The default shader's own attribute locations.
        var locs = Rlgl.GetShaderLocsDefault();
        var position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        var texCoord = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        var colour = (uint)locs[(int)ShaderLocationIndex.VertexColor];

        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vertices.Length * sizeof(Vertex), true);
        Rlgl.SetVertexAttribute(position, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(texCoord, 2, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute(texCoord);
        Rlgl.SetVertexAttribute(colour, 4, GlUnsignedByte, true, sizeof(Vertex), 20);
        Rlgl.EnableVertexAttribute(colour);
        fixed (ushort* p = indices)
        {
            ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
    }

    /// <summary>Where each flushed batch is also written, when the window's drawing is recorded.</summary>
    public DrawStream.Writer? Recorder { get; set; }

    /// <summary>Corners in order: top left, bottom left, bottom right, top right of the texture area.</summary>
    public void Add(uint texture, Raylib_cs.Color color, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1)
    {
        if (quads == Capacity)
        {
            Flush();
        }

        if (runs == 0 || runTexture[runs - 1] != texture)
        {
            runTexture[runs] = texture;
            runStart[runs] = quads;
            runs++;
        }

        var rgba = color.R | ((uint)color.G << 8) | ((uint)color.B << 16) | ((uint)color.A << 24);
        var i = quads * 4;
        vertices[i] = new Vertex { X = tl.X, Y = tl.Y, Z = Depth, U = u0, V = v0, Rgba = rgba };
        vertices[i + 1] = new Vertex { X = bl.X, Y = bl.Y, Z = Depth, U = u0, V = v1, Rgba = rgba };
        vertices[i + 2] = new Vertex { X = br.X, Y = br.Y, Z = Depth, U = u1, V = v1, Rgba = rgba };
        vertices[i + 3] = new Vertex { X = tr.X, Y = tr.Y, Z = Depth, U = u1, V = v0, Rgba = rgba };
        quads++;
    }

    /// <summary>Draws what is gathered with the current blend mode and matrices, then starts empty.</summary>
    public void Flush()
    {
        if (quads == 0)
        {
            return;
        }

        Recorder?.Batch<Vertex>(vertices.AsSpan(0, quads * 4), runTexture.AsSpan(0, runs), runStart.AsSpan(0, runs));

        // Whatever raylib itself still holds goes first, so the order on screen stays.
        Rlgl.DrawRenderBatchActive();

        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = new Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);

        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* p = vertices)
        {
            Rlgl.UpdateVertexBuffer(vbo, p, quads * 4 * sizeof(Vertex), 0);
        }

        Rlgl.ActiveTextureSlot(0);
        for (var r = 0; r < runs; r++)
        {
            var end = r + 1 < runs ? runStart[r + 1] : quads;
            Rlgl.EnableTexture(runTexture[r]);
            Rlgl.DrawVertexArrayElements(runStart[r] * 6, (end - runStart[r]) * 6, null);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        quads = 0;
        runs = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
    }
}
