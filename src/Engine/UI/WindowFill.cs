namespace Engine.UI;

/// <summary>
/// Marks a direct child of a canvas that lays out over the whole window, letterbox bars
/// included, instead of the design area: a background that should reach every edge.
/// </summary>
public sealed class WindowFill : Component
{
    /// <inheritdoc />
    protected internal override void OnEnable() => Relayout();

    /// <inheritdoc />
    protected internal override void OnDisable() => Relayout();

    private void Relayout()
    {
        var canvas = SceneObject.Parent?.GetComponent<Canvas>();
        canvas?.InvalidateLayout();
    }
}
