using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A horizontal bar showing a normalised value as a fill from the left, with an optional
/// handle; when interactable, pressing or dragging sets the value.
/// </summary>
public sealed class Slider : Visual, IPressReceiver, IDragReceiver, IInteractable
{
    private float _value;

    /// <summary>Creates a slider.</summary>
    public Slider()
    {
        Color = new Color(255, 255, 255, 40);
    }

    /// <summary>The value from 0 to 1 (NaN counts as 0; outside values are clamped).</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
            if (v == _value)
            {
                return;
            }

            _value = v;
            ValueChanged.Invoke(v);
        }
    }

    /// <summary>Colour of the filled part.</summary>
    public Color FillColor { get; set; } = new(64, 156, 255);

    /// <summary>Colour of the handle.</summary>
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>When true a round handle sits at the end of the fill.</summary>
    public bool ShowHandle { get; set; } = true;

    /// <summary>Corner radius; negative rounds the ends fully.</summary>
    public float CornerRadius { get; set; } = -1;

    /// <summary>When false the pointer does not change the value.</summary>
    public bool Interactable { get; set; } = true;

    /// <inheritdoc />
    public bool IsInteractable => Interactable;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public Signal<float> ValueChanged { get; } = new();

    /// <summary>The filled part of a rectangle for the current value.</summary>
    public Rect FillRectOf(Rect rect) => new(rect.X, rect.Y, rect.Width * _value, rect.Height);

    /// <inheritdoc />
    public void OnPress(PointerInfo pointer) => SetFromPointer(pointer.Position);

    /// <inheritdoc />
    public void OnDragStart(PointerInfo pointer) => SetFromPointer(pointer.Position);

    /// <inheritdoc />
    public void OnDrag(PointerInfo pointer) => SetFromPointer(pointer.Position);

    /// <inheritdoc />
    public void OnDragEnd(PointerInfo pointer) => SetFromPointer(pointer.Position);

    /// <inheritdoc />
    protected override void Draw(in UiDrawContext ctx, Rect rect)
    {
        var radius = CornerRadius < 0 ? rect.Height / 2 : CornerRadius;
        Fill(ctx, rect, DrawColor, radius);
        var fill = FillRectOf(rect);
        if (fill.Width > 0)
        {
            Fill(ctx, fill, FillColor.Multiply(Tint), MathF.Min(radius, fill.Width / 2));
        }

        if (ShowHandle)
        {
            var d = rect.Height * 1.8f;
            var c = new Vector2(fill.Right, rect.Y + (rect.Height / 2));
            Fill(ctx, new Rect(c.X - (d / 2), c.Y - (d / 2), d, d), HandleColor.Multiply(Tint), d / 2);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        if (!Interactable || !UiTree.TryScreenToCanvas(SceneObject, screen, out var p))
        {
            return;
        }

        var r = SceneObject.LayoutRect;
        if (r.Width > 0)
        {
            Value = (p.X - r.X) / r.Width;
        }
    }
}
