using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Keeps a frame's draw list to find what changed since the frame before: the draw pass draws
/// into it, <see cref="Finish"/> compares the list with the last one and lists the screen
/// rectangles whose pixels may differ, and <see cref="Replay"/> draws only what touches such a
/// rectangle into a kept picture. Everything that decides a pixel is in the compared list
/// (rectangles, colours, clips, text, textures and their versions), so an unchanged rectangle
/// of the kept picture is what a full redraw would give, and a frame where nothing changed needs
/// no drawing at all.
/// </summary>
public sealed class RetainedFrame : IDrawSurface, ITriangleSurface
{
    // Beyond this many separate rectangles, or this share of the screen, one rectangle is cheaper.
    private const int MaxRegions = 6;
    private const float WholeShare = 0.6f;

    private readonly Stack<Rect> _clips = new();
    private readonly List<Rect> _damage = new();
    private List<Op> _ops = new();
    private List<Op> _last = new();
    private List<Vector3> _corners = new();
    private List<Vector3> _lastCorners = new();
    private List<Color> _colors = new();
    private List<Color> _lastColors = new();
    private bool _invalid = true;

    private enum Kind : byte
    {
        Clear,
        Fill,
        Outline,
        Texture,
        Line,
        Text,
        Triangles,
        ClearDepth,
    }

    /// <inheritdoc />
    public int Width { get; private set; }

    /// <inheritdoc />
    public int Height { get; private set; }

    /// <summary>Screen rectangles (whole pixels, not overlapping) that changed in the last finished frame.</summary>
    public IReadOnlyList<Rect> Damage => _damage;

    /// <summary>True when the last finished frame changed the whole screen (or the kept picture was lost).</summary>
    public bool WholeScreen { get; private set; }

    /// <summary>Draw operations in the last frame.</summary>
    public int OperationCount => _ops.Count;

    /// <summary>Starts recording a frame of a screen size; a new size redraws everything.</summary>
    public void Begin(int width, int height)
    {
        if (width != Width || height != Height)
        {
            _invalid = true;
        }

        Width = width;
        Height = height;
        (_last, _ops) = (_ops, _last);
        (_lastCorners, _corners) = (_corners, _lastCorners);
        (_lastColors, _colors) = (_colors, _lastColors);
        _ops.Clear();
        _corners.Clear();
        _colors.Clear();
        _clips.Clear();
    }

    /// <summary>Forgets the kept picture: the next finished frame is drawn whole.</summary>
    public void Invalidate() => _invalid = true;

    /// <summary>Compares the recorded frame with the last one and fills <see cref="Damage"/>; true when anything must be drawn.</summary>
    public bool Finish()
    {
        _damage.Clear();
        WholeScreen = false;
        var screen = new Rect(0, 0, Width, Height);
        if (_invalid)
        {
            _invalid = false;
            return Whole(screen);
        }

        var a = _last;
        var b = _ops;
        if (a.Count == b.Count)
        {
            for (var i = 0; i < a.Count; i++)
            {
                if (!Same(a[i], b[i]))
                {
                    Add(a[i].Bounds);
                    Add(b[i].Bounds);
                }
            }
        }
        else
        {
            // Something appeared or went: the common start and end stay, the middle is redrawn.
            var n = Math.Min(a.Count, b.Count);
            var head = 0;
            while (head < n && Same(a[head], b[head]))
            {
                head++;
            }

            var tail = 0;
            while (tail < n - head && Same(a[a.Count - 1 - tail], b[b.Count - 1 - tail]))
            {
                tail++;
            }

            for (var i = head; i < a.Count - tail; i++)
            {
                Add(a[i].Bounds);
            }

            for (var i = head; i < b.Count - tail; i++)
            {
                Add(b[i].Bounds);
            }
        }

        // Too many pieces: join the two that waste the least area, until few enough remain.
        while (_damage.Count > MaxRegions)
        {
            var best = (I: 0, J: 1, Waste: float.MaxValue);
            for (var i = 0; i < _damage.Count; i++)
            {
                for (var j = i + 1; j < _damage.Count; j++)
                {
                    var u = Union(_damage[i], _damage[j]);
                    var waste = (u.Width * u.Height) - (_damage[i].Width * _damage[i].Height) - (_damage[j].Width * _damage[j].Height);
                    if (waste < best.Waste)
                    {
                        best = (i, j, waste);
                    }
                }
            }

            var joined = Union(_damage[best.I], _damage[best.J]);
            _damage.RemoveAt(best.J);
            _damage.RemoveAt(best.I);
            Add(joined);
        }

        var area = 0f;
        foreach (var d in _damage)
        {
            area += d.Width * d.Height;
        }

        if (area >= WholeShare * Width * Height)
        {
            _damage.Clear();
            return Whole(screen);
        }

        return _damage.Count > 0;
    }

