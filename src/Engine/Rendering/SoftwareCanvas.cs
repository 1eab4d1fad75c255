/*
 * Public draw calls reject unusable input, ask Span for the pixel range their shape covers inside
 * the current clip, then test each pixel centre in that range. Pixels that pass go to Blend,
 * except in Clear and CopyTexture, which write bytes directly. Outlines are built from FillRect,
 * and lines from the same FillTriangle that serves FillTriangles. Clips and the depth buffer carry
 * over between calls, so order matters: push a clip before the drawing it limits, and clear depth
 * before a new depth-tested scene. Nothing here bumps the texture's version, so the caller does
 * that once drawing is done.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws into a texture's pixels on the processor: filled and rounded rectangles, outlines,
/// textures (nearest sampling, tinted, turned), lines and flat triangles, blended over what is
/// there, inside a clip stack. It gives the headless host real pictures; it is not fast.
/// </summary>
public sealed class SoftwareCanvas : IDrawSurface, ITriangleSurface, ITextureCopySurface
{
    /// <summary>
    /// Each entry is already intersected with the one below it, so the top alone is the effective
    /// clip.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly byte[] _px;
    /// <summary>
    /// One value per pixel, smaller being nearer. It stays null until the first depth-tested
    /// triangle, so purely 2D use pays nothing for it.
    /// </summary>
    private float[]? _depth;

    /// <summary>Draws into a texture (call <see cref="Texture.MarkChanged"/> after).</summary>
    public SoftwareCanvas(Texture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        // This is the texture's own array, not a copy, so each write shows in the texture at once.
        _px = target.Pixels;
        Width = target.Width;
        Height = target.Height;
    }

    /// <summary>The texture drawn into.</summary>
    public Texture Target { get; }

    /// <inheritdoc />
    public int Width { get; }

    /// <inheritdoc />
    public int Height { get; }

    /// <inheritdoc />
    public void Clear(Color color)
    {
        // Ignores the clip stack and replaces alpha too; the depth buffer is left as it was.
        for (var i = 0; i < _px.Length; i += 4)
        {
            _px[i] = color.R;
            _px[i + 1] = color.G;
            _px[i + 2] = color.B;
            _px[i + 3] = color.A;
        }
    }

    /// <inheritdoc />
    public void FillRect(Rect rect, Color color, float cornerRadius = 0)
    {
        if (!Usable(rect) || color.A == 0)
        {
            return;
        }

        var (x0, y0, x1, y1) = Span(rect);
        // Half the shorter side is the largest radius that fits: a 40 by 10 rectangle asked for 20
        // gets 5.
        var r = float.IsFinite(cornerRadius) ? Math.Clamp(cornerRadius, 0, MathF.Min(rect.Width, rect.Height) / 2) : 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (r > 0.5f && OutsideCorner(rect, r, x + 0.5f, y + 0.5f))
                {
                    continue;
                }

                Blend(x, y, color);
            }
        }
    }

    /// <inheritdoc />
    public void DrawRectOutline(Rect rect, float thickness, Color color)
    {
        if (!Usable(rect) || !float.IsFinite(thickness) || thickness <= 0)
        {
            return;
        }

        // Capped so that opposite strips meet in the middle instead of overlapping; side strips
        // left with no height are dropped by FillRect.
        var t = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2);
        // Top and bottom take the full width and the sides fit between them, so a see-through
        // colour is not blended twice at the corners.
        FillRect(new Rect(rect.X, rect.Y, rect.Width, t), color);
        FillRect(new Rect(rect.X, rect.Bottom - t, rect.Width, t), color);
        FillRect(new Rect(rect.X, rect.Y + t, t, rect.Height - (2 * t)), color);
        FillRect(new Rect(rect.Right - t, rect.Y + t, t, rect.Height - (2 * t)), color);
    }

    /// <inheritdoc />
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0, Vector2 origin = default)
    {
        // One infinite or NaN term makes the whole sum non-finite, so a single test covers all
        // four source values.
        if (texture == null || !Usable(dest) || tint.A == 0 || !float.IsFinite(source.X + source.Y + source.Width + source.Height))
        {
            return;
        }

        // The destination is turned about its top-left plus origin; map each covered pixel back.
        var pivot = new Vector2(dest.X, dest.Y) + origin;
        var angle = float.IsFinite(rotationDegrees) ? rotationDegrees * MathF.PI / 180 : 0;
        var toScreen = Matrix3x2.CreateRotation(angle, pivot);
        Matrix3x2.Invert(toScreen, out var toDest);
        var bounds = TurnedBounds(dest, toScreen);
        var (x0, y0, x1, y1) = Span(bounds);
        var src = texture.Pixels;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Going from screen back to the unturned destination gives each screen pixel one
                // sample, where mapping forwards would leave holes in a turned picture.
                var p = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toDest);
                var u = (p.X - dest.X) / dest.Width;
                var v = (p.Y - dest.Y) / dest.Height;
                // The bounds of a turned rectangle include corners outside it; those pixels drop
                // out here.
                if (u < 0 || v < 0 || u >= 1 || v >= 1)
                {
                    continue;
                }

                // Floor matters below zero: -0.5 becomes -1 and is rejected, where a plain cast
                // would give texel 0.
                var sx = (int)MathF.Floor(source.X + (u * source.Width));
                var sy = (int)MathF.Floor(source.Y + (v * source.Height));
                // As unsigned numbers negatives become huge, so one comparison checks both ends.
                if ((uint)sx >= (uint)texture.Width || (uint)sy >= (uint)texture.Height)
                {
                    continue;
                }

                var i = ((sy * texture.Width) + sx) * 4;
                // Tint scales each channel, alpha included: 200 tinted by 128 gives 200 * 128 /
                // 255 = 100.
                Blend(x, y, new Color((byte)(src[i] * tint.R / 255), (byte)(src[i + 1] * tint.G / 255), (byte)(src[i + 2] * tint.B / 255), (byte)(src[i + 3] * tint.A / 255)));
            }
        }
    }

    /// <inheritdoc />
    public void CopyTexture(Texture source, Rect dest)
    {
        if (source == null || !Usable(dest))
        {
            return;
        }

        var (x0, y0, x1, y1) = Span(dest);
        var src = source.Pixels;
        for (var y = y0; y < y1; y++)
        {
            // Samples at the pixel centre: 4 source rows squeezed into 2 give rows 1 and 3. The
            // clamp keeps rounding at the edges inside the source.
            var sy = Math.Clamp((int)((y + 0.5f - dest.Y) / dest.Height * source.Height), 0, source.Height - 1);
            for (var x = x0; x < x1; x++)
            {
                var sx = Math.Clamp((int)((x + 0.5f - dest.X) / dest.Width * source.Width), 0, source.Width - 1);
                // Raw bytes replace the destination, so transparent source pixels overwrite what
                // was there instead of blending.
                Buffer.BlockCopy(src, ((sy * source.Width) + sx) * 4, _px, ((y * Width) + x) * 4, 4);
            }
        }
    }

    /// <inheritdoc />
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        // Equal ends have no direction, and normalising a zero vector would give NaN.
        if (!float.IsFinite(from.X + from.Y + to.X + to.Y + thickness) || from == to)
        {
            return;
        }

        // A perpendicular of half the thickness, at least 0.5 so thin lines stay about a pixel
        // wide. From (0,0) to (10,0) with thickness 4 it is (0,2), giving a band from y -2 to 2.
        var n = Vector2.Normalize(new Vector2(from.Y - to.Y, to.X - from.X)) * MathF.Max(0.5f, thickness / 2);
        FillTriangle(new(from + n, 0), new(to + n, 0), new(to - n, 0), color, false);
        FillTriangle(new(from + n, 0), new(to - n, 0), new(from - n, 0), color, false);
    }

    /// <inheritdoc />
    public void DrawBuiltinText(string text, Vector2 position, float size, Color color)
    {
        // The built-in font lives in the window backend; font-asset text draws through textures.
    }

    /// <inheritdoc />
    public void PushClip(Rect rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : new Rect(0, 0, Width, Height).Intersect(rect));

    /// <inheritdoc />
    public void PopClip()
    {
        if (_clips.Count > 0)
        {
            _clips.Pop();
        }
    }

    /// <inheritdoc />
    public void FillTriangles(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Color> colors, bool depthTest)
    {
        // Three corners go with one colour; leftover corners or colours are ignored.
        var count = Math.Min(corners.Length / 3, colors.Length);
        for (var t = 0; t < count; t++)
        {
            FillTriangle(corners[t * 3], corners[(t * 3) + 1], corners[(t * 3) + 2], colors[t], depthTest);
        }
    }

    /// <inheritdoc />
    public void ClearDepth()
    {
        if (_depth != null)
        {
            Array.Fill(_depth, float.PositiveInfinity);
        }
    }

    private void FillTriangle(Vector3 a3, Vector3 b3, Vector3 c3, Color color, bool depthTest)
    {
        var (a, b, c) = (new Vector2(a3.X, a3.Y), new Vector2(b3.X, b3.Y), new Vector2(c3.X, c3.Y));
        if (color.A == 0 || !float.IsFinite(a.X + a.Y + b.X + b.Y + c.X + c.Y + a3.Z + b3.Z + c3.Z))
        {
            return;
        }

        if (depthTest && _depth == null)
        {
            _depth = new float[Width * Height];
            Array.Fill(_depth, float.PositiveInfinity);
        }

        // Twice the signed area, its sign following the winding. Near-zero triangles are dropped
        // because the weights below divide by it.
        var area = Cross(b - a, c - a);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        var (x0, y0, x1, y1) = Span(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Pixel centres on or inside all three edges, whichever way the corners wind.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes inside weights positive for either winding,
                // and they sum to 1. With corners (0,0), (4,0), (0,4) and centre (1.5,0.5), area
                // is 16 and the weights are 0.125, 0.5 and 0.375.
                var w0 = Cross(b - a, p - a) / area;
                var w1 = Cross(c - b, p - b) / area;
                var w2 = Cross(a - c, p - c) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }

                if (depthTest)
                {
                    // w0 weighs the corner opposite edge a-b, that is c; and so on round.
                    var depth = (w0 * c3.Z) + (w1 * a3.Z) + (w2 * b3.Z);
                    ref var kept = ref _depth![(y * Width) + x];
                    // Equal depth passes, so the later triangle wins a tie. See-through colours
                    // store depth too, hiding anything farther drawn afterwards, which is why
                    // callers should send those far to near.
                    if (depth > kept)
                    {
                        continue;
                    }

                    kept = depth;
                }

                Blend(x, y, color);
            }
        }
    }

    /// <summary>
    /// After a turn any corner may be the extreme one, so all four are measured.
    /// </summary>
    private static Rect TurnedBounds(Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    /// <summary>
    /// Start is inclusive and end exclusive. An edge pair of 0.5 and 2.5 gives 0 and 2, so pixels 0
    /// and 1 are filled and a neighbour starting at 2.5 takes pixel 2 without overlap.
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) Span(Rect r)
    {
        var clip = _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, Width, Height);
        var c = clip.Intersect(r);
        // Written as negated tests so that NaN sizes also count as empty.
        if (!(c.Width > 0) || !(c.Height > 0))
        {
            return (0, 0, 0, 0);
        }

        // Pixels whose centres fall inside, as a GPU rasteriser fills them.
        var x0 = Math.Clamp((int)MathF.Ceiling(c.X - 0.5f), 0, Width);
        var y0 = Math.Clamp((int)MathF.Ceiling(c.Y - 0.5f), 0, Height);
        var x1 = Math.Clamp((int)MathF.Ceiling(c.Right - 0.5f), 0, Width);
        var y1 = Math.Clamp((int)MathF.Ceiling(c.Bottom - 0.5f), 0, Height);
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Does no bounds check: x and y must come from Span's range.
    /// </summary>
    private void Blend(int x, int y, Color c)
    {
        var i = ((y * Width) + x) * 4;
        if (c.A == 255)
        {
            _px[i] = c.R;
            _px[i + 1] = c.G;
            _px[i + 2] = c.B;
            _px[i + 3] = 255;
            return;
        }

        var a = c.A;
        var ia = 255 - a;
        // Integer weighting, rounded down: 200 at alpha 128 over 100 gives (25600 + 12700) / 255 =
        // 150.
        _px[i] = (byte)(((c.R * a) + (_px[i] * ia)) / 255);
        _px[i + 1] = (byte)(((c.G * a) + (_px[i + 1] * ia)) / 255);
        _px[i + 2] = (byte)(((c.B * a) + (_px[i + 2] * ia)) / 255);
        // Cannot exceed 255, since the old alpha only fills part of what the new one leaves: 128
        // over 200 gives 128 + 99 = 227.
        _px[i + 3] = (byte)(a + (_px[i + 3] * ia / 255));
    }

    private static bool OutsideCorner(Rect r, float radius, float x, float y)
    {
        // Finds the nearest point of the rectangle shrunk by the radius; along straight edges one
        // distance is zero, so only corners can fail. With radius 4 at the origin, (0.5,0.5) is
        // measured from (4,4): 24.5 exceeds 16, so it is outside.
        var cx = x < r.X + radius ? r.X + radius : x > r.Right - radius ? r.Right - radius : x;
        var cy = y < r.Y + radius ? r.Y + radius : y > r.Bottom - radius ? r.Bottom - radius : y;
        var dx = x - cx;
        var dy = y - cy;
        return (dx * dx) + (dy * dy) > radius * radius;
    }

    /// <summary>
    /// Positive sizes also protect the divisions by width and height in the texture methods.
    /// </summary>
    private static bool Usable(Rect r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height) && r.Width > 0 && r.Height > 0;
}
