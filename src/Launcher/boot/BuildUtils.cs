/// <summary>Shared file names of the build and the app, and the application version comparison.</summary>
public class BuildUtils
{
    /// <summary>Name of the manifest bundle; each module's own manifest bundle is named after the module instead.</summary>
    public const string ManifestBundleName = "AssetBundles";

    /// <summary>File name of a module's version manifest.</summary>
    public const string VersionsFileName = ContentServerLayout.VersionsFileName;

    /// <summary>File name of the app version file (application version|content version|channel).</summary>
    public const string AppVersionFileName = ContentServerLayout.AppVersionFileName;

    /// <summary>File name of the privacy policy text.</summary>
    public const string Aconfig_yingsixieyi = ContentServerLayout.PrivacyPolicyFileName;

    /// <summary>File name of the user agreement text.</summary>
    public const string Aconfig_yonghuxieyi = ContentServerLayout.UserAgreementFileName;

    /// <summary>File name of the agreement version file.</summary>
    public const string Agreement_Protocol_VersionFileName = ContentServerLayout.AgreementVersionFileName;

    /// <summary>
    /// True when <paramref name="targetVersion"/> is strictly newer than <paramref name="sourceVersion"/>,
    /// comparing their first three dot-separated pieces as numbers; false (after an error report)
    /// when a piece is not a number.
    /// </summary>
    public static bool CheckIsNewVersion(string sourceVersion, string targetVersion)
    {
        try
        {
            return ReleaseVersion.IsNewer(sourceVersion, targetVersion);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Logger.LogError(
                "parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion,
                targetVersion,
                ex.Message,
                ex.StackTrace ?? string.Empty);
            return false;
        }
    }
}
