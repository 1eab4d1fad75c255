namespace Engine.UI;

/// <summary>Receives clicks on its object. Components implement it; the topmost interactable control under the pointer, or its nearest ancestor with one, is told.</summary>
public interface IClickReceiver
{
    /// <summary>The pointer pressed and released on the same control without a drag.</summary>
    void OnClick(PointerInfo pointer);
}
