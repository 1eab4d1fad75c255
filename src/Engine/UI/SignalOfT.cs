namespace Engine.UI;

/// <summary>A list of listeners that receive a value (a slider's new value, pointer data); a failing listener is logged and the rest still run.</summary>
public class Signal<T>
{
    private readonly List<Action<T>> _listeners = new();

    private bool _invoking;

    /// <summary>Number of listeners.</summary>
    public int Count => _listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one listener.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener at once.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener with a value, in the order they were added.</summary>
    public void Invoke(T value)
    {
        // A listener that raises this same signal (a button wired to its own click) would
        // recurse until the stack overflows; the nested raise is refused instead.
        if (_invoking)
        {
            EngineLog.Error("An interface listener raised the signal it is listening to; the nested call is ignored");
            return;
        }

        _invoking = true;
        try
        {
            foreach (var l in _listeners.ToArray())
            {
                try
                {
                    l(value);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception("An interface listener failed", ex);
                }
            }
        }
        finally
        {
            _invoking = false;
        }
    }
}
