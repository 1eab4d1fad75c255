namespace ReleaseFormat.Trust;

/// <summary>A refusal by a trust rule: metadata, a target or a name that must not be used.</summary>
public sealed class TrustException : Exception
{
    /// <summary>Makes a refusal of the given kind with a message saying what was refused.</summary>
    public TrustException(TrustFailure failure, string message, Exception? inner = null)
        : base(message, inner)
    {
        Failure = failure;
    }

    /// <summary>Which rule refused.</summary>
    public TrustFailure Failure { get; }
}
