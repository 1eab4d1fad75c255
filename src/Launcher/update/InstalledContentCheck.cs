using System.Security.Cryptography;
using AssetBundles;
using Engine;

/// <summary>
/// Whether the content in the data root is whole: every module the check list names has an
/// installed manifest, and every file any installed manifest lists is there with its hash. Runs
/// on a worker so the interface keeps drawing while large content is hashed; the caller polls.
/// A half-finished install (files replaced, manifests still old) fails it, which is the point.
/// </summary>
internal sealed class InstalledContentCheck
{
    private readonly string _dataRoot;
    private readonly string _packagedRoot;
    private readonly Task<string?> _task;

    private InstalledContentCheck(string dataRoot, string packagedRoot)
    {
        _dataRoot = dataRoot;
        _packagedRoot = packagedRoot;
        _task = Task.Run(Check);
    }

    /// <summary>True once the check has ended.</summary>
    public bool IsDone => _task.IsCompleted;

    /// <summary>Why the installed content is not whole, or null when it is (read once done).</summary>
    public string? Problem => _task.IsCompletedSuccessfully ? _task.GetAwaiter().GetResult() : "the check did not finish";

    /// <summary>Starts a check of the running installation's data root.</summary>
    public static InstalledContentCheck Start() => new(LuaFramework.AppConst.DataPath, Platform.PackagedDataPath + "/");

    private string? Check()
    {
        try
        {
            var project = ContentServerLayout.LauncherModuleFolder + "/";
            var checkedModules = ReadList(project + LuaFramework.AppConst.AssetBundleCheckList);
            var allModules = ReadList(project + LuaFramework.AppConst.AllAssetBundleCheckList);
            if (checkedModules == null || allModules == null)
            {
                return "no module list";
            }

            foreach (var module in allModules.Union(checkedModules, StringComparer.Ordinal))
            {
                var manifestPath = _dataRoot + ContentServerLayout.ModuleVersions(module);
                var manifest = BoundedFile.Read(manifestPath, Versions.MaxListBytes);
                if (manifest == null || manifest.Length == 0)
                {
                    if (checkedModules.Contains(module, StringComparer.Ordinal))
                    {
                        return "module " + module + " is not installed";
                    }

                    continue;
                }

                foreach (var line in Versions.SplitLines(DataUtils.BytesToString(manifest)))
                {
                    var f = line.Split(Versions.splitKey);
                    if (f.Length < 2 || f[0].Length == 0)
                    {
                        continue;
                    }

                    if (!RelativePath.IsSafeBelow(_dataRoot, f[0]))
                    {
                        return module + " lists an unsafe path " + f[0];
                    }

                    var problem = FileProblem(_dataRoot + f[0], f[1]);
                    if (problem != null)
                    {
                        return f[0] + ": " + problem;
                    }
                }
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    private static string? FileProblem(string path, string expected)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var actual = Convert.ToHexStringLower(SHA256.HashData(file));
            return string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase) ? null : "hash differs from the installed manifest";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "missing or unreadable (" + ex.Message + ")";
        }
    }

    // The installed copy of a list wins, the packaged one stands in before the first update.
    private List<string>? ReadList(string relative)
    {
        var bytes = BoundedFile.Read(_dataRoot + relative, Versions.MaxListBytes)
            ?? BoundedFile.Read(_packagedRoot + relative, Versions.MaxListBytes);
        return bytes == null ? null : Versions.SplitLines(DataUtils.BytesToString(bytes)).Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
    }
}
