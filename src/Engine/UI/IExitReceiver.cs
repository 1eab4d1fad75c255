namespace Engine.UI;

/// <summary>Told when the pointer leaves its object. Components implement it; the topmost interactable control under the pointer, or its nearest ancestor with one, is told.</summary>
public interface IExitReceiver
{
    /// <summary>The pointer left the control and its children.</summary>
    void OnExit(PointerInfo pointer);
}
