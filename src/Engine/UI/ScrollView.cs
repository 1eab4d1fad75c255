using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A viewport that clips its content and scrolls it with the wheel and by dragging, with a
/// little glide after a drag. The content is a child laid out from the viewport's top-left;
/// its size sets how far it scrolls.
/// </summary>
public sealed class ScrollView : Component, IPointerTarget, IClipper, IDragReceiver, IWheelReceiver
{
    private Vector2 _offset;
    private Vector2 _velocity;
    private bool _dragging;

    /// <summary>The scrolled child (its anchored position is driven by the scroll view).</summary>
    public SceneObject? Content { get; set; }

    /// <summary>Scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Scrolls left and right.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 60;

    /// <summary>When true the content glides on after a drag.</summary>
    public bool Inertia { get; set; } = true;

    /// <inheritdoc />
    public bool CatchesPointer => true;

    /// <inheritdoc />
    public bool Clips => true;

    /// <summary>How far the content is scrolled, in canvas units (x right, y down).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => SetOffset(value);
    }

    /// <summary>How far the content can scroll on each axis.</summary>
    public Vector2 Range
    {
        get
        {
            if (Content == null || !Content.IsAlive)
            {
                return Vector2.Zero;
            }

            // The content scrolls inside its parent (a viewport inset within the frame): measured
            // against the frame, the end of the content would stay hidden by the insets.
            var view = Content.Parent?.LayoutRect ?? SceneObject.LayoutRect;
            var content = Content.LayoutRect;
            return new Vector2(MathF.Max(0, content.Width - view.Width), MathF.Max(0, content.Height - view.Height));
        }
    }

    /// <summary>True while more content lies below what is shown.</summary>
    public bool MoreBelow => Vertical && Range.Y - _offset.Y > 1;

    /// <summary>Vertical position from 0 (top) to 1 (bottom).</summary>
    public float VerticalPosition
    {
        get => Range.Y > 0 ? _offset.Y / Range.Y : 0;
        set => SetOffset(new Vector2(_offset.X, (float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0) * Range.Y));
    }

    /// <inheritdoc />
    public void OnWheel(PointerInfo pointer)
    {
        var step = float.IsFinite(WheelStep) ? WheelStep : 60;
        var d = pointer.Wheel * step;
        _velocity = Vector2.Zero;
        SetOffset(Vertical ? _offset - new Vector2(0, d) : _offset - new Vector2(d, 0));
    }

    /// <inheritdoc />
    public void OnDragStart(PointerInfo pointer)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    /// <inheritdoc />
    public void OnDrag(PointerInfo pointer)
    {
        var scale = UiTree.CanvasOf(SceneObject)?.PixelScale ?? 1;
        var d = pointer.Delta / scale;
        var move = new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0);
        SetOffset(_offset - move);
        var dt = MathF.Max(Clock.UnscaledDeltaTime, 1 / 240f);
        _velocity = Vector2.Lerp(_velocity, -move / dt, 0.5f);
    }

    /// <inheritdoc />
    public void OnDragEnd(PointerInfo pointer) => _dragging = false;

    /// <inheritdoc />
    protected internal override void OnLateFrame()
    {
        if (!_dragging && Inertia && _velocity.LengthSquared() > 1)
        {
            var dt = Clock.UnscaledDeltaTime;
            SetOffset(_offset + (_velocity * dt));
            _velocity *= MathF.Pow(0.05f, dt);
        }

        // Keep the offset valid when the content or viewport changes size.
        SetOffset(_offset);
    }

    private void SetOffset(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            value = Vector2.Zero;
        }

        var range = Range;
        var v = new Vector2(Horizontal ? Math.Clamp(value.X, 0, range.X) : 0, Vertical ? Math.Clamp(value.Y, 0, range.Y) : 0);
        if (v == range && range == Vector2.Zero)
        {
            _velocity = Vector2.Zero;
        }

        _offset = v;
        if (Content != null && Content.IsAlive)
        {
            Content.Rect.AnchoredPosition = -v;
        }
    }
}