    /// <summary>Draws the recorded operations that touch a screen rectangle onto a surface, clipped to it.</summary>
    public void Replay(IDrawSurface target, Rect region)
    {
        var triangles = target as ITriangleSurface;
        var corners = CollectionsMarshal.AsSpan(_corners);
        var colors = CollectionsMarshal.AsSpan(_colors);
        var pushed = false;
        var current = default(Rect);
        foreach (var op in _ops)
        {
            if (op.Kind != Kind.ClearDepth && !Touches(op.Bounds, region))
            {
                continue;
            }

            var clip = op.Clip.Intersect(region);
            if (!pushed || clip != current)
            {
                if (pushed)
                {
                    target.PopClip();
                }

                target.PushClip(clip);
                pushed = true;
                current = clip;
            }

            switch (op.Kind)
            {
                case Kind.Clear:
                    target.Clear(op.Color);
                    break;
                case Kind.Fill:
                    target.FillRect(op.A, op.Color, op.F);
                    break;
                case Kind.Outline:
                    target.DrawRectOutline(op.A, op.F, op.Color);
                    break;
                case Kind.Texture:
                    target.DrawTexture(op.Texture!, op.A, op.B, op.Color, op.F, op.P);
                    break;
                case Kind.Line:
                    target.DrawLine(op.P, op.Q, op.F, op.Color);
                    break;
                case Kind.Text:
                    target.DrawBuiltinText(op.Text!, op.P, op.F, op.Color);
                    break;
                case Kind.Triangles:
                    triangles?.FillTriangles(corners.Slice(op.Start * 3, op.Count * 3), colors.Slice(op.Start, op.Count), op.Depth);
                    break;
                case Kind.ClearDepth:
                    triangles?.ClearDepth();
                    break;
            }
        }

        if (pushed)
        {
            target.PopClip();
        }
    }

    /// <inheritdoc />
    public void Clear(Color color) => Keep(new Op { Kind = Kind.Clear, Color = color }, new Rect(0, 0, Width, Height));

    /// <inheritdoc />
    public void FillRect(Rect rect, Color color, float cornerRadius = 0)
    {
        if (Usable(rect) && color.A != 0)
        {
            Keep(new Op { Kind = Kind.Fill, A = rect, Color = color, F = cornerRadius }, Grow(rect, 1));
        }
    }

    /// <inheritdoc />
    public void DrawRectOutline(Rect rect, float thickness, Color color)
    {
        if (Usable(rect) && float.IsFinite(thickness) && thickness > 0)
        {
            Keep(new Op { Kind = Kind.Outline, A = rect, F = thickness, Color = color }, Grow(rect, thickness + 1));
        }
    }

