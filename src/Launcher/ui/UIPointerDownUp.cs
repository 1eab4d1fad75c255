using Engine;
using Engine.UI;

/// <summary>Turns the press and the release on its interface element into events with the pointer data.</summary>
public class UIPointerDownUp : Component, IPressReceiver, IReleaseReceiver
{
    /// <summary>Raised when the element is pressed.</summary>
    public UIPointerEvent onPressDown = new();

    /// <summary>Raised when the press is released.</summary>
    public UIPointerEvent onPressUp = new();

    /// <inheritdoc />
    public void OnPress(PointerInfo pointer) => onPressDown.Invoke(pointer);

    /// <inheritdoc />
    public void OnRelease(PointerInfo pointer) => onPressUp.Invoke(pointer);
}
