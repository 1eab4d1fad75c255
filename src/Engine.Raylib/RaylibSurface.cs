using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Imaging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's draw pass with Raylib: textures are uploaded from engine textures on
/// first use and again when their version changes; clipping is a scissor stack. Fills and
/// upright pictures go into a <see cref="GpuBatch"/> (see <see cref="Batching"/>): the triangles
/// Raylib's own calls would draw, regrouped by texture and clip where they do not overlap, so the
/// pixels are the same from far fewer vertices and GPU draws; everything else (outlines, lines,
/// rotated pictures, 3D triangles) is drawn by Raylib after the batch is flushed.
/// </summary>
public sealed unsafe class RaylibSurface : IDrawSurface, IPixelReadback, IRenderTargetSurface, ITriangleSurface, ITextureCopySurface
{
    private readonly List<GpuTexture> _uploaded = new();
    private readonly Stack<Rect> _clips = new();
    private readonly Stack<(int W, int H, Stack<Rect> Clips)> _targets = new();
    private readonly GpuBatch _batch = new();
    private static readonly (float Cos, float Sin)[]?[] CornerTurnCache = new (float, float)[]?[17];
    private readonly Vector2[] _outline = new Vector2[12 + (4 * 17)];
    private Scissor? _wantedScissor;
    private int _frames;

    /// <inheritdoc />
    public int Width { get; internal set; }

    /// <inheritdoc />
    public int Height { get; internal set; }

    /// <summary>Draw calls issued since the frame began (for benchmarks).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Textures currently held on the GPU.</summary>
    public int UploadedTextures => _uploaded.Count;

    /// <summary>
    /// When true (the default) fills and upright pictures are drawn in batches; false draws every
    /// call through Raylib, which is the reference the batched pictures are compared with.
    /// </summary>
    public bool Batching { get; set; } = true;

    /// <summary>GPU draws the batch issued since the frame began (one per run of one texture).</summary>
    public int BatchDraws => _batch.Draws;

    /// <summary>Times since the frame began that the batch was sent to the GPU (a clip, a texture upload or a Raylib-only call ends a batch).</summary>
    public int BatchFlushes => _batch.Flushes;

    private bool Batched => Batching && _batch.Ready;

    /// <inheritdoc />
    public void Clear(Engine.Color color)
    {
        SyncClip();
        ClearBackground(Rl(color));
    }

    /// <inheritdoc />
    public void FillRect(Rect rect, Engine.Color color, float cornerRadius = 0)
    {
        if (!Usable(rect) || color.A == 0)
        {
            return;
        }

        DrawCalls++;
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (cornerRadius > 0.5f && float.IsFinite(cornerRadius))
        {
            var minSide = MathF.Min(rect.Width, rect.Height);
            var roundness = Math.Clamp(cornerRadius * 2 / MathF.Max(1, minSide), 0, 1);
            var segments = Math.Clamp((int)(cornerRadius / 2) + 4, 4, 16);
            if (Batched)
            {
                BatchRounded(r, roundness, segments, color);
            }
            else
            {
                SyncClip();
                DrawRectangleRounded(r, roundness, segments, Rl(color));
            }
        }
        else if (Batched)
        {
            BatchRect(r, color);
        }
        else
        {
            SyncClip();
            DrawRectangleRec(r, Rl(color));
        }
    }

