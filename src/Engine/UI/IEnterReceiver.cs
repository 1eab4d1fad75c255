namespace Engine.UI;

/// <summary>Told when the pointer comes over its object. Components implement it; the topmost interactable control under the pointer, or its nearest ancestor with one, is told.</summary>
public interface IEnterReceiver
{
    /// <summary>The pointer moved onto the control or one of its children.</summary>
    void OnEnter(PointerInfo pointer);
}