    /// <inheritdoc />
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0, Vector2 origin = default)
    {
        if (texture == null || !Usable(dest) || tint.A == 0)
        {
            return;
        }

        Rect bounds;
        if (rotationDegrees == 0 || !float.IsFinite(rotationDegrees))
        {
            bounds = Grow(dest, 1);
        }
        else
        {
            // Turned about dest's corner plus origin: every corner stays within the farthest one's reach.
            var pivot = new Vector2(dest.X + origin.X, dest.Y + origin.Y);
            var reach = MathF.Max(MathF.Max(origin.Length(), new Vector2(dest.Width - origin.X, origin.Y).Length()), MathF.Max(new Vector2(origin.X, dest.Height - origin.Y).Length(), new Vector2(dest.Width - origin.X, dest.Height - origin.Y).Length()));
            bounds = Grow(new Rect(pivot.X, pivot.Y, 0, 0), reach + 1);
        }

        Keep(new Op { Kind = Kind.Texture, Texture = texture, Version = texture.GrowsOnly ? 0 : texture.Version, Smooth = texture.Smooth, A = source, B = dest, Color = tint, F = rotationDegrees, P = origin }, bounds);
    }

    /// <inheritdoc />
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (!float.IsFinite(from.X + from.Y + to.X + to.Y + thickness))
        {
            return;
        }

        var min = Vector2.Min(from, to);
        var max = Vector2.Max(from, to);
        Keep(new Op { Kind = Kind.Line, P = from, Q = to, F = thickness, Color = color }, Grow(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), (MathF.Abs(thickness) / 2) + 1));
    }

    /// <inheritdoc />
    public void DrawBuiltinText(string text, Vector2 position, float size, Color color)
    {
        if (!string.IsNullOrEmpty(text) && float.IsFinite(position.X + position.Y + size))
        {
            // The backend's font has no measure here: the text may reach anywhere in its clip.
            Keep(new Op { Kind = Kind.Text, Text = text, P = position, F = size, Color = color }, new Rect(0, 0, Width, Height));
        }
    }

    /// <inheritdoc />
    public void FillTriangles(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Color> colors, bool depthTest)
    {
        var count = Math.Min(corners.Length / 3, colors.Length);
        if (count == 0)
        {
            return;
        }

        var start = _colors.Count;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var finite = true;
        for (var i = 0; i < count * 3; i++)
        {
            var p = corners[i];
            _corners.Add(p);
            finite &= float.IsFinite(p.X) && float.IsFinite(p.Y);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        for (var i = 0; i < count; i++)
        {
            _colors.Add(colors[i]);
        }

        var bounds = finite ? Grow(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), 1) : new Rect(0, 0, Width, Height);
        Keep(new Op { Kind = Kind.Triangles, Start = start, Count = count, Depth = depthTest }, bounds);
    }

    /// <inheritdoc />
    public void ClearDepth() => Keep(new Op { Kind = Kind.ClearDepth }, default);

    /// <inheritdoc />
    public void PushClip(Rect rect) => _clips.Push(CurrentClip.Intersect(rect));

    /// <inheritdoc />
    public void PopClip()
    {
        if (_clips.Count > 0)
        {
            _clips.Pop();
        }
    }

    private Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, Width, Height);

    private static bool Touches(Rect a, Rect b) => a.Width > 0 && a.Height > 0 && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    private static Rect Union(Rect a, Rect b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }

    private static bool Usable(Rect r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height) && r.Width > 0 && r.Height > 0;

    private bool Whole(Rect screen)
    {
        WholeScreen = true;
        _damage.Add(screen);
        return true;
    }

    private void Keep(Op op, Rect bounds)
    {
        op.Clip = CurrentClip;
        op.Bounds = bounds.Intersect(op.Clip);
        _ops.Add(op);
    }

    private void Add(Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        // Whole pixels, inside the screen, so the scissor of a replay covers exactly this.
        var x0 = Math.Max(0, MathF.Floor(r.X));
        var y0 = Math.Max(0, MathF.Floor(r.Y));
        var x1 = Math.Min(Width, MathF.Ceiling(r.Right));
        var y1 = Math.Min(Height, MathF.Ceiling(r.Bottom));
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        var add = new Rect(x0, y0, x1 - x0, y1 - y0);

        // Overlapping rectangles merge, so no pixel is drawn twice in one replay.
        for (var i = 0; i < _damage.Count; i++)
        {
            if (Touches(_damage[i], add))
            {
                add = Union(add, _damage[i]);
                _damage.RemoveAt(i);
                i = -1;
            }
        }

        _damage.Add(add);
    }

    private bool Same(in Op x, in Op y)
    {
        if (x.Kind != y.Kind || x.Clip != y.Clip || x.Color != y.Color || x.F != y.F || x.A != y.A)
        {
            return false;
        }

        switch (x.Kind)
        {
            case Kind.Texture:
                return ReferenceEquals(x.Texture, y.Texture) && x.Version == y.Version && x.Smooth == y.Smooth && x.B == y.B && x.P == y.P;
            case Kind.Line:
                return x.P == y.P && x.Q == y.Q;
            case Kind.Text:
                return x.P == y.P && string.Equals(x.Text, y.Text, StringComparison.Ordinal);
            case Kind.Triangles:
                return x.Count == y.Count && x.Depth == y.Depth
                    && CollectionsMarshal.AsSpan(_lastCorners).Slice(x.Start * 3, x.Count * 3).SequenceEqual(CollectionsMarshal.AsSpan(_corners).Slice(y.Start * 3, y.Count * 3))
                    && CollectionsMarshal.AsSpan(_lastColors).Slice(x.Start, x.Count).SequenceEqual(CollectionsMarshal.AsSpan(_colors).Slice(y.Start, y.Count));
            default:
                return true;
        }
    }

    private struct Op
    {
        public Kind Kind;
        public bool Depth;
        public bool Smooth;
        public Rect A;
        public Rect B;
        public Rect Clip;
        public Rect Bounds;
        public Color Color;
        public float F;
        public Vector2 P;
        public Vector2 Q;
        public Texture? Texture;
        public int Version;
        public string? Text;
        public int Start;
        public int Count;
    }
}
