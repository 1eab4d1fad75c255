using System.Globalization;

/// <summary>Shared file names of the build and the app, and the application version comparison.</summary>
public class BuildUtils
{
    /// <summary>Name of the manifest bundle; each module's own manifest bundle is named after the module instead.</summary>
    public const string ManifestBundleName = "AssetBundles";

    /// <summary>File name of a module's version manifest.</summary>
    public const string VersionsFileName = "versions.bytes";

    /// <summary>File name of the app version file (application version|content version|channel).</summary>
    public const string AppVersionFileName = "app_version.bytes";

    /// <summary>File name of the privacy policy text.</summary>
    public const string Aconfig_yingsixieyi = "Aconfig_yingsixieyi.bytes";

    /// <summary>File name of the user agreement text.</summary>
    public const string Aconfig_yonghuxieyi = "Aconfig_yonghuxieyi.bytes";

    /// <summary>File name of the agreement version file.</summary>
    public const string Agreement_Protocol_VersionFileName = "Agreement_Protocol_Version.bytes";

    /// <summary>
    /// True when <paramref name="targetVersion"/> is strictly newer than <paramref name="sourceVersion"/>,
    /// comparing their first three dot-separated pieces as numbers; false (after an error report)
    /// when a piece is not a number.
    /// </summary>
    public static bool CheckIsNewVersion(string sourceVersion, string targetVersion)
    {
        ArgumentNullException.ThrowIfNull(sourceVersion);
        ArgumentNullException.ThrowIfNull(targetVersion);
        Span<Range> sourcePieces = stackalloc Range[4];
        Span<Range> targetPieces = stackalloc Range[4];

        // Splitting into at most four ranges keeps the first three pieces exact; the rest is ignored.
        if (sourceVersion.AsSpan().Split(sourcePieces, '.') < 3 || targetVersion.AsSpan().Split(targetPieces, '.') < 3)
        {
            return false;
        }

        try
        {
            var s1 = ParsePiece(sourceVersion, sourcePieces[0]);
            var s2 = ParsePiece(sourceVersion, sourcePieces[1]);
            var s3 = ParsePiece(sourceVersion, sourcePieces[2]);
            var t1 = ParsePiece(targetVersion, targetPieces[0]);
            var t2 = ParsePiece(targetVersion, targetPieces[1]);
            var t3 = ParsePiece(targetVersion, targetPieces[2]);
            if (t1 > s1)
            {
                return true;
            }

            if (t1 < s1)
            {
                return false;
            }

            if (t2 > s2)
            {
                return true;
            }

            return t2 == s2 && t3 > s3;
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

    private static int ParsePiece(string text, Range piece) =>
        int.Parse(text.AsSpan()[piece], NumberStyles.Integer, CultureInfo.InvariantCulture);
}
