namespace ReleaseFormat.Trust;

/// <summary>Why a piece of trust metadata or a target was refused.</summary>
public enum TrustFailure
{
    /// <summary>Not well-formed: bad JSON, a missing or mistyped field, a wrong role type.</summary>
    Format,

    /// <summary>Fewer valid signatures than the role's threshold.</summary>
    Signature,

    /// <summary>A version lower than the trusted one, or not the one the role above names.</summary>
    Rollback,

    /// <summary>Expired against the fixed update start time.</summary>
    Expired,

    /// <summary>Longer than its bound, or not the length the role above names.</summary>
    Length,

    /// <summary>A hash differs from the one the role above names.</summary>
    Hash,

    /// <summary>A file the workflow needs is not on the server, or a target is in no trusted role.</summary>
    NotFound,

    /// <summary>A name that would leave the metadata or target folder.</summary>
    Path,

    /// <summary>The server could not be read (network fault, timeout, bad status).</summary>
    Transport,

    /// <summary>The update was asked for in the wrong order (for example a target before any refresh).</summary>
    State,
}
