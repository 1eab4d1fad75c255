using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes its object to keep a width-to-height ratio, against its own width or height or the parent's rectangle; re-applied when something changed.</summary>
public sealed class AspectFitter : Component
{
    /// <summary>How the ratio is kept.</summary>
    public AspectMode Mode { get; set; } = AspectMode.FitInParent;

    /// <summary>Width divided by height (16:9 is 1.777…); zero, negative or NaN is ignored.</summary>
    public float Ratio { get; set; } = 16f / 9f;

    /// <summary>Applies the ratio now (it also runs every frame after the routines).</summary>
    public void Apply()
    {
        var ratio = Ratio;
        if (Mode == AspectMode.None || !float.IsFinite(ratio) || ratio <= 0)
        {
            return;
        }

        var o = SceneObject;
        var layout = o.Rect;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
            {
                var r = o.LayoutRect;
                var spanY = r.Height - layout.Size.Y;
                layout.Size = new Vector2(layout.Size.X, (r.Width / ratio) - spanY);
                break;
            }

            case AspectMode.HeightControlsWidth:
            {
                var r = o.LayoutRect;
                var spanX = r.Width - layout.Size.X;
                layout.Size = new Vector2((r.Height * ratio) - spanX, layout.Size.Y);
                break;
            }

            default:
            {
                var parent = UiTree.ParentRect(o);
                var w = parent.Width;
                var h = w / ratio;
                var fits = h <= parent.Height;
                if (fits != (Mode == AspectMode.FitInParent))
                {
                    h = parent.Height;
                    w = h * ratio;
                }

                layout.AnchorMin = new Vector2(0.5f, 0.5f);
                layout.AnchorMax = new Vector2(0.5f, 0.5f);
                layout.Pivot = new Vector2(0.5f, 0.5f);
                layout.AnchoredPosition = Vector2.Zero;
                layout.Size = new Vector2(w, h);
                break;
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Apply();

    /// <inheritdoc />
    protected internal override void OnLateFrame() => Apply();
}
