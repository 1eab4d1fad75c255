namespace Engine.UI;

/// <summary>
/// The scene's input event object: makes sure the host routes pointer events to the canvases
/// (the pointer dispatcher), and tells what lies under the pointer.
/// </summary>
public sealed class InputEvents : Component
{
    /// <summary>The host's pointer dispatcher.</summary>
    public PointerDispatcher Dispatcher => PointerDispatcher.ForCurrentHost();

    /// <summary>The topmost interactable object under the pointer, or null.</summary>
    public SceneObject? Hovered => Dispatcher.Hovered;

    /// <inheritdoc />
    protected internal override void OnCreate() => _ = PointerDispatcher.ForCurrentHost();
}
