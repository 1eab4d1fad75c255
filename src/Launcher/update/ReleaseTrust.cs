using System.Collections;
using System.Globalization;
using AssetBundles;
using Engine;
using ReleaseFormat.Trust;

/// <summary>
/// Whether a module on the server is trusted, and what its files and hashes are. The rules, in the
/// order they apply:
/// 1. the release is refreshed through TUF metadata from the root in the package (TufUpdater's rules: root chain, thresholds, versions, expiry, lengths and hashes);
/// 2. its release number is not older than the installed one (no rollback);
/// 3. a module's manifest is trusted only when the signed targets name its exact length and hash, and it is fetched at its hash-named address;
/// 4. every path the manifest lists lies in the module's own folder and below the data root;
/// 5. each file is trusted only once its bytes have the SHA-256 that manifest names (checked by the download and again at install).
/// The on-demand module service asks here; a change of trust format changes this class.
/// </summary>
internal static class ReleaseTrust
{
    /// <summary>Refreshes the server's TUF metadata; calls back with the trusted release, or with the problem and whether it was the network.</summary>
    public static IEnumerator FetchRelease(Action<TrustedRelease?, string?, bool> done)
    {
        var packagedRoot = TrustState.PackagedRoot();
        if (packagedRoot == null || !AssetbundleUpdater.HasWebRoot(URLSetting.RES_DOWNLOAD_URL))
        {
            done(null, packagedRoot == null ? "no trusted root in the package" : "no content server root", false);
            yield break;
        }

        var client = TrustState.NewUpdater(URLSetting.RES_DOWNLOAD_URL!, packagedRoot);
        Exception? failure = null;
        yield return TrustState.RunWork(ct => client.RefreshAsync(ct), e => failure = e);
        if (failure != null)
        {
            var network = failure is TrustException { Failure: TrustFailure.Transport } or OperationCanceledException;
            done(null, "signed release not trusted: " + LogText.Escape(failure.Message), network);
            yield break;
        }

        var release = new TrustedRelease(client.Targets!);
        var installed = AssetbundleUpdater.InstalledRelease();
        if (release.Release < installed)
        {
            done(null, "rollback: the server's release " + release.Release + " is older than the installed release " + installed, false);
            yield break;
        }

        // The content version comes from the signed app version line, fetched at its hash-named address.
        var address = release.AddressOf(ContentServerLayout.AppVersion);
        var request = address == null ? null : AssetBundleManager.Instance.DownloadAssetFileAsync(address);
        if (request == null)
        {
            done(null, ContentServerLayout.AppVersion + " is not named by the signed release", false);
            yield break;
        }

        request.MaxBytes = (int)Math.Min(4096, Math.Max(1, release.LengthOf(ContentServerLayout.AppVersion) ?? 1));
        yield return request;
        var error = request.error;
        var bytes = request.bytes;
        request.Dispose();
        if (error != null || bytes == null)
        {
            done(null, ContentServerLayout.AppVersion + " not fetched: " + LogText.Escape(error), error == null || !error.Contains(" 404", StringComparison.Ordinal));
            yield break;
        }

        if (ListedProblem(release, ContentServerLayout.AppVersion, bytes) is { } problem)
        {
            done(null, problem, false);
            yield break;
        }

        release.ContentVersion = DataUtils.BytesToString(bytes).Split('|') is { Length: >= 2 } f ? f[1].Trim() : null;
        done(release, null, false);
    }

    /// <summary>Why bytes fetched for a relative path are not the ones the signed release names, or null when they are.</summary>
    public static string? ListedProblem(TrustedRelease release, string relative, byte[] bytes)
    {
        if (!release.Files.TryGetValue(relative, out var expected))
        {
            return relative + " is not named by the signed release";
        }

        var actual = FileHash.Of(bytes);
        return bytes.Length == release.LengthOf(relative) && string.Equals(actual, expected, StringComparison.Ordinal)
            ? null
            : relative + " does not match the signed release (expected " + expected + ", got " + actual + ")";
    }

    /// <summary>Why a path of a module's manifest is unsafe (outside the module's folder or the data root), or null.</summary>
    public static string? PathProblem(string module, string path, string dataRoot)
    {
        var problem = RelativePath.Problem(path);
        if (problem == null && (!path.StartsWith(ContentServerLayout.ModuleFolder(module) + "/", StringComparison.Ordinal) || path == ContentServerLayout.ModuleVersions(module)))
        {
            problem = "outside its module folder " + ContentServerLayout.ModuleFolder(module) + "/";
        }

        if (problem == null && !RelativePath.IsSafeBelow(dataRoot, path))
        {
            problem = "leaves the data root";
        }

        return problem;
    }

    /// <summary>
    /// Fetches a module's manifest and checks it against the signed release; calls back with its
    /// files, or with the problem and whether it was the network.
    /// </summary>
    public static IEnumerator FetchModule(TrustedRelease index, string module, Action<ModuleFiles?, string?, bool> done)
    {
        var relative = ContentServerLayout.ModuleVersions(module);
        if (index.AddressOf(relative) is not { } address)
        {
            done(null, module + " is not in the signed release", false);
            yield break;
        }

        var request = AssetBundleManager.Instance.DownloadAssetFileAsync(address);
        if (request == null)
        {
            done(null, "no content server root", false);
            yield break;
        }

        request.MaxBytes = Versions.MaxListBytes;
        yield return request;
        var error = request.error;
        var bytes = request.bytes;
        request.Dispose();
        if (error != null || bytes == null)
        {
            done(null, relative + " not fetched: " + error, error == null || !error.Contains(" 404", StringComparison.Ordinal));
            yield break;
        }

        var problem = ListedProblem(index, relative, bytes);
        var files = new List<ModuleFile>();
        foreach (var line in Versions.SplitLines(DataUtils.BytesToString(bytes).Replace("\r", string.Empty, StringComparison.Ordinal)))
        {
            if (problem != null)
            {
                break;
            }

            var f = line.Split(Versions.splitKey);
            if (f.Length < 3)
            {
                continue;
            }

            problem = PathProblem(module, f[0], LuaFramework.AppConst.DataPath);
            if (problem == null && (f[1].Length != 64 || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            {
                problem = "malformed line for " + f[0];
            }

            if (problem != null)
            {
                problem = "the manifest of " + module + " names '" + f[0] + "': " + problem;
                break;
            }

            files.Add(new ModuleFile(f[0], f[1], int.Parse(f[2], NumberStyles.None, CultureInfo.InvariantCulture)));
        }

        done(problem == null ? new ModuleFiles(module, files) : null, problem, false);
    }
}
