using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Flat-coloured and textured geometry collected in draw order and drawn with one vertex buffer
/// and one index buffer: a run of draw calls that share a texture is one GPU draw, and a shape's
/// vertices are stored once however many triangles use them (a rounded rectangle is a fan over
/// its outline, not a fan per corner plus five rectangles). The software rasteriser's cost is
/// mostly per vertex, so this is what a frame with every control changed spends least on.
/// </summary>
internal sealed unsafe class GpuBatch : IDisposable
{
    private const int MaxVertices = 65536; // indices are 16-bit
    private const int MaxIndices = MaxVertices * 3;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly GpuVertex[] _vertices = new GpuVertex[MaxVertices];
    private readonly ushort[] _indices = new ushort[MaxIndices];
    private readonly List<Run> _runs = new();
    private uint _vao;
    private uint _vbo;
    private uint _ebo;
    private bool _failed;
    private int _vertexCount;
    private int _indexCount;

    /// <summary>GPU draws issued (one per run of one texture).</summary>
    public int Draws { get; private set; }

    /// <summary>Times the collected geometry was sent to the GPU.</summary>
    public int Flushes { get; private set; }

    /// <summary>The texture of the last run, so a flat fill can join it when it has a white texel.</summary>
    public uint LastTexture => _runs.Count > 0 ? _runs[^1].Texture : 0;

    /// <summary>True when the batch could not create its buffers; callers draw through Raylib instead.</summary>
    public bool Unavailable => _failed;

    public void ResetCounts()
    {
        Draws = 0;
        Flushes = 0;
    }

    /// <summary>Room for a shape of this many vertices and indices under a texture; flushes first when full.</summary>
    public int Begin(uint texture, int vertices, int indices)
    {
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices)
        {
            Flush();
        }

        if (_runs.Count == 0 || _runs[^1].Texture != texture)
        {
            _runs.Add(new Run(texture, _indexCount));
        }

        return _vertexCount;
    }

    public void Vertex(float x, float y, float u, float v, Color c)
    {
        _vertices[_vertexCount++] = new GpuVertex { X = x, Y = y, Z = -0.5f, U = u, V = v, Rgba = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24) };
    }

    public void Triangle(int a, int b, int c)
    {
        _indices[_indexCount++] = (ushort)a;
        _indices[_indexCount++] = (ushort)b;
        _indices[_indexCount++] = (ushort)c;
        var r = _runs[^1];
        r.Count += 3;
        _runs[^1] = r;
    }

    /// <summary>Draws everything collected (after whatever Raylib itself still holds), in order.</summary>
    public void Flush()
    {
        if (_indexCount == 0)
        {
            _vertexCount = 0;
            _runs.Clear();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (!EnsureBuffers())
        {
            Clear();
            return;
        }

        Rlgl.EnableVertexArray(_vao);
        fixed (GpuVertex* v = _vertices)
        {
            Rlgl.UpdateVertexBuffer(_vbo, v, _vertexCount * sizeof(GpuVertex), 0);
        }

        fixed (ushort* i = _indices)
        {
            Rlgl.UpdateVertexBufferElements(_ebo, i, _indexCount * sizeof(ushort), 0);
        }

        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);

        // The same uniforms Raylib's own batch sets for its default shader.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        foreach (var run in _runs)
        {
            if (run.Count == 0)
            {
                continue;
            }

            Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArrayElements(run.Start, run.Count, null);
            Draws++;
        }

        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Flushes++;
        Clear();
    }

    public void Dispose()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexBuffer(_ebo);
            _vao = _vbo = _ebo = 0;
        }
    }

    private void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _runs.Clear();
    }

    private bool EnsureBuffers()
    {
        if (_vao != 0 || _failed)
        {
            return !_failed;
        }

        var locs = Rlgl.GetShaderLocsDefault();
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0)
        {
            _failed = true;
            EngineLog.Error("Drawing in batches needs vertex arrays, which this GPU driver lacks; drawing call by call");
            return false;
        }

        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(GpuVertex), true);
        var position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        var texcoord = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        var color = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(position, 3, GlFloat, false, sizeof(GpuVertex), 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(texcoord, 2, GlFloat, false, sizeof(GpuVertex), 12);
        Rlgl.EnableVertexAttribute(texcoord);
        Rlgl.SetVertexAttribute(color, 4, GlUnsignedByte, true, sizeof(GpuVertex), 20);
        Rlgl.EnableVertexAttribute(color);
        _ebo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GpuVertex
    {
        public float X;
        public float Y;
        public float Z;
        public float U;
        public float V;
        public uint Rgba;
    }

    private struct Run(uint texture, int start)
    {
        public uint Texture = texture;
        public int Start = start;
        public int Count;
    }
}
