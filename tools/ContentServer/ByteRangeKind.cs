namespace ContentServer;

/// <summary>The outcome of reading a Range header.</summary>
internal enum ByteRangeKind
{
    /// <summary>No usable range: send the whole file.</summary>
    None,

    /// <summary>One satisfiable range.</summary>
    Range,

    /// <summary>A range that starts past the end: 416.</summary>
    Unsatisfiable,
}
