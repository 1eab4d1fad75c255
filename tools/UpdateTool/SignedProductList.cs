using Engine;
using ReleaseFormat;
using ReleaseFormat.Trust;

namespace UpdateTool;

/// <summary>
/// The server's product list, trusted only when the application's TUF targets, refreshed from the
/// installed product's packaged root, name its length and SHA-256, and only when every path in it is usable.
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

    /// <summary>The application version the signed list carries.</summary>
    public string Version { get; }

    /// <summary>The list's exact bytes, written to R as the installed list once the update is in.</summary>
    public byte[] Bytes { get; }

    /// <summary>Relative path to SHA-256, in list order.</summary>
    public Dictionary<string, string> Hashes { get; }

    /// <summary>Relative path to size in bytes, where the list gives one.</summary>
    public Dictionary<string, long> Sizes { get; }

    /// <summary>
    /// Refreshes the server's TUF metadata from the installed product's packaged root (the same
    /// client and trust state the launcher uses), finds the product list among the application's signed targets,
    /// fetches it at its hash-named address and checks it; null with the reason when anything fails.
    /// </summary>
    public static async Task<(SignedProductList? List, string? Problem)> FetchAsync(Uri serverRoot, string root, ITrustStore store, Action<string> report, double inactivitySeconds)
    {
        var rootFiles = Directory.Exists(root)
            ? Directory.EnumerateDirectories(root)
                .Select(d => Path.Combine(d, "StreamingAssets", ContentServerLayout.LauncherModuleFolder + "/" + RepositoryLayout.RootFile))
                .Where(File.Exists)
                .ToList()
            : new List<string>();
        if (rootFiles.Count != 1)
        {
            return (null, rootFiles.Count == 0 ? "the installed product has no trusted root" : "the install root holds more than one packaged data folder");
        }

        report("root: " + rootFiles[0]);
        var deadline = TimeSpan.FromSeconds(Math.Max(30, inactivitySeconds * 4));
        var updater = new TufUpdater(new TufUpdaterOptions
        {
            Metadata = new HttpTufTransport(Client, new Uri(serverRoot, RepositoryLayout.MetadataFolder).AbsoluteUri, deadline),
            Targets = new HttpTufTransport(Client, new Uri(serverRoot, RepositoryLayout.TargetsFolder).AbsoluteUri, deadline),
            // The launcher's trust state: neither program ever trusts older metadata than the other did.
            Store = store,
            WallClock = ToolClock.UtcNow,
            ShippedRoot = File.ReadAllBytes(rootFiles[0]),
            Report = report,
        });

        TargetFile? target;
        byte[] listBytes;
        try
        {
            await updater.RefreshAsync(CancellationToken.None).ConfigureAwait(false);
            report("signature: root " + updater.Root.Version + ", timestamp " + updater.Timestamp!.Version + ", snapshot " + updater.Snapshot!.Version + ", targets " + updater.Targets!.Version + " verified");
            target = await updater.GetTargetInfoAsync(ContentServerLayout.DesktopVersions, CancellationToken.None).ConfigureAwait(false);
            if (target == null)
            {
                return (null, "the application's signed targets do not name " + ContentServerLayout.DesktopVersions);
            }

            var (bytes, error) = await GetAsync(new Uri(serverRoot, RepositoryLayout.TargetAddress(ContentServerLayout.DesktopVersions, target.Hashes["sha256"])), (int)Math.Min(DesktopUpdateFiles.MaxListBytes, target.Length), inactivitySeconds).ConfigureAwait(false);
            if (error != null)
            {
                return (null, error);
            }

            target.Check(bytes);
            listBytes = bytes;
        }
        catch (TrustException ex)
        {
            return (null, ex.Failure + ": " + TrustPaths.Escape(ex.Message));
        }

        var version = target.Custom?["version"] is { } v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : null;
        if (version == null)
        {
            return (null, ContentServerLayout.DesktopVersions + " carries no signed application version");
        }

        // An older application than the installed one is never put back in place.
        var installedVersionFile = Path.Combine(Path.GetDirectoryName(rootFiles[0])!, ContentServerLayout.AppVersionFileName);
        var installedLine = BoundedFile.Read(installedVersionFile, 4096);
        var installed = installedLine == null ? null : ReleaseText.Decode(installedLine).Split('|')[0];
        if (installed != null && IsNewer(version, installed))
        {
            return (null, "rollback: the server's application " + TrustPaths.Escape(version) + " is older than the installed " + installed);
        }

        report("hash: " + ContentServerLayout.DesktopVersions + " " + target.Hashes["sha256"] + " for application " + TrustPaths.Escape(version));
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

        return (new SignedProductList(version, listBytes, hashes, DesktopUpdateFiles.Sizes(text)), null);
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
