using Engine;
using Engine.UI;

/// <summary>
/// Raises <see cref="onLongPress"/> once when the element is held longer than
/// <see cref="durationThreshold"/> seconds of game time; a long press swallows the click that
/// follows, and leaving the element cancels it.
/// </summary>
public class UIPointerLongPress : Component, IPressReceiver, IReleaseReceiver, IExitReceiver, IClickReceiver
{
    /// <summary>Seconds of holding before the long press fires (strictly more than this).</summary>
    public float durationThreshold = 1.0f;

    /// <summary>Raised once per press held long enough.</summary>
    public Signal onLongPress = new();

    /// <summary>Raised on a click that did not turn into a long press.</summary>
    public Signal onClick = new();

    /// <summary>True while the element is held.</summary>
    public bool isPointerDown;

    /// <summary>True once the current press has fired the long press.</summary>
    public bool longPressTriggered;

    /// <summary>Game time when the current press began.</summary>
    public float timePressStarted;

    /// <inheritdoc />
    public void OnPress(PointerInfo pointer)
    {
        timePressStarted = (float)Clock.Time;
        isPointerDown = true;
        longPressTriggered = false;
    }

    /// <inheritdoc />
    public void OnRelease(PointerInfo pointer) => isPointerDown = false;

    /// <inheritdoc />
    public void OnExit(PointerInfo pointer) => isPointerDown = false;

    /// <inheritdoc />
    public void OnClick(PointerInfo pointer)
    {
        if (!longPressTriggered)
        {
            onClick.Invoke();
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (isPointerDown && !longPressTriggered && (float)Clock.Time - timePressStarted > durationThreshold)
        {
            longPressTriggered = true;
            onLongPress.Invoke();
        }
    }
}
