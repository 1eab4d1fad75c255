using Engine.UI;

/// <summary>An event whose listeners receive the pointer data of the interface callback that raised it.</summary>
public class UIPointerEvent : Signal<PointerInfo>
{
}
