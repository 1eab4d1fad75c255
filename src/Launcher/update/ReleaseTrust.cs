using System.Collections;
using System.Globalization;
using AssetBundles;
using Engine;

/// <summary>
/// Whether a module on the server is trusted, and what its files and hashes are. The rules, in the
/// order they apply:
/// 1. the release index is fetched from the server and verified with the key in the package (never a writable copy);
/// 2. its release number is not older than the installed one (no rollback);
/// 3. a module's manifest is trusted only when the signed index names its exact bytes;
/// 4. every path the manifest lists lies in the module's own folder and below the data root;
/// 5. each file is trusted only once its bytes have the SHA-256 that manifest names (checked by the download and again at install).
/// The on-demand module service asks here; a change of trust format changes this class.
/// </summary>
internal static class ReleaseTrust
{
    /// <summary>Fetches and verifies the server's release index; calls back with it, or with the problem and whether it was the network.</summary>
    public static IEnumerator FetchRelease(Action<ReleaseIndex?, string?, bool> done)
    {
        var key = BoundedFile.Read(Path.Combine(Platform.PackagedDataPath, AssetbundleUpdater.ReleaseKeyPath), ReleaseIndex.MaxKeyBytes);
        var indexRequest = AssetBundleManager.Instance.DownloadAssetFileAsync(AssetbundleUpdater.ReleaseIndexPath);
        var signatureRequest = AssetBundleManager.Instance.DownloadAssetFileAsync(AssetbundleUpdater.ReleaseSignaturePath);
        if (indexRequest == null || signatureRequest == null)
        {
            indexRequest?.Dispose();
            signatureRequest?.Dispose();
            done(null, "no content server root", false);
            yield break;
        }

        indexRequest.MaxBytes = ReleaseIndex.MaxIndexBytes;
        signatureRequest.MaxBytes = ReleaseIndex.MaxKeyBytes;
        yield return indexRequest;
        yield return signatureRequest;
        var error = indexRequest.error ?? signatureRequest.error;
        var indexBytes = indexRequest.bytes;
        var signatureBytes = signatureRequest.bytes;
        indexRequest.Dispose();
        signatureRequest.Dispose();
        if (error != null)
        {
            // A 404 is an answer from a working server: the release is missing, not the network.
            done(null, "release index not fetched: " + error, !error.Contains(" 404", StringComparison.Ordinal));
            yield break;
        }

        var index = ReleaseIndex.Verify(indexBytes, signatureBytes, key, out var problem);
        if (index == null)
        {
            done(null, "release index: " + problem, false);
            yield break;
        }

        var installed = AssetbundleUpdater.InstalledRelease();
        if (index.Release < installed)
        {
            done(null, "rollback: the server's release " + index.Release + " is older than the installed release " + installed, false);
            yield break;
        }

        done(index, null, false);
    }

    /// <summary>Why bytes fetched for a relative path are not the ones the signed index names, or null when they are.</summary>
    public static string? ListedProblem(ReleaseIndex index, string relative, byte[] bytes)
    {
        if (!index.Files.TryGetValue(relative, out var expected))
        {
            return relative + " is not named by the signed release";
        }

        var actual = ReleaseIndex.HashOf(bytes);
        return string.Equals(actual, expected, StringComparison.Ordinal) ? null : relative + " does not match the signed release (expected " + expected + ", got " + actual + ")";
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
    /// Fetches a module's manifest and checks it against the signed index; calls back with its
    /// files, or with the problem and whether it was the network.
    /// </summary>
    public static IEnumerator FetchModule(ReleaseIndex index, string module, Action<ModuleFiles?, string?, bool> done)
    {
        var relative = ContentServerLayout.ModuleVersions(module);
        if (!index.Files.ContainsKey(relative))
        {
            done(null, module + " is not in the signed release", false);
            yield break;
        }

        var request = AssetBundleManager.Instance.DownloadAssetFileAsync(relative);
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
