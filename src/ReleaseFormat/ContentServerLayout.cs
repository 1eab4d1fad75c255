namespace ReleaseFormat;

/// <summary>
/// Relative paths of the files the launcher fetches from the content server. Every address is
/// the server root followed directly by one of these; module folders are lower-cased module names.
/// </summary>
public static class ContentServerLayout
{
    /// <summary>File name of a module's version manifest (and of a desktop version list).</summary>
    public const string VersionsFileName = "versions.bytes";

    /// <summary>File name of the app version line.</summary>
    public const string AppVersionFileName = "app_version.bytes";

    /// <summary>File name of the agreement version file.</summary>
    public const string AgreementVersionFileName = "Agreement_Protocol_Version.bytes";

    /// <summary>File name of the user agreement text.</summary>
    public const string UserAgreementFileName = "Aconfig_yonghuxieyi.bytes";

    /// <summary>File name of the privacy policy text.</summary>
    public const string PrivacyPolicyFileName = "Aconfig_yingsixieyi.bytes";

    /// <summary>The launcher's own module folder.</summary>
    public const string LauncherModuleFolder = "aot_zhujiemian";

    /// <summary>The update-mode table.</summary>
    public const string AppUpdateConst = "AppUpdateConst.bytes";

    /// <summary>The server's app version line.</summary>
    public const string AppVersion = LauncherModuleFolder + "/" + AppVersionFileName;

    /// <summary>The check list of the modules compared at start.</summary>
    public const string AssetBundleCheckList = LauncherModuleFolder + "/AssetBundleCheckList.txt";

    /// <summary>The check list of all modules of the product.</summary>
    public const string AllAssetBundleCheckList = LauncherModuleFolder + "/AllAssetBundleCheckList.txt";

    /// <summary>The agreement version file.</summary>
    public const string AgreementProtocolVersion = LauncherModuleFolder + "/" + AgreementVersionFileName;

    /// <summary>The user agreement text.</summary>
    public const string UserAgreement = LauncherModuleFolder + "/" + UserAgreementFileName;

    /// <summary>The privacy policy text.</summary>
    public const string PrivacyPolicy = LauncherModuleFolder + "/" + PrivacyPolicyFileName;

    /// <summary>The update notes.</summary>
    public const string UpdateTip = LauncherModuleFolder + "/Aconfig_UpdateTip.bytes";

    /// <summary>The current Android application package.</summary>
    public const string AndroidPackage = "app/vellumar.apk";

    /// <summary>The desktop product file list.</summary>
    public const string DesktopVersions = "app/glyphwell/versions.bytes";

    /// <summary>The folder of the desktop update tool's files.</summary>
    public const string UpdateToolFolder = "app/glyphwell/UpdateTool";

    /// <summary>The desktop update tool's file list.</summary>
    public const string UpdateToolVersions = UpdateToolFolder + "/" + VersionsFileName;

    /// <summary>The signed release index, in the launcher's module folder of the server tree, the package and the data root.</summary>
    public const string ReleaseIndex = LauncherModuleFolder + "/release.bytes";

    /// <summary>The release index's signature, beside it.</summary>
    public const string ReleaseSignature = LauncherModuleFolder + "/release.sig";

    /// <summary>The release's public key, in the package only (and only read from there).</summary>
    public const string ReleaseKey = LauncherModuleFolder + "/release_key.bytes";

    /// <summary>File name of the switches packaged with the product, in the project's module folder.</summary>
    public const string LaunchOptionsFileName = "LaunchOptions.bytes";

    /// <summary>The switches packaged with the product, in the package only (and only read from there).</summary>
    public const string LaunchOptions = LauncherModuleFolder + "/" + LaunchOptionsFileName;

    /// <summary>The module folder of a module name.</summary>
    public static string ModuleFolder(string moduleName) => moduleName.ToLowerInvariant();

    /// <summary>The server manifest of a module.</summary>
    public static string ModuleVersions(string moduleName) => ModuleFolder(moduleName) + "/" + VersionsFileName;

    /// <summary>A bundle file of a module, as its server manifest names it.</summary>
    public static string ModuleFile(string moduleName, string bundleFile) => ModuleFolder(moduleName) + "/" + bundleFile;

    /// <summary>An update-tool file; the stamp only varies the address so no cache answers it.</summary>
    public static string UpdateToolFile(string toolFilePath, string stamp) => UpdateToolFolder + toolFilePath + "?v=" + stamp;
}
