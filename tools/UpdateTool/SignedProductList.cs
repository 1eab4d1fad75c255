using Engine;
using ReleaseFormat;

namespace UpdateTool;

/// <summary>
/// The server's product list, trusted only when the desktop index that names its SHA-256 verifies
/// against the release key of the installed product, and only when every path in it is usable.
/// </summary>
internal sealed class SignedProductList
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15) }) { Timeout = TimeSpan.FromSeconds(60) };

    private SignedProductList(string version, byte[] bytes, Dictionary<string, string> hashes, Dictionary<string, long> sizes)
    {
        Version = version;
        Bytes = bytes;
        Hashes = hashes;
        Sizes = sizes;
    }

    /// <summary>The application version the signed index names.</summary>
    public string Version { get; }

    /// <summary>The list's exact bytes, written to R as the installed list once the update is in.</summary>
    public byte[] Bytes { get; }

    /// <summary>Relative path to SHA-256, in list order.</summary>
    public Dictionary<string, string> Hashes { get; }

    /// <summary>Relative path to size in bytes, where the list gives one.</summary>
    public Dictionary<string, long> Sizes { get; }

    /// <summary>Fetches and checks the index, its signature and the list; null with the reason when anything fails.</summary>
    public static async Task<(SignedProductList? List, string? Problem)> FetchAsync(Uri serverRoot, string root, Action<string> report, double inactivitySeconds)
    {
        var keyFiles = Directory.Exists(root)
            ? Directory.EnumerateDirectories(root)
                .Select(d => Path.Combine(d, "StreamingAssets", ContentServerLayout.ReleaseKey))
                .Where(File.Exists)
                .ToList()
            : new List<string>();
        if (keyFiles.Count != 1)
        {
            return (null, keyFiles.Count == 0 ? "the installed product has no release key" : "the install root holds more than one packaged data folder");
        }

        var key = BoundedFile.Read(keyFiles[0], ReleaseIndex.MaxKeyBytes);
        report("key: " + keyFiles[0]);
        var (indexBytes, e1) = await GetAsync(new Uri(serverRoot, DesktopUpdateFiles.IndexPath), ReleaseIndex.MaxIndexBytes, inactivitySeconds).ConfigureAwait(false);
        var (signature, e2) = await GetAsync(new Uri(serverRoot, DesktopUpdateFiles.SignaturePath), ReleaseIndex.MaxKeyBytes, inactivitySeconds).ConfigureAwait(false);
        var fetchError = e1 ?? e2;
        if (fetchError != null)
        {
            return (null, fetchError);
        }

        var index = ReleaseIndex.Verify(indexBytes, signature, key, out var problem);
        if (index == null)
        {
            return (null, "desktop index: " + problem);
        }

        report("signature: desktop index " + index.Release + " for application " + index.ContentVersion + " verified");

        // An older application than the installed one is never put back in place.
        var installedVersionFile = Path.Combine(Path.GetDirectoryName(keyFiles[0])!, ContentServerLayout.AppVersionFileName);
        var installedLine = BoundedFile.Read(installedVersionFile, 4096);
        var installed = installedLine == null ? null : ReleaseText.Decode(installedLine).Split('|')[0];
        if (installed != null && IsNewer(index.ContentVersion, installed))
        {
            return (null, "rollback: the server's application " + index.ContentVersion + " is older than the installed " + installed);
        }

        if (!index.Files.TryGetValue(ContentServerLayout.DesktopVersions, out var expected))
        {
            return (null, "the desktop index does not name " + ContentServerLayout.DesktopVersions);
        }

        var (listBytes, e3) = await GetAsync(new Uri(serverRoot, ContentServerLayout.DesktopVersions), DesktopUpdateFiles.MaxListBytes, inactivitySeconds).ConfigureAwait(false);
        if (e3 != null)
        {
            return (null, e3);
        }

        var hash = ReleaseIndex.HashOf(listBytes);
        if (hash != expected)
        {
            return (null, ContentServerLayout.DesktopVersions + " has SHA-256 " + hash + " but the desktop index names " + expected);
        }

        report("hash: " + ContentServerLayout.DesktopVersions + " " + hash);
        var text = ReleaseText.Decode(listBytes).Replace("\r", string.Empty, StringComparison.Ordinal);
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        DesktopUpdateFiles.Parse(text, hashes, report);
        foreach (var (path, fileHash) in hashes)
        {
            var pathProblem = DesktopUpdateFiles.ProductPathProblem(root, path);
            if (pathProblem != null)
            {
                return (null, "product list entry '" + (path.Length > 80 ? path[..80] : path) + "': " + pathProblem);
            }

            if (fileHash.Length != 64 || !fileHash.All(char.IsAsciiHexDigitLower))
            {
                return (null, "product list entry '" + path + "' has no SHA-256");
            }
        }

        return (new SignedProductList(index.ContentVersion, listBytes, hashes, DesktopUpdateFiles.Sizes(text)), null);
    }

    // A version that is not three numbers is never newer: the check then lets the update go on.
    private static bool IsNewer(string source, string target)
    {
        try
        {
            return ReleaseVersion.IsNewer(source, target);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>A small file whole, or the reason it could not be had: bounded in size, in time to the headers, and in time between body reads.</summary>
    internal static async Task<(byte[] Bytes, string? Error)> GetAsync(Uri url, int max, double inactivitySeconds)
    {
        // The client's timeout ends once the headers are in; a body that stalls is bounded here.
        using var stall = new CancellationTokenSource();
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return (Array.Empty<byte>(), url + " answered " + (int)response.StatusCode);
            }

            if (response.Content.Headers.ContentLength > max)
            {
                return (Array.Empty<byte>(), url + " is larger than " + max + " bytes");
            }

            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var copy = new MemoryStream();
            var pace = new TransferPace(response.Content.Headers.ContentLength ?? max);
            var buffer = new byte[81920];
            int n;
            while (true)
            {
                stall.CancelAfter(TimeSpan.FromSeconds(inactivitySeconds));
                n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                if (n <= 0)
                {
                    break;
                }

                if (pace.Add(n) is { } slow)
                {
                    return (Array.Empty<byte>(), url + ": " + slow);
                }

                if (copy.Length + n > max)
                {
                    return (Array.Empty<byte>(), url + " is larger than " + max + " bytes");
                }

                copy.Write(buffer, 0, n);
            }

            return (copy.ToArray(), null);
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            return (Array.Empty<byte>(), url + ": no data for " + inactivitySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException)
        {
            return (Array.Empty<byte>(), url + ": " + ex.Message);
        }
    }
}
