using Engine;
using Engine.UI;

/// <summary>Turns a click on its interface element into an event with the pointer data.</summary>
public class UIPointerClick : Component, IClickReceiver
{
    /// <summary>Raised on each click.</summary>
    public UIPointerEvent onClick = new();

    /// <inheritdoc />
    public void OnClick(PointerInfo pointer) => onClick.Invoke(pointer);
}
