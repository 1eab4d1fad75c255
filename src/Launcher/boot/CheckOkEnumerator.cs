using System.Collections;

/// <summary>A waitable flag: a routine that yields it resumes after someone sets <see cref="Isok"/>.</summary>
public class CheckOkEnumerator : IEnumerator, IDisposable
{
    /// <summary>Set to true to release the waiting routine.</summary>
    public bool Isok;

    /// <summary>What a waiting routine sees as the current value.</summary>
    public object? Current { get; set; }

    /// <summary>True (keep waiting) while <see cref="Isok"/> is false.</summary>
    public bool MoveNext() => !Isok;

    /// <summary>Does nothing.</summary>
    public void Reset()
    {
    }

    /// <summary>Does nothing.</summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
