using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelvaro.Platform;

/// <summary>
/// Hands a frame's quads to the GPU in bulk: every vertex of the frame goes into one vertex
/// buffer with one copy, and each run of quads on one texture is one draw with the library's
/// default shader, instead of three native calls per vertex. Unavailable (the caller draws
/// vertex by vertex) where the GL has no vertex arrays.
/// </summary>
internal sealed unsafe class GlQuadBuffer : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int QuadsPerDraw = 16384; // 16-bit indices reach 65,536 vertices
    private const int Stride = 20;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex { public float X, Y, U, V; public uint Rgba; }

    private readonly uint _vao, _ebo;
    private uint _vbo;
    private int _capacity; // vertices
    private Vertex[] _staging = new Vertex[4096];
    private readonly int _posLoc, _uvLoc, _colorLoc, _mvpLoc, _diffuseLoc, _samplerLoc;

    public GlQuadBuffer()
    {
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return;
        var locs = Rlgl.GetShaderLocsDefault();
        _posLoc = locs[(int)ShaderLocationIndex.VertexPosition];
        _uvLoc = locs[(int)ShaderLocationIndex.VertexTexcoord01];
        _colorLoc = locs[(int)ShaderLocationIndex.VertexColor];
        _mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
        _diffuseLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        _samplerLoc = locs[(int)ShaderLocationIndex.MapAlbedo];
        if (_posLoc < 0 || _uvLoc < 0 || _colorLoc < 0) { Rlgl.UnloadVertexArray(_vao); _vao = 0; return; }
        var indices = new ushort[QuadsPerDraw * 6];
        for (int q = 0; q < QuadsPerDraw; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        Rlgl.EnableVertexArray(_vao);
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
        Rlgl.DisableVertexArray();
    }

    public bool Available => _vao != 0;

    /// <summary>Room for a frame of this many vertices in the staging copy.</summary>
    public void Begin(int vertices)
    {
        if (_staging.Length < vertices) _staging = new Vertex[Math.Max(vertices, _staging.Length * 2)];
    }

    /// <summary>Copies vertices [first, first + count) to <paramref name="at"/> for drawing: y flipped to the window's rows, uv mapped onto an atlas cell.</summary>
    public void Put(ReadOnlySpan<DrawVertex> verts, int first, int count, int at, float height, Vector2 uvOffset, Vector2 uvScale)
    {
        for (int i = first, end = first + count; i < end; i++)
        {
            ref readonly var v = ref verts[i];
            ref var o = ref _staging[at + i - first];
            o.X = v.Position.X; o.Y = height - v.Position.Y;
            o.U = uvOffset.X + v.UV.X * uvScale.X; o.V = uvOffset.Y + v.UV.Y * uvScale.Y;
            o.Rgba = B(v.Color.R) | (uint)B(v.Color.G) << 8 | (uint)B(v.Color.B) << 16 | (uint)B(v.Color.A) << 24;
        }
    }

    private static uint B(float f) => (uint)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>Sends the frame's vertices to the GPU in one copy.</summary>
    public void Upload(int vertices)
    {
        if (vertices == 0) return;
        if (vertices > _capacity)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _capacity = Math.Max(vertices, _capacity * 2);
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Stride, true);
            Rlgl.DisableVertexArray();
        }
        fixed (Vertex* p = _staging) Rlgl.UpdateVertexBuffer(_vbo, p, vertices * Stride, 0);
    }

    /// <summary>Draws vertices [first, first + count) with one texture; the library's pending batch must be flushed first.</summary>
    public void Draw(uint texture, int first, int count)
    {
        if (count <= 0) return;
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        if (_diffuseLoc >= 0)
        {
            var white = stackalloc float[] { 1, 1, 1, 1 };
            Rlgl.SetUniform(_diffuseLoc, white, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (_samplerLoc >= 0) { int slot = 0; Rlgl.SetUniform(_samplerLoc, &slot, (int)ShaderUniformDataType.Int, 1); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.EnableVertexBufferElement(_ebo);
        for (int start = first; start < first + count; start += QuadsPerDraw * 4)
        {
            int n = Math.Min(QuadsPerDraw * 4, first + count - start);
            Rlgl.SetVertexAttribute((uint)_posLoc, 2, GlFloat, false, Stride, start * Stride);
            Rlgl.EnableVertexAttribute((uint)_posLoc);
            Rlgl.SetVertexAttribute((uint)_uvLoc, 2, GlFloat, false, Stride, start * Stride + 8);
            Rlgl.EnableVertexAttribute((uint)_uvLoc);
            Rlgl.SetVertexAttribute((uint)_colorLoc, 4, GlUnsignedByte, true, Stride, start * Stride + 16);
            Rlgl.EnableVertexAttribute((uint)_colorLoc);
            Rlgl.DrawVertexArrayElements(0, n / 4 * 6, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
    }
}
