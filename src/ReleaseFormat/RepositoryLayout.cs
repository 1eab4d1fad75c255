namespace ReleaseFormat;

/// <summary>
/// Where a release's TUF repository sits below the content server root. Metadata lives in
/// <see cref="MetadataFolder"/> under versioned names ("3.root.json", "7.snapshot.json",
/// "1000001.targets.json"), only "timestamp.json" keeps one name; every target lives in
/// <see cref="TargetsFolder"/> under its path with the file name prefixed by its SHA-256
/// ("common/ab12….versions.bytes"). So every file but timestamp.json is written once and never
/// changes, and a cache can hold them for good without ever mixing two releases.
/// </summary>
public static class RepositoryLayout
{
    /// <summary>The metadata folder below the server root, with its trailing "/".</summary>
    public const string MetadataFolder = "metadata/";

    /// <summary>The targets folder below the server root, with its trailing "/".</summary>
    public const string TargetsFolder = "targets/";

    /// <summary>The one metadata file whose name does not change between releases.</summary>
    public const string TimestampFile = "timestamp.json";

    /// <summary>The delegated targets role that signs the application's files (desktop lists, Android package).</summary>
    public const string AppRole = "app";

    /// <summary>Deepest application file path the app role is trusted for, in folders below "app/".</summary>
    public const int AppRoleDepth = 16;

    /// <summary>
    /// Target path patterns the application role is trusted for: "app/*", "app/*/*", and so on,
    /// since a TUF wildcard matches within one path segment only.
    /// </summary>
    public static readonly IReadOnlyList<string> AppRolePaths =
        [.. Enumerable.Range(1, AppRoleDepth).Select(n => "app" + string.Concat(Enumerable.Repeat("/*", n)))];

    /// <summary>File name of the trusted root kept in the package and in the trust stores.</summary>
    public const string RootFile = "root.json";

    /// <summary>File name of the packaged release's targets metadata.</summary>
    public const string PackagedTargetsFile = "targets.json";

    /// <summary>The trusted root below the packaged data folder.</summary>
    public const string PackagedRootPath = ContentServerLayout.LauncherModuleFolder + "/" + RootFile;

    /// <summary>The packaged release's targets metadata (its release number) below the packaged data folder.</summary>
    public const string PackagedTargetsPath = ContentServerLayout.LauncherModuleFolder + "/" + PackagedTargetsFile;

    /// <summary>The versioned file name of a role's metadata ("5.snapshot.json").</summary>
    public static string VersionedName(long version, string role) => version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + Uri.EscapeDataString(role) + ".json";

    /// <summary>The address of a metadata file below the server root.</summary>
    public static string MetadataAddress(string fileName) => MetadataFolder + fileName;

    /// <summary>The hash-named address of a target below the server root: the file name prefixed by its SHA-256 and a dot.</summary>
    public static string TargetAddress(string targetPath, string sha256)
    {
        var slash = targetPath.LastIndexOf('/');
        var dir = slash < 0 ? string.Empty : targetPath[..(slash + 1)];
        var name = slash < 0 ? targetPath : targetPath[(slash + 1)..];
        return TargetsFolder + dir + sha256 + "." + name;
    }

    /// <summary>Whether a relative server path names a file that never changes once written (all but timestamp.json and the plain files).</summary>
    public static bool IsImmutable(string relativePath) =>
        relativePath.StartsWith(TargetsFolder, StringComparison.Ordinal)
        || (relativePath.StartsWith(MetadataFolder, StringComparison.Ordinal) && relativePath != MetadataFolder + TimestampFile);
}
