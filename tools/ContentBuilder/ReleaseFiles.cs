using System.Globalization;
using System.Text;
using ReleaseFormat;

namespace ContentBuilder;

/// <summary>
/// The release files of a build: the update-mode table and the app version line for the server,
/// the app version file and server root for the package. Signing is the TUF repository's
/// (TufRepository); no key is ever written into a tree.
/// </summary>
public static class ReleaseFiles
{
    /// <summary>The application version written when none is given: the launcher's own (its AppConst.AppVersion).</summary>
    public const string DefaultAppVersion = "1.0.24";

    /// <summary>The update-mode table, directly below the server root.</summary>
    public const string AppUpdateConstFile = "AppUpdateConst.bytes";

    /// <summary>The release number of a version a.b.c when none is given: a*1,000,000 + b*1,000 + c, so newer versions number higher.</summary>
    public static long? ReleaseOf(string version)
    {
        var p = version.Split('.');
        if (p.Length != 3)
        {
            return null;
        }

        long result = 0;
        foreach (var piece in p)
        {
            if (!int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 999)
            {
                return null;
            }

            result = result * 1000 + n;
        }

        return result;
    }

    /// <summary>Adds the release files to the trees; problems go to <paramref name="errors"/> and nothing is added then.</summary>
    public static void Add(ContentBuildOptions options, string projectFolder, ContentSwitches switches, Dictionary<string, byte[]> server, Dictionary<string, byte[]> package, List<string> errors)
    {
        var appVersion = options.AppVersion ?? DefaultAppVersion;
        if (appVersion.IndexOfAny(['|', '\n', '\r', '"']) >= 0 || options.Channel.IndexOfAny(['|', '\n', '\r']) >= 0)
        {
            errors.Add($"app version '{appVersion}' or channel '{options.Channel}' holds a '|', quote or line break");
            return;
        }

        var utf8 = new UTF8Encoding(false);
        var versionLine = utf8.GetBytes(appVersion + "|" + options.Version + "|" + options.Channel);
        // The launcher looks its own built-in version up in the table, not the version line's.
        server[AppUpdateConstFile] = utf8.GetBytes("{\"" + DefaultAppVersion + "\": " + (switches.UpdateMode ? "true" : "false") + "}\n");
        var product = switches.ProductName == null ? string.Empty : ", \"productName\": " + System.Text.Json.JsonSerializer.Serialize(switches.ProductName, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        package[projectFolder + "/" + ContentServerLayout.LaunchOptionsFileName] = utf8.GetBytes("{\"offlineLearning\": " + (switches.OfflineLearning ? "true" : "false")
            + ", \"debugTools\": " + (switches.DebugTools || options.DebugTools ? "true" : "false") + product + "}\n");
        server[projectFolder + "/app_version.bytes"] = versionLine;
        package[projectFolder + "/app_version.bytes"] = versionLine;
        if (options.ServerUrl != null)
        {
            package[projectFolder + "/AssetBundleServerUrl.txt"] = utf8.GetBytes(options.ServerUrl);
        }

        // The Android package is published as a target of the application's role; here it must be readable.
        if (options.AndroidPackage != null)
        {
            try
            {
                using var apk = File.OpenRead(options.AndroidPackage);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                errors.Add($"Android package {options.AndroidPackage} is unreadable: {ex.Message}");
                return;
            }
        }
    }
}
