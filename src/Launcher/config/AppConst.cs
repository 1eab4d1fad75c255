using Engine;
using GameChannel;

namespace LuaFramework;

/// <summary>
/// Build-time settings of the launcher: edition switches, folder names, server roots, the
/// writable data path, product names and versions, and the built-in module lists.
/// </summary>
public class AppConst
{
    /// <summary>The project folder: launcher asset paths begin with it; lower-cased it is the launcher's bundle folder.</summary>
    public const string ProjectName = "AOT_ZhujieMian";

    /// <summary>Content folder of the local-network test server.</summary>
    public const string LocalWebUrl = ServerHosts.LocalContentServer + "/Chinese/versionTest/";

    /// <summary>Version of the agreement texts built into the app.</summary>
    public const string Agreement_Protocol_Version = "1.0";

    /// <summary>Android application version of the test edition.</summary>
    public const string androidTest_appVersion = "1.0.24";

    /// <summary>Android application version of the release edition.</summary>
    public const string androidRelease_appVersion = "1.0.24";

    /// <summary>iOS application version of the release edition.</summary>
    public const string iosRelease_appVersion = "1.0.24";

    /// <summary>iOS application version of the test edition.</summary>
    public const string iosTest_appVersion = "1.0.24";

    /// <summary>Desktop application version of the release edition (empty in this build).</summary>
    public const string pcRelease_appVersion = "";

    /// <summary>Desktop application version of the test edition (empty in this build).</summary>
    public const string pcTest_appVersion = "";

    /// <summary>Product name of the teaching edition.</summary>
    public const string TeacherProductName = "Vellumar_教学版";

    /// <summary>Product name of the teaching edition for testing.</summary>
    public const string TestTeacherProductName = "Vellumar_教学版_测试用";

    /// <summary>Product name of the student edition.</summary>
    public const string StudentProductName = DesktopUpdateFiles.ProductProgram;

    /// <summary>Product name of the student edition on iOS.</summary>
    public const string StudentProductName_IOS = "Vellumar";

    /// <summary>Product name of the test edition.</summary>
    public const string TestStudentProductName = "Vellumar测试版";

    /// <summary>Product name of the test edition on iOS.</summary>
    public const string TestStudentProductName_IOS = "Vellumar测试版";

    /// <summary>Package name of the teaching edition.</summary>
    public const string TeacherpackageName = "com.brightfold.vellumar_teacher";

    /// <summary>Package name of the teaching test edition.</summary>
    public const string TestTeacherpackageName = "com.brightfold.vellumar_teacher_test";

    /// <summary>Package name of the student edition.</summary>
    public const string StudentpackageName = "com.brightfold.vellumar_student";

    /// <summary>Package name of the student test edition.</summary>
    public const string TestStudentpackageName = "com.brightfold.vellumar_student_test";

    /// <summary>Package name of the student edition on iOS.</summary>
    public const string StudentpackageName_IOS = "com.brightfold.vellumar";

    /// <summary>Package name of the student test edition on iOS.</summary>
    public const string TestStudentpackageName_IOS = "com.brightfold.vellumar_test";

    /// <summary>Debug switch of the script framework.</summary>
    public const bool DebugMode = false;

    /// <summary>Scripts as byte code.</summary>
    public const bool LuaByteMode = false;

    /// <summary>Scripts from bundles.</summary>
    public const bool LuaBundleMode = true;

    /// <summary>Timer interval in seconds.</summary>
    public const int TimerInterval = 1;

    /// <summary>Target frame rate of the game.</summary>
    public const int GameFrameRate = 30;

    /// <summary>Name of the script framework.</summary>
    public const string AppName = "LuaFramework";

    /// <summary>Temporary script folder.</summary>
    public const string LuaTempDir = "Lua/";

    /// <summary>Prefix of the framework's names.</summary>
    public const string AppPrefix = "LuaFramework_";

    /// <summary>File extension of asset bundles.</summary>
    public const string ExtName = ".torvi3d";

    /// <summary>Name of the packaged data folder.</summary>
    public const string AssetDir = "StreamingAssets";

    /// <summary>Built-in content version.</summary>
    public const string resVersion = "1.0.0";

    /// <summary>Distribution channel of this build.</summary>
    public const ChannelType channelType = ChannelType.Test;

    /// <summary>File name of the check list of all modules.</summary>
    public const string AllAssetBundleCheckList = "AllAssetBundleCheckList.txt";

