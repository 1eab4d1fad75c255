using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Flat-coloured and textured geometry collected over a frame and drawn with one vertex buffer
/// and one index buffer, in runs of one texture and one scissor rectangle. A shape joins the last
/// run of its texture and scissor unless it overlaps something that was put in a later run; then
/// it starts a run of its own. Shapes that do not overlap cover different pixels, so drawing them
/// in another order leaves every pixel as it was, while shapes that overlap keep their order:
/// the screen shows what drawing every call in turn shows, with one GPU draw per run instead of
/// one per change of texture. Which parts of the target a run has touched is kept in a grid of
/// 2x2-pixel cells holding the latest run that drew there.
/// </summary>
internal sealed unsafe class GpuBatch : IDisposable
{
    private const int MaxVertices = 65536; // indices are 16-bit

    // A software rasteriser starts on what it was handed only when the driver is flushed, so a
    // frame handed over in parts is rasterised while the rest is still being set up.
    private const int HandOverVertices = 24000;
    private const int MaxIndices = MaxVertices * 3;
    private const int CellShift = 1; // 2x2 pixels: shapes one pixel apart never share a cell
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private GpuVertex[] _vertices = Array.Empty<GpuVertex>(); // allocated on first use: a surface made only to warm code up never needs them
    private ushort[] _indices = Array.Empty<ushort>();
    private readonly List<Run> _runs = new();
    private readonly Stack<List<ushort>> _spareLists = new();
    private readonly Dictionary<(uint Texture, Scissor? Clip), int> _lastRunOf = new();
    private int[] _cells = Array.Empty<int>();
    private int _cellsWide;
    private int _cellsHigh;
    private int _targetWidth;
    private int _targetHeight;
    private int _base = 1; // cell values below this belong to earlier flushes
    private List<ushort>? _open;
    private uint _vao;
    private uint _vbo;
    private uint _ebo;
    private bool _failed;
    private static delegate* unmanaged<void> _glFlush;
    private int _vertexCount;
    private int _indexCount;

    /// <summary>GPU draws issued (one per run).</summary>
    public int Draws { get; private set; }

    /// <summary>Times the collected geometry was sent to the GPU.</summary>
    public int Flushes { get; private set; }

    /// <summary>The scissor rectangle set on the GPU (null: none).</summary>
    public Scissor? Applied { get; private set; }

    /// <summary>True once the batch's GPU buffers exist (made on the first call, with the window's GL context current); false when they cannot be made, and callers draw through Raylib instead.</summary>
    public bool Ready => EnsureBuffers();

    public void ResetCounts()
    {
        Draws = 0;
        Flushes = 0;
    }

    // The size of what is drawn into (the screen or a render texture); only with nothing collected.
    private void Target(int width, int height)
    {
        _targetWidth = width;
        _targetHeight = height;
        _cellsWide = (Math.Max(1, width) + (1 << CellShift) - 1) >> CellShift;
        _cellsHigh = (Math.Max(1, height) + (1 << CellShift) - 1) >> CellShift;
        if (_cells.Length < _cellsWide * _cellsHigh)
        {
            _cells = new int[_cellsWide * _cellsHigh];
            _base = 1;
        }
    }

    /// <summary>Sets the GPU's scissor rectangle (draws what Raylib holds first, as Raylib does).</summary>
    public void SetScissor(Scissor? clip)
    {
        if (Applied == clip)
        {
            return;
        }

        if (clip is { } s)
        {
            BeginScissorMode(s.X, s.Y, s.W, s.H);
        }
        else
        {
            EndScissorMode();
        }

        Applied = clip;
    }

