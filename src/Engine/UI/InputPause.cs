namespace Engine.UI;

/// <summary>
/// Holds pointer presses and keys back from its object and its children until they have been
/// shown for <see cref="Seconds"/> of real engine time, so a click or key meant for what was
/// there before (a double click, a repeated Enter) cannot answer a panel the user has not seen.
/// The wait starts when the object becomes shown and again on <see cref="Restart"/>.
/// </summary>
public sealed class InputPause : Component
{
    /// <summary>The usual wait: long enough to see that something new is shown, short enough not to be felt.</summary>
    public const float DefaultSeconds = 0.5f;

    private double _shownAt = double.NegativeInfinity;

    /// <summary>Seconds of real engine time the object must be shown before it takes input.</summary>
    public float Seconds { get; set; } = DefaultSeconds;

    /// <summary>True once the object has been shown long enough to take input.</summary>
    public bool IsSettled => !IsActiveAndEnabled || Clock.RealTimeSinceStart - _shownAt >= (float.IsFinite(Seconds) ? Math.Max(0, Seconds) : DefaultSeconds);

    /// <summary>True when the object or an ancestor carries a pause that has not settled yet.</summary>
    public static bool IsHeld(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is InputPause { IsSettled: false })
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Starts the wait again: the object's content changed (a dialog shown with new texts).</summary>
    public void Restart() => _shownAt = Clock.RealTimeSinceStart;

    /// <inheritdoc />
    protected internal override void OnEnable() => Restart();
}