    /// <summary>File name of the check list of the modules compared at start.</summary>
    public const string AssetBundleCheckList = "AssetBundleCheckList.txt";

    /// <summary>File name of the list of modules extracted on first start.</summary>
    public const string ResourceExtractPackageFileName = "ResourceExtractPackage.txt";

    /// <summary>Web URLs point at the local-network test server.</summary>
    public static bool isLocalServer = false;

    /// <summary>Folder under the test root.</summary>
    public static string testFloderName = "update";

    /// <summary>Folder under the release root.</summary>
    public static string updateFloderName = "update";

    /// <summary>Platform folder of the Android content.</summary>
    public static string androidupdateFloderName = "Android3";

    /// <summary>Test edition: test root, test folder, test product names and versions.</summary>
    public static bool isTestMode = false;

    /// <summary>Teaching edition: data under the teaching subfolder, teacher folder on the server.</summary>
    public static bool isTeachMode = false;

    /// <summary>Not read by the launcher.</summary>
    public static bool IsHttpMode = true;

    /// <summary>Resource update is wanted; the server configuration replaces it.</summary>
    public static bool updateMode = true;

    /// <summary>Not read by the launcher.</summary>
    public static bool IsWrite = false;

    /// <summary>Not read by the launcher.</summary>
    public static bool IsReading = false;

    /// <summary>Not read by the launcher.</summary>
    public static bool IsWriteGuide = true;

    /// <summary>Not read by the launcher.</summary>
    public static bool OnlyMovie = false;

    /// <summary>Built-in list of all content modules.</summary>
    public static string[] AllCheckUpdateList =
    {
        "AOT_ZhujieMian",
        "ZhujieMian",
        FirstContentModule,
        "Common",
        "Kewen01",
        "Kewen02",
        "Kewen03",
        "Kewen04",
        "Kewen05",
        "Kewen06",
        "Kewen07",
        "Kewen08",
        "Kewen09",
        "Kewen10",
        "Kewen11",
        "Kewen12",
        "Kewen13",
        "Kewen14",
        "Kewen15",
        "Kewen16",
        "Kewen17",
        "Kewen18",
        "Kewen19",
        "Kewen20",
        "Kewen21",
        "Kewen22",
        "Kewen23",
        "Kewen24",
        "Kewen25",
        "Kewen26",
        "Kewen27",
        "Kewen28",
        "Kewen29",
        "Kewen30",
        "Kewen31",
        "Kewen32",
        "Kewen33",
        "Kewen34",
        "Kewen35",
        "Kewen36",
        "Kewen37",
        "Kewen38",
        "Kewen39",
        "Kewen40",
        "Kewen41",
        "Kewen42",
        "Kewen43",
        "Kewen44",
        "Kewen45",
        "Kewen46",
        "Kewen47",
        "Kewen48",
        "Kewen49",
        "Kewen50",
        "Kewen51",
        "Kewen52",
        "Kewen53",
        "Kewen54",
        "Kewen55",
        "Kewen56",
        "Kewen57",
        "Kewen58",
        "Kewen59",
        "Kewen60",
        "Kewen61",
        "Kewen62",
        "Kewen63",
        "Kewen64",
        "Kewen65",
        "Kewen66",
        "Kewen67",
        "Kewen68",
        "Kewen69",
        "Kewen70",
        "Kewen71",
        "Kewen72",
    };

    /// <summary>Built-in list of the modules to update at start.</summary>
    public static string[] CheckUpdateList = { "AOT_ZhujieMian", "ZhujieMian", FirstContentModule, "Common" };

    /// <summary>Built-in list of the modules extracted on first start.</summary>
    public static string[] resourceExtractPackageList = { "AOT_ZhujieMian", "ZhujieMian", FirstContentModule, "Common" };

    /// <summary>Subfolder of the writable data folder in the teaching edition.</summary>
    public static string TeachFloderName = "teach";

    /// <summary>Release content root.</summary>
    public static string RootUrl = ServerHosts.ContentBucket + "/Chinese/version/";

    /// <summary>Test content root.</summary>
    public static string TestRootUrl = ServerHosts.ContentBucket + "/Chinese/versionTest/";

    /// <summary>Not read by the launcher.</summary>
    public static string UserId = string.Empty;

    /// <summary>Not read by the launcher.</summary>
    public static int SocketPort = 0;

    /// <summary>Not read by the launcher.</summary>
    public static string SocketAddress = string.Empty;

