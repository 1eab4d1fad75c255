using System.Collections;

namespace Engine;

/// <summary>Yield this to resume in the first routine pass in which the condition holds.</summary>
public sealed class WaitUntil : IEnumerator
{
    private readonly Func<bool> _condition;

    /// <summary>Creates a wait on a condition.</summary>
    public WaitUntil(Func<bool> condition) => _condition = condition;

    /// <inheritdoc />
    public object? Current => null;

    /// <inheritdoc />
    public bool MoveNext() => !_condition();

    /// <inheritdoc />
    public void Reset()
    {
    }
}
