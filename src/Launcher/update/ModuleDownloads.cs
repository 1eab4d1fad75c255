using System.Collections;
using AssetBundles;

/// <summary>
/// Content modules on demand, for game code: a module that is on the server but not installed
/// (left out of the modules the launcher fetches at start) is asked for by name. Its size comes
/// first, then, when the game starts it, its download with progress and cancel through the same
/// trusted path as an update: the signed release, hashes, resume and back-off. Its files are
/// checked and moved into place, its manifest written last, and it is mapped at once, so its
/// assets load by path without a restart. A usage sketch, inside a routine:
/// <code>
/// var lesson = ModuleDownloads.Request("Lesson06");
/// yield return lesson;                       // Ready (SizeBytes known) or Failed
/// lesson.Start();
/// yield return lesson;                       // Installed, Failed or Cancelled; Progress meanwhile
/// </code>
/// </summary>
public static class ModuleDownloads
{
    private static readonly Dictionary<string, ModuleDownload> Active = new(StringComparer.Ordinal);

    /// <summary>Whether the module has an installed manifest in the data root (installed at start or on demand).</summary>
    public static bool IsInstalled(string module) =>
        GameUtility.FileExist(LuaFramework.AppConst.DataPath + ContentServerLayout.ModuleVersions(module));

    /// <summary>
    /// The request for a module: the running one when there is one, else a new one that starts by
    /// asking the server for the module's size. Call on the main thread.
    /// </summary>
    public static ModuleDownload Request(string module)
    {
        ArgumentException.ThrowIfNullOrEmpty(module);
        if (Active.TryGetValue(module, out var running) && running.State is not (ModuleDownloadState.Failed or ModuleDownloadState.Cancelled))
        {
            return running;
        }

        var request = new ModuleDownload(module);
        Active[module] = request;
        return request;
    }

    /// <summary>Forgets every request (tests start each world afresh).</summary>
    public static void Reset() => Active.Clear();

    /// <summary>Maps an installed module's assets unless they are mapped already.</summary>
    internal static IEnumerator MapIfNeeded(string module)
    {
        if (!AssetBundleManager.Instance.IsModuleMapped(module))
        {
            yield return AssetBundleManager.Instance.AddModule(module);
        }
    }
}
