namespace Engine.UI;

/// <summary>Receives the release of a press that began on its object. Components implement it; the topmost interactable control under the pointer, or its nearest ancestor with one, is told.</summary>
public interface IReleaseReceiver
{
    /// <summary>The pointer released after a press on the control.</summary>
    void OnRelease(PointerInfo pointer);
}
