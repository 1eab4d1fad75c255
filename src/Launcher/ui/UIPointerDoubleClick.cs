using Engine;
using Engine.UI;

/// <summary>
/// Raises its event when two presses come within <see cref="Interval"/> seconds of real time
/// (unaffected by the game's time scale). A fired double click keeps the first press time,
/// so a third quick press fires again.
/// </summary>
public class UIPointerDoubleClick : Component, IPressReceiver
{
    /// <summary>Raised on the second press of a double click.</summary>
    public UIPointerEvent onClick = new();

    /// <summary>Longest time between the presses, in seconds.</summary>
    public float Interval = 0.5f;

    /// <summary>Real time of the press that opened the double click.</summary>
    public float firstClicked;

    /// <summary>Real time of the latest press.</summary>
    public float secondClicked;

    /// <inheritdoc />
    public void OnPress(PointerInfo pointer)
    {
        var now = (float)Clock.RealTimeSinceStart;
        secondClicked = now;
        if (now - firstClicked < Interval)
        {
            onClick.Invoke(pointer);
            return;
        }

        firstClicked = now;
    }
}