    // The sample game's first lesson module, third in every built-in list.
    private const string FirstContentModule = "Shizi";

    /// <summary>The writable data path of the running edition, ending with "/".</summary>
    public static string DataPath => isTeachMode ? GetDataPath(TeachFloderName) : GetDataPath(string.Empty);

    /// <summary>The engine's application data path followed by the launcher's project folder.</summary>
    public static string ProjectRoot => Platform.AppDataPath + "/_Project/AOT_ZhujieMian";

    /// <summary>The engine's application data path followed by the framework folder.</summary>
    public static string FrameworkRoot => Platform.AppDataPath + "/LuaFramework";

    /// <summary>Always true: this is the main app.</summary>
    public static bool ISMAinApp => true;

    /// <summary>Content folder of the desktop platform on the content server.</summary>
    public static string PcWebUrl => WebRoot + WebFolder + "/Pc/";

    /// <summary>Content folder of iOS on the content server.</summary>
    public static string IosWebUrl => WebRoot + WebFolder + "/ios/";

    /// <summary>Content folder of Android on the content server.</summary>
    public static string AndroidWebUrl =>
        WebRoot + (isTeachMode ? WebFolder + "/TeacherAndroid" : WebFolder) + "/" + androidupdateFloderName + "/";

    /// <summary>Whether a resource update is wanted.</summary>
    public static bool UpdateMode
    {
        get => updateMode;
        set => updateMode = value;
    }

    /// <summary>Whether this is the teaching edition.</summary>
    public static bool IsTeachMode
    {
        get => isTeachMode;
        set => isTeachMode = value;
    }

    /// <summary>Whether this is the test edition.</summary>
    public static bool IsTestMode
    {
        get => isTestMode;
        set => isTestMode = value;
    }

    /// <summary>Whether web URLs point at the local-network test server.</summary>
    public static bool IsLocalServer
    {
        get => isLocalServer;
        set => isLocalServer = value;
    }

    /// <summary>Folder under the test root.</summary>
    public static string TestFloderName
    {
        get => testFloderName;
        set => testFloderName = value;
    }

    /// <summary>Folder under the release root.</summary>
    public static string UpdateFloderName
    {
        get => updateFloderName;
        set => updateFloderName = value;
    }

    /// <summary>Platform folder of the Android content.</summary>
    public static string AndroidupdateFloderName
    {
        get => androidupdateFloderName;
        set => androidupdateFloderName = value;
    }

    /// <summary>Built-in list of the modules extracted on first start.</summary>
    public static string[] ResourceExtractPackageList
    {
        get => resourceExtractPackageList;
        set => resourceExtractPackageList = value;
    }

    /// <summary>Android application version of the running edition.</summary>
    public static string AndroidAppVersion => isTestMode ? androidTest_appVersion : androidRelease_appVersion;

    /// <summary>iOS application version of the running edition.</summary>
    public static string IosAppVersion => isTestMode ? iosTest_appVersion : iosRelease_appVersion;

    /// <summary>Desktop application version of the running edition.</summary>
    public static string PcAppVersion => isTestMode ? pcTest_appVersion : pcRelease_appVersion;

    /// <summary>The version under which the server's update configuration lists this build; the Android one in this build.</summary>
    public static string AppVersion => AndroidAppVersion;

    private static string WebRoot => isLocalServer ? LocalWebUrl : isTestMode ? TestRootUrl : RootUrl;

    private static string WebFolder => isTestMode ? testFloderName : updateFloderName;

    /// <summary>The writable data folder, or a named subfolder of it, ending with "/".</summary>
    public static string GetDataPath(string? name)
    {
        if (Platform.IsMobile || !(Platform.IsEditor && OperatingSystem.IsMacOS()))
        {
            var root = Platform.WritableDataPath;
            return string.IsNullOrEmpty(name) ? root + "/" : root + "/" + name + "/";
        }

        // Inside the editor on macOS data sits beside the project's asset folder.
        var appData = Platform.AppDataPath;
        var prefix = appData.Substring(0, appData.LastIndexOf('/') + 1);
        return prefix + name + "/";
    }

    /// <summary>The product name of the running edition.</summary>
    public static string GetProductName()
    {
        if (isTestMode)
        {
            return isTeachMode ? TestTeacherProductName : TestStudentProductName;
        }

        return isTeachMode ? TeacherProductName : StudentProductName;
    }
}
