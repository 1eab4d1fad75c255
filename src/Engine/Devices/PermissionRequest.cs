using System.Collections;

namespace Engine.Devices;

/// <summary>A pending question to the user; a routine that yields it resumes once it is answered.</summary>
public sealed class PermissionRequest : IEnumerator
{
    /// <summary>True once answered.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The answer (false until answered).</summary>
    public bool Granted { get; private set; }

    /// <inheritdoc />
    public object? Current => null;

    /// <inheritdoc />
    public bool MoveNext() => !IsDone;

    /// <inheritdoc />
    public void Reset()
    {
    }

    internal void Answer(bool granted)
    {
        Granted = granted;
        IsDone = true;
    }
}
