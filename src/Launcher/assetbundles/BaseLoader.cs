using System.Collections;

namespace AssetBundles;

/// <summary>
/// Base of every loader and requester: yielding one from a routine waits until it is done, and
/// <see cref="Dispose"/> hands it back to its pool. Not an <see cref="IDisposable"/> on purpose:
/// a pooled item must be given back exactly once, by its owner.
/// </summary>
public abstract class BaseLoader : IEnumerator
{
    /// <summary>Routine protocol: true while not done.</summary>
    public virtual bool MoveNext() => !IsDone();

    /// <summary>Routine protocol: always null.</summary>
    public virtual object? Current => null;

    /// <summary>Routine protocol: does nothing.</summary>
    public virtual void Reset()
    {
    }

    /// <summary>Per-frame step, called by the manager.</summary>
    public abstract void Update();

    /// <summary>Whether the work is finished (with or without a result).</summary>
    public abstract bool IsDone();

    /// <summary>Progress from 0 to 1.</summary>
    public abstract float Progress();

    /// <summary>Ends a use; pooled kinds go back to their pool.</summary>
    public virtual void Dispose()
    {
    }

    /// <summary>Same as <see cref="IsDone()"/>.</summary>
    public bool isDone => IsDone();

    /// <summary>Same as <see cref="Progress()"/>.</summary>
    public float progress => Progress();
}
