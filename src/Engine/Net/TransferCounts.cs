namespace Engine;

/// <summary>
/// Counts of what this process sent and received over HTTP, for the unattended run's report and
/// for load tests that compare what each launcher asked of the server. Safe from any thread.
/// </summary>
public static class TransferCounts
{
    private static long s_requests;
    private static long s_bytes;
    private static long s_failed;

    /// <summary>HTTP requests sent (each try of a download counts).</summary>
    public static long Requests => Interlocked.Read(ref s_requests);

    /// <summary>Response body bytes received.</summary>
    public static long BytesReceived => Interlocked.Read(ref s_bytes);

    /// <summary>Web requests and file downloads that ended with an error.</summary>
    public static long Failed => Interlocked.Read(ref s_failed);

    internal static void AddRequest() => Interlocked.Increment(ref s_requests);

    internal static void AddBytes(long count) => Interlocked.Add(ref s_bytes, count);

    internal static void AddFailure() => Interlocked.Increment(ref s_failed);
}