    /// <summary>
    /// Room for a shape whose pixels lie inside the bounds (in target pixels), drawn with a texture
    /// under a scissor; returns the index of its first vertex, or -1 when it cannot touch a pixel.
    /// </summary>
    public int Begin(int targetWidth, int targetHeight, uint texture, Scissor? clip, float left, float top, float right, float bottom, int vertices, int indices)
    {
        if (_vertexCount + vertices > HandOverVertices || _indexCount + indices > MaxIndices)
        {
            Flush();
            DriverFlush();
        }

        if (targetWidth != _targetWidth || targetHeight != _targetHeight)
        {
            Flush();
            Target(targetWidth, targetHeight);
        }

        if (_vertices.Length == 0)
        {
            _vertices = new GpuVertex[MaxVertices];
            _indices = new ushort[MaxIndices];
        }

        // Whole pixels whose centres the shape can cover (the rasteriser moves corners by far less
        // than half a pixel), cut to the target and the scissor.
        var x0 = (int)Math.Clamp(MathF.Floor(left), -1, _targetWidth);
        var y0 = (int)Math.Clamp(MathF.Floor(top), -1, _targetHeight);
        var x1 = (int)Math.Clamp(MathF.Ceiling(right), -1, _targetWidth);
        var y1 = (int)Math.Clamp(MathF.Ceiling(bottom), -1, _targetHeight);
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        if (clip is { } s)
        {
            x0 = Math.Max(x0, s.X);
            y0 = Math.Max(y0, s.Y);
            x1 = Math.Min(x1, s.X + s.W);
            y1 = Math.Min(y1, s.Y + s.H);
        }

        if (x1 <= x0 || y1 <= y0 || float.IsNaN(left + top + right + bottom))
        {
            return -1;
        }

        var cx0 = x0 >> CellShift;
        var cy0 = y0 >> CellShift;
        var cx1 = (x1 - 1) >> CellShift;
        var cy1 = (y1 - 1) >> CellShift;
        var latest = -1;
        for (var y = cy0; y <= cy1; y++)
        {
            var row = y * _cellsWide;
            for (var x = cx0; x <= cx1; x++)
            {
                latest = Math.Max(latest, _cells[row + x]);
            }
        }

        latest -= _base; // negative: nothing drawn there yet
        var key = (texture, clip);
        if (!_lastRunOf.TryGetValue(key, out var run) || run < latest)
        {
            run = _runs.Count;
            _runs.Add(new Run(texture, clip, _spareLists.Count > 0 ? _spareLists.Pop() : new List<ushort>()));
            _lastRunOf[key] = run;
        }

        var stamp = run + _base;
        for (var y = cy0; y <= cy1; y++)
        {
            Array.Fill(_cells, stamp, (y * _cellsWide) + cx0, cx1 - cx0 + 1);
        }

        _open = _runs[run].Indices;
        return _vertexCount;
    }

    public void Vertex(float x, float y, float u, float v, Color c)
    {
        _vertices[_vertexCount++] = new GpuVertex { X = x, Y = y, Z = -0.5f, U = u, V = v, Rgba = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24) };
    }

    public void Triangle(int a, int b, int c)
    {
        _open!.Add((ushort)a);
        _open.Add((ushort)b);
        _open.Add((ushort)c);
        _indexCount += 3;
    }

    /// <summary>Draws everything collected (after whatever Raylib itself still holds), run by run.</summary>
    public void Flush()
    {
        if (_runs.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (_indexCount > 0 && Ready)
        {
            var at = 0;
            foreach (var run in _runs)
            {
                CollectionsMarshal.AsSpan(run.Indices).CopyTo(_indices.AsSpan(at));
                at += run.Indices.Count;
            }

            Rlgl.EnableVertexArray(_vao);
            fixed (GpuVertex* v = _vertices)
            {
                Rlgl.UpdateVertexBuffer(_vbo, v, _vertexCount * sizeof(GpuVertex), 0);
            }

            fixed (ushort* i = _indices)
            {
                Rlgl.UpdateVertexBufferElements(_ebo, i, at * sizeof(ushort), 0);
            }

            Bind();
            var start = 0;
            foreach (var run in _runs)
            {
                var count = run.Indices.Count;
                if (count > 0)
                {
                    if (Applied != run.Clip)
                    {
                        // Raylib's scissor calls draw its own batch first, which unbinds the shader and the vertex array.
                        SetScissor(run.Clip);
                        Bind();
                    }

                    Rlgl.EnableTexture(run.Texture);
                    Rlgl.DrawVertexArrayElements(start, count, null);
                    Draws++;
                }

                start += count;
            }

            Rlgl.DisableTexture();
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Flushes++;
        }

        foreach (var run in _runs)
        {
            run.Indices.Clear();
            _spareLists.Push(run.Indices);
        }

        _runs.Clear();
        _lastRunOf.Clear();
        _open = null;
        _vertexCount = 0;
        _indexCount = 0;
        _base += MaxVertices; // more runs than that cannot fit in one flush
        if (_base > int.MaxValue - (2 * MaxVertices))
        {
            Array.Clear(_cells);
            _base = 1;
        }
    }

    // The vertex array, Raylib's default shader and the uniforms Raylib's own batch sets for it.
    private void Bind()
    {
        Rlgl.EnableVertexArray(_vao);
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    // glFlush, looked up once in the system's OpenGL library (the one Raylib's window uses); where it
    // cannot be found, frames are simply handed over whole at the end.
    private static void DriverFlush()
    {
        if (_glFlush == null)
        {
            _glFlush = &NoFlush;
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                {
                    _glFlush = (delegate* unmanaged<void>)f;
                    break;
                }
            }
        }

        _glFlush();
    }

    [UnmanagedCallersOnly]
    private static void NoFlush()
    {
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

    private readonly record struct Run(uint Texture, Scissor? Clip, List<ushort> Indices);
}

/// <summary>A scissor rectangle in whole pixels of the target, top-left origin.</summary>
internal readonly record struct Scissor(int X, int Y, int W, int H);