    /// <inheritdoc />
    public void DrawRectOutline(Rect rect, float thickness, Engine.Color color)
    {
        if (!Usable(rect) || !float.IsFinite(thickness) || thickness <= 0)
        {
            return;
        }

        DrawCalls++;
        SyncClip();
        DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, Rl(color));
    }

    /// <inheritdoc />
    public void DrawTexture(Texture texture, Rect source, Rect dest, Engine.Color tint, float rotationDegrees = 0, Vector2 origin = default)
    {
        if (texture == null || !Usable(dest) || tint.A == 0)
        {
            return;
        }

        var gpu = Upload(texture);
        if (gpu == null)
        {
            return;
        }

        DrawCalls++;
        var src = gpu.Borrowed
            ? new Rectangle(source.X, texture.Height - source.Y - source.Height, source.Width, -source.Height)
            : new Rectangle(source.X, source.Y, source.Width, source.Height);
        var to = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
        var rotation = float.IsFinite(rotationDegrees) ? rotationDegrees : 0;
        if (rotation == 0 && Batched)
        {
            BatchTexture(gpu.Handle, src, to, origin, tint);
            return;
        }

        SyncClip();
        DrawTexturePro(gpu.Handle, src, to, origin, rotation, Rl(tint));
    }

    /// <inheritdoc />
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Engine.Color color)
    {
        if (!float.IsFinite(from.X + from.Y + to.X + to.Y + thickness))
        {
            return;
        }

        DrawCalls++;
        SyncClip();
        DrawLineEx(from, to, thickness, Rl(color));
    }

    /// <inheritdoc />
    public void DrawBuiltinText(string text, Vector2 position, float size, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || !float.IsFinite(position.X + position.Y + size))
        {
            return;
        }

        DrawCalls++;
        SyncClip();
        DrawText(text, (int)position.X, (int)position.Y, Math.Max(1, (int)size), Rl(color));
    }

    /// <inheritdoc />
    public void PushClip(Rect rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : new Rect(0, 0, Width, Height).Intersect(rect);
        _clips.Push(r);
        ApplyClip(r);
    }

    /// <inheritdoc />
    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        if (_clips.Count > 0)
        {
            ApplyClip(_clips.Peek());
        }
        else
        {
            _wantedScissor = null;
        }
    }

    /// <summary>Called before the screen is read back (the host makes sure the picture is there).</summary>
    internal Action? BeforeScreenRead { get; set; }

    /// <inheritdoc />
    public Texture? ReadScreen()
    {
        BeforeScreenRead?.Invoke();
        if (_targets.Count > 0)
        {
            EngineLog.Error("The screen cannot be read while drawing into a render texture");
            return null;
        }

        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
        var w = GetRenderWidth();
        var h = GetRenderHeight();
        if (w <= 0 || h <= 0)
        {
            return null;
        }

        var pixels = Rlgl.ReadScreenPixels(w, h); // top row first, alpha set opaque
        if (pixels == null)
        {
            EngineLog.Error("Reading the screen failed");
            return null;
        }

        try
        {
            var bytes = new byte[w * h * 4];
            Marshal.Copy((IntPtr)pixels, bytes, 0, bytes.Length);
            return new Texture(w, h, bytes) { Name = "Screen" };
        }
        finally
        {
            MemFree(pixels);
        }
    }

    /// <inheritdoc />
    public Texture? ReadRenderTexture(RenderTexture target)
    {
        if (target.BackendData is not RlRenderTexture rt)
        {
            EngineLog.Error($"Render texture '{target.Name}' has not been drawn yet");
            return null;
        }

        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Data == null)
            {
                EngineLog.Error($"Reading render texture '{target.Name}' failed");
                return null;
            }

            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var w = image.Width;
            var h = image.Height;
            var bytes = new byte[w * h * 4];
            var src = (byte*)image.Data;
            var row = w * 4;

            // Frame buffers are stored bottom row first.
            for (var y = 0; y < h; y++)
            {
                Marshal.Copy((IntPtr)(src + ((h - 1 - y) * row)), bytes, y * row, row);
            }

            return new Texture(w, h, bytes) { Name = target.Name };
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <inheritdoc />
    public bool RenderInto(RenderTexture target, Action<IDrawSurface> draw)
    {
        if (target.BackendData is not RlRenderTexture rt)
        {
            rt = LoadRenderTexture(target.Width, target.Height);
            if (rt.Id == 0)
            {
                EngineLog.Error($"Render texture '{target.Name}' ({target.Width}x{target.Height}) could not be created");
                return false;
            }

            target.BackendData = rt;
        }

        _batch.Flush();
        NoClip();
        _targets.Push((Width, Height, new Stack<Rect>(_clips.Reverse())));
        _clips.Clear();
        Width = target.Width;
        Height = target.Height;
        BeginTextureMode(rt);
        try
        {
            if (target.ClearsBeforeRender)
            {
                ClearBackground(Rl(target.ClearColor));
            }

            draw(this);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"Drawing into render texture '{target.Name}' failed", ex);
            return false;
        }
        finally
        {
            _batch.Flush();
            NoClip();
            EndTextureMode();
            var (w, h, clips) = _targets.Pop();
            Width = w;
            Height = h;
            _clips.Clear();
            foreach (var c in clips.Reverse())
            {
                _clips.Push(c);
            }

            if (_clips.Count > 0)
            {
                ApplyClip(_clips.Peek());
            }
        }
    }

    /// <inheritdoc />
    public void Release(RenderTexture target)
    {
        if (target.BackendData is RlRenderTexture rt)
        {
            _batch.Flush();
            UnloadRenderTexture(rt);
            target.BackendData = null;
            if (target.HasPicture)
            {
                target.Picture.BackendData = null;
            }
        }
    }

    /// <inheritdoc />
    public void CopyTexture(Texture source, Rect dest)
    {
        // Source colour and alpha replace what is there: one times source plus zero times destination.
        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        BeginBlendMode(BlendMode.Custom);
        try
        {
            DrawTexture(source, new Rect(0, 0, source.Width, source.Height), dest, Engine.Color.White);
            _batch.Flush();
        }
        finally
        {
            EndBlendMode();
        }
    }

    /// <summary>Draws a whole texture over a rectangle with blending off: its pixels replace what is there (the cheapest copy the rasteriser has).</summary>
    public void ReplaceWith(Texture source, Rect dest)
    {
        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        try
        {
            DrawTexture(source, new Rect(0, 0, source.Width, source.Height), dest, Engine.Color.White);
            _batch.Flush();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableColorBlend();
        }
    }

    /// <inheritdoc />
    public void FillTriangles(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Engine.Color> colors, bool depthTest)
    {
        var count = Math.Min(corners.Length / 3, colors.Length);
        if (count == 0)
        {
            return;
        }

        // Triangles arrive in either winding; draw both faces. The 2D projection keeps eye
        // depths 0 (near) to -1 (far), so the depth goes in negated.
        DrawCalls++;
        SyncClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (depthTest)
        {
            Rlgl.EnableDepthTest();
        }

        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Triangles);
        for (var t = 0; t < count; t++)
        {
            if (t > 0 && t % 4000 == 0)
            {
                // Keep each batch well inside the vertex buffer.
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.Begin(DrawMode.Triangles);
            }

            var c = colors[t];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (var k = 0; k < 3; k++)
            {
                var p = corners[(t * 3) + k];
                Rlgl.Vertex3f(float.IsFinite(p.X) ? p.X : 0, float.IsFinite(p.Y) ? p.Y : 0, float.IsFinite(p.Z) ? -Math.Clamp(p.Z, 0, 1) : -1);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (depthTest)
        {
            Rlgl.DisableDepthTest();
        }

        Rlgl.EnableBackfaceCulling();
    }

    /// <inheritdoc />
    public void ClearDepth()
    {
        // A clear with every colour channel masked resets only the depth buffer.
        SyncClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Frees a texture's GPU copy now (it is uploaded again if drawn later).</summary>
    public void Release(Texture texture)
    {
        if (texture.BackendData is GpuTexture gpu)
        {
            _batch.Flush();
            UnloadTexture(gpu.Handle);
            _uploaded.Remove(gpu);
            texture.BackendData = null;
        }
    }

    internal void BeginFrame(int width, int height)
    {
        Width = width;
        Height = height;
        DrawCalls = 0;
        _batch.ResetCounts();
        _clips.Clear();
        _wantedScissor = null;
        if (++_frames % 300 == 0)
        {
            CollectDropped();
        }
    }

    internal void EndFrame()
    {
        _batch.Flush();
        _clips.Clear();
        NoClip();
    }

    internal void ReleaseAll()
    {
        _batch.Flush();
        _batch.Dispose();
        foreach (var gpu in _uploaded)
        {
            UnloadTexture(gpu.Handle);
            if (gpu.Source.TryGetTarget(out var t))
            {
                t.BackendData = null;
            }
        }

        _uploaded.Clear();
    }

    private GpuTexture? Upload(Texture texture)
    {
        if (texture.RenderSource is { } owner)
        {
            return Borrow(texture, owner);
        }

        if (texture.BackendData is GpuTexture gpu && gpu.Handle.Id != 0)
        {
            if (gpu.Version != texture.Version || gpu.Smooth != texture.Smooth)
            {
                // Geometry already collected samples the texture as it was.
                _batch.Flush();
            }

            if (gpu.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                {
                    UpdateTexture(gpu.Handle, p);
                }

                gpu.Version = texture.Version;
            }

            if (gpu.Smooth != texture.Smooth)
            {
                SetTextureFilter(gpu.Handle, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                gpu.Smooth = texture.Smooth;
            }

            return gpu;
        }

        Texture2D handle;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            handle = LoadTextureFromImage(image);
        }

        if (handle.Id == 0)
        {
            EngineLog.Error($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded");
            texture.BackendData = new GpuTexture { Handle = handle, Version = texture.Version, Source = new WeakReference<Texture>(texture) };
            return null;
        }

        SetTextureFilter(handle, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(handle, TextureWrap.Clamp);

        gpu = new GpuTexture { Handle = handle, Version = texture.Version, Smooth = texture.Smooth, Source = new WeakReference<Texture>(texture) };
        texture.BackendData = gpu;
        _uploaded.Add(gpu);
        return gpu;
    }

    private GpuTexture? Borrow(Texture picture, RenderTexture owner)
    {
        if (owner.IsReleased || owner.BackendData is not RlRenderTexture rt)
        {
            // Not rendered yet (or gone): nothing to show.
            return null;
        }

        if (picture.BackendData is GpuTexture g && g.Borrowed && g.Handle.Id == rt.Texture.Id)
        {
            return g;
        }

        g = new GpuTexture { Handle = rt.Texture, Borrowed = true, Smooth = picture.Smooth, Source = new WeakReference<Texture>(picture) };
        _batch.Flush();
        SetTextureFilter(rt.Texture, picture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        picture.BackendData = g;
        return g;
    }

    private void CollectDropped()
    {
        // Engine textures that nobody holds any more still own a GPU copy; free those.
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (!_uploaded[i].Source.TryGetTarget(out _))
            {
                _batch.Flush();
                UnloadTexture(_uploaded[i].Handle);
                _uploaded.RemoveAt(i);
            }
        }
    }

    // Setting the scissor ends a batch, so a clip is only set when something is drawn under it and
    // differs from the one set: a canvas pops and pushes the same rectangle for every root child.
    private void ApplyClip(Rect r)
    {
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.Right);
        var y1 = (int)MathF.Ceiling(r.Bottom);
        _wantedScissor = new Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void NoClip()
    {
        _wantedScissor = null;
        SyncClip();
    }

    // Before a call Raylib draws itself: what the batch holds goes first, under its own clips.
    private void SyncClip()
    {
        _batch.Flush();
        _batch.SetScissor(_wantedScissor);
    }

    // A flat fill samples Raylib's white pixel, as Raylib's own shapes do: it is sampled nearest,
    // which costs the rasteriser a quarter of a filtered page's four texels.
    private static (uint Id, Vector2 Uv) WhiteTexel() => (Rlgl.GetTextureIdDefault(), new Vector2(0.5f, 0.5f));

    // The four corners exactly as Raylib's DrawRectangleRec computes them, as one quad.
    private void BatchRect(Rectangle rec, Engine.Color color)
    {
        var (tex, uv) = WhiteTexel();
        var x = rec.X;
        var y = rec.Y;
        var b = _batch.Begin(Width, Height, tex, _wantedScissor, x, y, x + rec.Width, y + rec.Height, 4, 6);
        if (b < 0)
        {
            return;
        }

        _batch.Vertex(x, y, uv.X, uv.Y, color);
        _batch.Vertex(x, y + rec.Height, uv.X, uv.Y, color);
        _batch.Vertex(x + rec.Width, y + rec.Height, uv.X, uv.Y, color);
        _batch.Vertex(x + rec.Width, y, uv.X, uv.Y, color);
        _batch.Triangle(b, b + 1, b + 2);
        _batch.Triangle(b, b + 2, b + 3);
    }

    // Raylib's DrawRectangleRounded, triangle for triangle and point for point (a fan per corner
    // around its centre, then five rectangles), with each point stored once instead of once per
    // quad and the empty rectangles of a fully rounded side left out: the same pixels from about
    // half the vertices.
    private void BatchRounded(Rectangle rec, float roundness, int segments, Engine.Color color)
    {
        if (rec.Width < 1 || rec.Height < 1)
        {
            BatchRect(rec, color);
            return;
        }

        roundness = MathF.Min(roundness, 1.0f);
        var radius = rec.Width > rec.Height ? (rec.Height * roundness) / 2 : (rec.Width * roundness) / 2;
        if (radius <= 0.0f)
        {
            return;
        }

        var x0 = rec.X + radius;
        var x1 = (rec.X + rec.Width) - radius;
        var x2 = rec.X + rec.Width;
        var x3 = rec.X;
        var y0 = rec.Y;
        var y1 = rec.Y + radius;
        var y2 = (rec.Y + rec.Height) - radius;
        var y3 = rec.Y + rec.Height;
        var p = _outline;
        p[0] = new(x0, y0);
        p[1] = new(x1, y0);
        p[2] = new(x2, y1);
        p[3] = new(x2, y2);
        p[4] = new(x1, y3);
        p[5] = new(x0, y3);
        p[6] = new(x3, y2);
        p[7] = new(x3, y1);
        p[8] = new(x0, y1);
        p[9] = new(x1, y1);
        p[10] = new(x1, y2);
        p[11] = new(x0, y2);
        var turn = CornerTurns(segments);
        var n = 12;
        for (var k = 0; k < 4; k++)
        {
            var c = p[8 + k];
            for (var i = 0; i <= segments; i++)
            {
                var (cos, sin) = turn[(k * (segments + 1)) + i];
                p[n++] = new(c.X + (cos * radius), c.Y + (sin * radius));
            }
        }

        var (tex, uv) = WhiteTexel();
        var b = _batch.Begin(Width, Height, tex, _wantedScissor, x3, y0, x2, y3, n, ((4 * segments) + 10) * 3);
        if (b < 0)
        {
            return;
        }

        for (var i = 0; i < n; i++)
        {
            _batch.Vertex(p[i].X, p[i].Y, uv.X, uv.Y, color);
        }

        // Raylib's quads (a, b, c, d) are the triangles (a, b, c) and (a, c, d).
        var arc = 12;
        for (var k = 0; k < 4; k++)
        {
            var c = 8 + k;
            for (var i = 0; i < segments / 2; i++, arc += 2)
            {
                Triangle(c, arc + 2, arc + 1);
                Triangle(c, arc + 1, arc);
            }

            if (segments % 2 == 1)
            {
                Triangle(c, arc + 1, arc);
                arc++;
            }

            arc++;
        }

        Quad(0, 8, 9, 1);
        Quad(2, 9, 10, 3);
        Quad(11, 5, 4, 10);
        Quad(7, 6, 11, 8);
        Quad(8, 11, 10, 9);

        void Quad(int q0, int q1, int q2, int q3)
        {
            Triangle(q0, q1, q2);
            Triangle(q0, q2, q3);
        }

        // A triangle with two equal corners (a rectangle of no width or height) covers no pixel
        // however the rasteriser rounds, so leaving it out changes nothing on the screen.
        void Triangle(int i, int j, int k)
        {
            if (p[i] != p[j] && p[j] != p[k] && p[k] != p[i])
            {
                _batch.Triangle(b + i, b + j, b + k);
            }
        }

    }

    // The cosines and sines of the corner points, in Raylib's order and with its float steps
    // (angles added up two steps at a time); they depend only on the number of segments.
    private static (float Cos, float Sin)[] CornerTurns(int segments)
    {
        if (CornerTurnCache[segments] is { } known)
        {
            return known;
        }

        const float deg2Rad = MathF.PI / 180.0f;
        var step = 90.0f / segments;
        var turns = new List<(float, float)>();
        foreach (var start in new[] { 180.0f, 270.0f, 0.0f, 90.0f })
        {
            var angle = start;
            turns.Add(Turn(angle));
            for (var i = 0; i < segments / 2; i++)
            {
                turns.Add(Turn(angle + step));
                turns.Add(Turn(angle + (step * 2)));
                angle += step * 2;
            }

            if (segments % 2 == 1)
            {
                turns.Add(Turn(angle + step));
            }
        }

        return CornerTurnCache[segments] = turns.ToArray();

        static (float, float) Turn(float angle) => (MathF.Cos(deg2Rad * angle), MathF.Sin(deg2Rad * angle));
    }

    // Corners and texture coordinates exactly as Raylib's DrawTexturePro computes them without rotation.
    private void BatchTexture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, Engine.Color tint)
    {
        float width = texture.Width;
        float height = texture.Height;
        var flipX = false;
        if (source.Width < 0)
        {
            flipX = true;
            source.Width *= -1;
        }

        if (source.Height < 0)
        {
            source.Y -= source.Height;
        }

        var x = dest.X - origin.X;
        var y = dest.Y - origin.Y;
        var left = source.X / width;
        var right = (source.X + source.Width) / width;
        if (flipX)
        {
            (left, right) = (right, left);
        }

        var top = source.Y / height;
        var bottom = (source.Y + source.Height) / height;
        var b = _batch.Begin(Width, Height, texture.Id, _wantedScissor, x, y, x + dest.Width, y + dest.Height, 4, 6);
        if (b < 0)
        {
            return;
        }

        _batch.Vertex(x, y, left, top, tint);
        _batch.Vertex(x, y + dest.Height, left, bottom, tint);
        _batch.Vertex(x + dest.Width, y + dest.Height, right, bottom, tint);
        _batch.Vertex(x + dest.Width, y, right, top, tint);
        _batch.Triangle(b, b + 1, b + 2);
        _batch.Triangle(b, b + 2, b + 3);
    }

    private static bool Usable(Rect r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height) && r.Width > 0 && r.Height > 0;

    private static RlColor Rl(Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
