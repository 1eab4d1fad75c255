/// <summary>
/// The host parts of the built-in service addresses, kept in one place so a release build
/// changes them here only. The ".invalid" names can never resolve, so an unconfigured build
/// fails loudly instead of talking to someone else's server.
/// </summary>
public static class ServerHosts
{
    /// <summary>Scheme and host of the cloud object-storage bucket that serves the content.</summary>
    public const string ContentBucket = "https://content-bucket.vellumar.invalid";

    /// <summary>Scheme and host of the local-network test server for content (port 8088).</summary>
    public const string LocalContentServer = "http://lan-test-server.vellumar.invalid:8088";

    /// <summary>Scheme and host of the local-network start-up server (port 8080).</summary>
    public const string LocalStartUpServer = "http://lan-test-server.vellumar.invalid:8080";
}
