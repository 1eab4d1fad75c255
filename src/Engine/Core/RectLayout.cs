using System.Numerics;

namespace Engine;

/// <summary>
/// Rectangle layout of an interface object, relative to its parent's rectangle. Coordinates
/// run right and down, in canvas units; anchors and pivot are fractions of the parent (0,0 is
/// the top-left corner). The computed rectangle is cached and recomputed only after a change
/// here or in an ancestor.
/// </summary>
public sealed class RectLayout
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _size = new(100, 100);
    private Vector2 _scale = Vector2.One;
    private float _rotation;
    private int _version = 1;

    internal SceneObject? Owner { get; set; }

    /// <summary>Lower anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, Sanitize(value, 0)); }

    /// <summary>Upper anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, Sanitize(value, 0)); }

    /// <summary>Point of this rectangle, as a fraction of its size, that the anchored position places.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, Sanitize(value, 0.5f)); }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, Sanitize(value, 0)); }

    /// <summary>Size added to the span between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 Size { get => _size; set => Set(ref _size, Sanitize(value, 0)); }

    /// <summary>Local scale about the pivot.</summary>
    public Vector2 Scale { get => _scale; set => Set(ref _scale, Sanitize(value, 1)); }

    /// <summary>Local rotation about the pivot, in degrees clockwise.</summary>
    public float Rotation { get => _rotation; set => Set(ref _rotation, float.IsFinite(value) ? value : 0); }

    /// <summary>Changes whenever a value here changes; ancestors' versions are folded in by the layout.</summary>
    public int Version => _version;

    /// <summary>Makes anchors span the whole parent with no size offset.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Places the rectangle at a position and size measured from the parent's top-left corner.</summary>
    public void PlaceTopLeft(float x, float y, float width, float height)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        Size = new Vector2(width, height);
    }

    /// <summary>Copies every value from another layout.</summary>
    public void CopyFrom(RectLayout other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _size = other._size;
        _scale = other._scale;
        _rotation = other._rotation;
        Touch();
    }

    /// <summary>Computes this rectangle (unscaled, unrotated) inside a parent rectangle.</summary>
    public Rect Compute(Rect parent)
    {
        var x0 = parent.X + parent.Width * _anchorMin.X;
        var x1 = parent.X + parent.Width * _anchorMax.X;
        var y0 = parent.Y + parent.Height * _anchorMin.Y;
        var y1 = parent.Y + parent.Height * _anchorMax.Y;
        var w = MathF.Max(0, x1 - x0 + _size.X);
        var h = MathF.Max(0, y1 - y0 + _size.Y);
        var px = x0 + (x1 - x0) * _pivot.X + _anchoredPosition.X;
        var py = y0 + (y1 - y0) * _pivot.Y + _anchoredPosition.Y;
        return new Rect(px - w * _pivot.X, py - h * _pivot.Y, w, h);
    }

    internal void Touch()
    {
        _version++;
        Owner?.LayoutChanged();
    }

    private void Set<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        Touch();
    }

    private static Vector2 Sanitize(Vector2 v, float fallback) =>
        new(float.IsFinite(v.X) ? v.X : fallback, float.IsFinite(v.Y) ? v.Y : fallback);
}
