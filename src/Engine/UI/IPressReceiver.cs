namespace Engine.UI;

/// <summary>Receives pointer presses on its object. Components implement it; the topmost interactable control under the pointer, or its nearest ancestor with one, is told.</summary>
public interface IPressReceiver
{
    /// <summary>The pointer pressed on the control (it then gets the release, wherever that happens).</summary>
    void OnPress(PointerInfo pointer);
}
