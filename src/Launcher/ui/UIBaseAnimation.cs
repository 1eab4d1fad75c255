using Engine;
using Engine.UI;

/// <summary>Relays a page animation's opening and closing to listeners bound in templates or code.</summary>
public class UIBaseAnimation : Component
{
    /// <summary>Raised when the page has opened.</summary>
    public Signal onOpen = new();

    /// <summary>Raised when the page has closed.</summary>
    public Signal onClose = new();

    /// <summary>Called by the animation or page when it has opened.</summary>
    public void OnPageOpend() => onOpen.Invoke();

    /// <summary>Called by the animation or page when it has closed.</summary>
    public void OnPageClosed() => onClose.Invoke();
}
