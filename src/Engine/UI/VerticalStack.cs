using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays its active children out top to bottom at its own width, each as tall as its text needs
/// (the first text control in the child, wrapped at its width) but no shorter than its own
/// height, and makes its own height fit them, so a scrolled list of rows knows its length.
/// </summary>
public sealed class VerticalStack : Component
{
    /// <summary>Space between two children, in canvas units.</summary>
    public float Spacing { get; set; } = 8;

    /// <summary>Space above the first child.</summary>
    public float PaddingTop { get; set; }

    /// <summary>Space below the last child.</summary>
    public float PaddingBottom { get; set; }

    /// <summary>When true the stack's own height is set to fit its children.</summary>
    public bool FitHeight { get; set; } = true;

    /// <summary>Places the children now (it also runs every frame after the routines).</summary>
    public void Apply()
    {
        var spacing = float.IsFinite(Spacing) ? Spacing : 0;
        var y = float.IsFinite(PaddingTop) ? PaddingTop : 0;
        var placed = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.IsAlive || !child.ActiveSelf)
            {
                continue;
            }

            if (placed++ > 0)
            {
                y += spacing;
            }

            var r = child.Rect;
            var minHeight = r.Size.Y;
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(0, y);
            var height = minHeight;
            var label = child.GetComponent<Label>() ?? child.GetComponentInChildren<Label>();
            if (label != null)
            {
                // The text's own insets inside the row stay; only the row grows.
                var inset = child.LayoutRect.Height - label.SceneObject.LayoutRect.Height;
                height = MathF.Max(minHeight, label.GetPreferredHeight(label.SceneObject.LayoutRect.Width) + inset);
            }

            r.Size = new Vector2(0, height);
            y += height;
        }

        if (FitHeight)
        {
            var own = SceneObject.Rect;
            own.Size = new Vector2(own.Size.X, y + (float.IsFinite(PaddingBottom) ? PaddingBottom : 0));
        }
    }

    /// <inheritdoc />
    protected internal override void OnLateFrame() => Apply();
}
