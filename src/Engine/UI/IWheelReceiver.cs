namespace Engine.UI;

/// <summary>Receives wheel movement over its object. Components implement it; the topmost interactable control under the pointer, or its nearest ancestor with one, is told.</summary>
public interface IWheelReceiver
{
    /// <summary>The pointer wheel turned over the control.</summary>
    void OnWheel(PointerInfo pointer);
}
