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
/// first use and again when their version changes; clipping is a scissor stack.
/// </summary>
public sealed unsafe class RaylibSurface : IDrawSurface, IPixelReadback, IRenderTargetSurface, ITriangleSurface, ITextureCopySurface
{
    private readonly List<GpuTexture> _uploaded = new();
    private readonly Stack<Rect> _clips = new();
    private readonly Stack<(int W, int H, Stack<Rect> Clips)> _targets = new();
    private int _frames;

    /// <inheritdoc />
    public int Width { get; internal set; }

    /// <inheritdoc />
    public int Height { get; internal set; }

    /// <summary>Draw calls issued since the frame began (for benchmarks).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Textures currently held on the GPU.</summary>
    public int UploadedTextures => _uploaded.Count;

    /// <inheritdoc />
    public void Clear(Engine.Color color) => ClearBackground(Rl(color));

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
            DrawRectangleRounded(r, roundness, segments, Rl(color));
        }
        else
        {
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
        DrawTexturePro(
            gpu.Handle,
            src,
            new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height),
            origin,
            float.IsFinite(rotationDegrees) ? rotationDegrees : 0,
            Rl(tint));
    }

    /// <inheritdoc />
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Engine.Color color)
    {
        if (!float.IsFinite(from.X + from.Y + to.X + to.Y + thickness))
        {
            return;
        }

        DrawCalls++;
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
            EndScissorMode();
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

        if (_clips.Count > 0)
        {
            EndScissorMode();
        }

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
            if (_clips.Count > 0)
            {
                EndScissorMode();
            }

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
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        BeginBlendMode(BlendMode.Custom);
        try
        {
            DrawTexture(source, new Rect(0, 0, source.Width, source.Height), dest, Engine.Color.White);
        }
        finally
        {
            EndBlendMode();
        }
    }

    /// <summary>Draws a whole texture over a rectangle with blending off: its pixels replace what is there (the cheapest copy the rasteriser has).</summary>
    public void ReplaceWith(Texture source, Rect dest)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        try
        {
            DrawTexture(source, new Rect(0, 0, source.Width, source.Height), dest, Engine.Color.White);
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
        _clips.Clear();
        if (++_frames % 300 == 0)
        {
            CollectDropped();
        }
    }

    internal void EndFrame()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            EndScissorMode();
        }
    }

    internal void ReleaseAll()
    {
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

    private static GpuTexture? Borrow(Texture picture, RenderTexture owner)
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
                UnloadTexture(_uploaded[i].Handle);
                _uploaded.RemoveAt(i);
            }
        }
    }

    private static void ApplyClip(Rect r)
    {
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.Right);
        var y1 = (int)MathF.Ceiling(r.Bottom);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static bool Usable(Rect r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height) && r.Width > 0 && r.Height > 0;

    private static RlColor Rl(Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
