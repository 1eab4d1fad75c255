namespace ContentServer;

/// <summary>How a content server is started.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The folder served as the server root; every answer comes from below it.</summary>
    public string Root { get; set; } = string.Empty;

    /// <summary>The port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>When true the access log is kept in memory only and not written to standard output.</summary>
    public bool Quiet { get; set; }
}
