/// <summary>
/// Relative paths of the files the launcher fetches from the content server. Every address is
/// the server root followed directly by one of these; module folders are lower-cased module names.
/// </summary>
public static class ContentServerLayout
{
    /// <summary>The launcher's own module folder.</summary>
    public const string LauncherModuleFolder = "aot_zhujiemian";

    /// <summary>The update-mode table.</summary>
    public const string AppUpdateConst = "AppUpdateConst.bytes";

    /// <summary>The server's app version line.</summary>
    public const string AppVersion = LauncherModuleFolder + "/" + BuildUtils.AppVersionFileName;

    /// <summary>The check list of the modules compared at start.</summary>
    public const string AssetBundleCheckList = LauncherModuleFolder + "/AssetBundleCheckList.txt";

    /// <summary>The check list of all modules of the product.</summary>
    public const string AllAssetBundleCheckList = LauncherModuleFolder + "/AllAssetBundleCheckList.txt";

    /// <summary>The agreement version file.</summary>
    public const string AgreementProtocolVersion = LauncherModuleFolder + "/" + BuildUtils.Agreement_Protocol_VersionFileName;

    /// <summary>The user agreement text.</summary>
    public const string UserAgreement = LauncherModuleFolder + "/" + BuildUtils.Aconfig_yonghuxieyi;

    /// <summary>The privacy policy text.</summary>
    public const string PrivacyPolicy = LauncherModuleFolder + "/" + BuildUtils.Aconfig_yingsixieyi;

    /// <summary>The update notes.</summary>
    public const string UpdateTip = LauncherModuleFolder + "/Aconfig_UpdateTip.bytes";

    /// <summary>The current Android application package.</summary>
    public const string AndroidPackage = "app/vellumar.apk";

    /// <summary>The desktop product file list.</summary>
    public const string DesktopVersions = "app/glyphwell/versions.bytes";

    /// <summary>The folder of the desktop update tool's files.</summary>
    public const string UpdateToolFolder = "app/glyphwell/UpdateTool";

    /// <summary>The desktop update tool's file list.</summary>
    public const string UpdateToolVersions = UpdateToolFolder + "/" + BuildUtils.VersionsFileName;

    /// <summary>The module folder of a module name.</summary>
    public static string ModuleFolder(string moduleName) => moduleName.ToLowerInvariant();

    /// <summary>The server manifest of a module.</summary>
    public static string ModuleVersions(string moduleName) => ModuleFolder(moduleName) + "/" + BuildUtils.VersionsFileName;

    /// <summary>A bundle file of a module, as its server manifest names it.</summary>
    public static string ModuleFile(string moduleName, string bundleFile) => ModuleFolder(moduleName) + "/" + bundleFile;

    /// <summary>An update-tool file; the stamp only varies the address so no cache answers it.</summary>
    public static string UpdateToolFile(string toolFilePath, string stamp) => UpdateToolFolder + toolFilePath + "?v=" + stamp;
}
