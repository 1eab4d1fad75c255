using System.Numerics;

namespace Engine;

/// <summary>
/// The headless draw surface: draws nothing and counts what it was asked to draw, so tests
/// and benchmarks can see the draw pass run.
/// </summary>
public sealed class RecordingSurface : IDrawSurface
{
    private readonly Stack<Rect> _clips = new();

    /// <summary>Creates a surface of a size.</summary>
    public RecordingSurface(int width, int height)
    {
        Width = width;
        Height = height;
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

    /// <summary>Sets the counters back to zero.</summary>
    public void ResetCounts()
    {
        DrawCalls = 0;
        Texts.Clear();
    }

    /// <inheritdoc />
    public void Clear(Color color) => DrawCalls++;

    /// <inheritdoc />
    public void FillRect(Rect rect, Color color, float cornerRadius = 0) => DrawCalls++;

    /// <inheritdoc />
    public void DrawRectOutline(Rect rect, float thickness, Color color) => DrawCalls++;

    /// <inheritdoc />
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0, Vector2 origin = default) => DrawCalls++;

    /// <inheritdoc />
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => DrawCalls++;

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
    public void PushClip(Rect rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);

    /// <inheritdoc />
    public void PopClip()
    {
        if (_clips.Count > 0)
        {
            _clips.Pop();
        }
    }
}
