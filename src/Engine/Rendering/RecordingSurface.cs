using System.Numerics;
using Engine.Imaging;

namespace Engine;

/// <summary>
/// The headless draw surface: counts what it was asked to draw and keeps the frame's draw list
/// (from the last clear), so a screen read-back can paint that list in software. Render
/// textures are painted in software straight away.
/// </summary>
public sealed class RecordingSurface : IDrawSurface, ITriangleSurface, IPixelReadback, IRenderTargetSurface
{
    /// <summary>Most draw commands kept for one frame; later ones are counted but not kept.</summary>
    public const int MaxKeptCommands = 200_000;

    private readonly Stack<Rect> _clips = new();
    private readonly List<Command> _commands = new();
    private readonly List<Vector3> _corners = new();
    private readonly List<Color> _triangleColors = new();

    /// <summary>Creates a surface of a size.</summary>
    public RecordingSurface(int width, int height)
    {
        Width = width;
        Height = height;
    }

    private enum Kind
    {
        Clear,
        Fill,
        Outline,
        Texture,
        Line,
        Triangles,
        ClearDepth,
        PushClip,
        PopClip,
    }

    /// <inheritdoc />
    public int Width { get; set; }

    /// <inheritdoc />
    public int Height { get; set; }

    /// <summary>Draw calls since the last <see cref="ResetCounts"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>When true, the text of every built-in text call is kept in <see cref="Texts"/>.</summary>
    public bool KeepTexts { get; set; }

    /// <summary>Texts drawn with the built-in font while <see cref="KeepTexts"/> is on.</summary>
    public List<string> Texts { get; } = new();

    /// <summary>The current clip rectangle, or null.</summary>
    public Rect? Clip => _clips.Count > 0 ? _clips.Peek() : null;

    /// <summary>Draw commands kept since the last clear.</summary>
    public int KeptCommands => _commands.Count;

    /// <summary>Sets the counters back to zero.</summary>
    public void ResetCounts()
    {
        DrawCalls = 0;
        Texts.Clear();
    }

    /// <inheritdoc />
    public void Clear(Color color)
    {
        DrawCalls++;

        // A clear covers everything before it: the list starts again.
        _commands.Clear();
        _corners.Clear();
        _triangleColors.Clear();
        Keep(new Command { Kind = Kind.Clear, Color = color });
    }

    /// <inheritdoc />
    public void FillRect(Rect rect, Color color, float cornerRadius = 0)
    {
        DrawCalls++;
        Keep(new Command { Kind = Kind.Fill, A = rect, Color = color, F = cornerRadius });
    }

    /// <inheritdoc />
    public void DrawRectOutline(Rect rect, float thickness, Color color)
    {
        DrawCalls++;
        Keep(new Command { Kind = Kind.Outline, A = rect, Color = color, F = thickness });
    }

    /// <inheritdoc />
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0, Vector2 origin = default)
    {
        DrawCalls++;
        Keep(new Command { Kind = Kind.Texture, Texture = texture, A = source, B = dest, Color = tint, F = rotationDegrees, P = origin });
    }

    /// <inheritdoc />
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        DrawCalls++;
        Keep(new Command { Kind = Kind.Line, P = from, Q = to, F = thickness, Color = color });
    }

    /// <inheritdoc />
    public void DrawBuiltinText(string text, Vector2 position, float size, Color color)
    {
        DrawCalls++;
        if (KeepTexts)
        {
            Texts.Add(text);
        }
    }

    /// <inheritdoc />
    public void FillTriangles(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Color> colors, bool depthTest)
    {
        DrawCalls++;
        var count = Math.Min(corners.Length / 3, colors.Length);
        if (_commands.Count >= MaxKeptCommands || count == 0)
        {
            return;
        }

        var start = _triangleColors.Count;
        for (var i = 0; i < count; i++)
        {
            _corners.Add(corners[i * 3]);
            _corners.Add(corners[(i * 3) + 1]);
            _corners.Add(corners[(i * 3) + 2]);
            _triangleColors.Add(colors[i]);
        }

        Keep(new Command { Kind = Kind.Triangles, Start = start, Count = count, F = depthTest ? 1 : 0 });
    }

    /// <inheritdoc />
    public void ClearDepth() => Keep(new Command { Kind = Kind.ClearDepth });

    /// <inheritdoc />
    public void PushClip(Rect rect)
    {
        _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);
        Keep(new Command { Kind = Kind.PushClip, A = rect });
    }

    /// <inheritdoc />
    public void PopClip()
    {
        if (_clips.Count > 0)
        {
            _clips.Pop();
            Keep(new Command { Kind = Kind.PopClip });
        }
    }

    /// <summary>Paints the kept draw list into a canvas.</summary>
    public void Replay(IDrawSurface canvas)
    {
        var triangles = canvas as ITriangleSurface;
        foreach (var c in _commands)
        {
            switch (c.Kind)
            {
                case Kind.Clear:
                    canvas.Clear(c.Color);
                    break;
                case Kind.Fill:
                    canvas.FillRect(c.A, c.Color, c.F);
                    break;
                case Kind.Outline:
                    canvas.DrawRectOutline(c.A, c.F, c.Color);
                    break;
                case Kind.Texture:
                    canvas.DrawTexture(c.Texture!, c.A, c.B, c.Color, c.F, c.P);
                    break;
                case Kind.Line:
                    canvas.DrawLine(c.P, c.Q, c.F, c.Color);
                    break;
                case Kind.Triangles:
                    triangles?.FillTriangles(
                        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_corners).Slice(c.Start * 3, c.Count * 3),
                        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_triangleColors).Slice(c.Start, c.Count),
                        c.F != 0);
                    break;
                case Kind.ClearDepth:
                    triangles?.ClearDepth();
                    break;
                case Kind.PushClip:
                    canvas.PushClip(c.A);
                    break;
                case Kind.PopClip:
                    canvas.PopClip();
                    break;
            }
        }
    }

    /// <inheritdoc />
    public Texture? ReadScreen()
    {
        var w = Math.Max(1, Width);
        var h = Math.Max(1, Height);
        var picture = new Texture(w, h) { Name = "Screen" };
        Replay(new SoftwareCanvas(picture));

        // The screen has no see-through pixels.
        var px = picture.Pixels;
        for (var i = 3; i < px.Length; i += 4)
        {
            px[i] = 255;
        }

        return picture;
    }

    /// <inheritdoc />
    public Texture? ReadRenderTexture(RenderTexture target)
    {
        if (!target.HasPicture)
        {
            EngineLog.Error($"Render texture '{target.Name}' has not been drawn yet");
            return null;
        }

        var src = target.Picture;
        return new Texture(src.Width, src.Height, (byte[])src.Pixels.Clone()) { Name = target.Name };
    }

    /// <inheritdoc />
    public bool RenderInto(RenderTexture target, Action<IDrawSurface> draw)
    {
        var canvas = new SoftwareCanvas(target.Picture);
        if (target.ClearsBeforeRender)
        {
            canvas.Clear(target.ClearColor);
        }

        try
        {
            draw(canvas);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"Drawing into render texture '{target.Name}' failed", ex);
            return false;
        }
    }

    /// <inheritdoc />
    public void Release(RenderTexture target) => target.BackendData = null;

    private void Keep(in Command c)
    {
        if (_commands.Count < MaxKeptCommands)
        {
            _commands.Add(c);
        }
    }

    private struct Command
    {
        public Kind Kind;
        public Rect A;
        public Rect B;
        public Color Color;
        public float F;
        public Vector2 P;
        public Vector2 Q;
        public Texture? Texture;
        public int Start;
        public int Count;
    }
}
