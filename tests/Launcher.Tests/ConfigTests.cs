/*
 * Pins down the values that the configuration classes derive: data paths, product names, update
 * addresses, versions, module lists and server layout paths. The edition switches are static
 * fields of AppConst that tests set directly, and Dispose turns them off after each test because
 * xUnit runs each one on a new instance. Tests that read platform paths also start a headless host
 * on folders below the temporary one.
 */
using Engine;
using LuaFramework;

public class ConfigTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    /// <summary>
    /// Resets the three switches only; a test that changes another static value must restore it
    /// itself.
    /// </summary>
    public void Dispose()
    {
        AppConst.isTeachMode = false;
        AppConst.isTestMode = false;
        AppConst.isLocalServer = false;
        _tmp.Dispose();
    }

    private HeadlessHost Host(PlatformKind kind) => new(new HostOptions
    {
        WritableDataPath = _tmp.PathOf("writable"),
        PackagedDataPath = _tmp.PathOf("packaged"),
        AppDataPath = _tmp.PathOf("app"),
        Platform = kind,
        LogToConsole = false,
    });

    [Theory]
    [InlineData(PlatformKind.Android)]
    [InlineData(PlatformKind.IOS)]
    [InlineData(PlatformKind.Desktop)]
    public void Data_paths_end_with_one_slash(PlatformKind kind)
    {
        using var host = Host(kind);
        var root = Platform.WritableDataPath;
        // An empty and a null subfolder must both give the root with a single slash, not "root//".
        Assert.Equal(root + "/", AppConst.GetDataPath(string.Empty));
        Assert.Equal(root + "/", AppConst.GetDataPath(null));
        Assert.Equal(root + "/teach/", AppConst.GetDataPath("teach"));
        Assert.Equal(root + "/", AppConst.DataPath);
        Assert.Equal(Platform.AppDataPath + "/_Project/AOT_ZhujieMian", AppConst.ProjectRoot);
        Assert.Equal(Platform.AppDataPath + "/LuaFramework", AppConst.FrameworkRoot);
    }

    /// <summary>
    /// The combined name is not the two suffixes joined: test alone adds 测试版, but together with
    /// teaching it becomes _测试用.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Vellumar")]
    [InlineData(true, false, "Vellumar测试版")]
    [InlineData(false, true, "Vellumar_教学版")]
    [InlineData(true, true, "Vellumar_教学版_测试用")]
    public void Product_name_follows_the_edition(bool test, bool teach, string name)
    {
        AppConst.IsTestMode = test;
        AppConst.IsTeachMode = teach;
        Assert.Equal(name, AppConst.GetProductName());
    }

    [Fact]
    public void Teaching_edition_keeps_its_data_below_teach_and_its_android_folder_once()
    {
        using var host = Host(PlatformKind.Android);
        AppConst.isTeachMode = true;
        Assert.EndsWith("/teach/", AppConst.DataPath);
        // Read twice because building the address must not change the state it is built from. If
        // the teacher folder were added to a stored name, the second read would contain it twice,
        // and updateFloderName would no longer be "update".
        var first = AppConst.AndroidWebUrl;
        Assert.Equal(first, AppConst.AndroidWebUrl);
        Assert.Equal(AppConst.RootUrl + "update/TeacherAndroid/Android3/", first);
        Assert.Equal("update", AppConst.updateFloderName);
    }

    /// <summary>
    /// Holds only while the three switches are off and the folder names have their start values, so
    /// it depends on the other tests cleaning up.
    /// </summary>
    [Fact]
    public void Platform_urls_with_defaults()
    {
        Assert.Equal(AppConst.RootUrl + "update/Android3/", AppConst.AndroidWebUrl);
        Assert.Equal(AppConst.RootUrl + "update/Pc/", AppConst.PcWebUrl);
        Assert.Equal(AppConst.RootUrl + "update/ios/", AppConst.IosWebUrl);
    }

    [Fact]
    public void Local_server_wins_over_test_root_and_uses_the_test_folder()
    {
        // With both switches on, the local address must win. Turning the local one off further
        // down lets the test root show through, with the same folder name behind it.
        AppConst.isLocalServer = true;
        AppConst.isTestMode = true;
        AppConst.testFloderName = "tfolder";
        try
        {
            foreach (var url in new[] { AppConst.AndroidWebUrl, AppConst.PcWebUrl, AppConst.IosWebUrl })
            {
                Assert.StartsWith(AppConst.LocalWebUrl + "tfolder/", url);
            }

            AppConst.isLocalServer = false;
            Assert.StartsWith(AppConst.TestRootUrl + "tfolder/", AppConst.PcWebUrl);
        }
        finally
        {
            // Dispose does not restore the folder name, so it is done here, even when an assertion
            // fails.
            AppConst.testFloderName = "update";
        }
    }

    [Fact]
    public void Versions_of_this_build()
    {
        Assert.Equal(string.Empty, AppConst.PcAppVersion);
        Assert.Equal("1.0.24", AppConst.AndroidAppVersion);
        // No host is started here, and without one the general version is the Android one, not the
        // empty PC one.
        Assert.Equal(AppConst.AndroidAppVersion, AppConst.AppVersion);
        Assert.Equal("1.0.24", AppConst.IosAppVersion);
    }

    [Fact]
    public void Module_lists_share_their_first_four_entries()
    {
        // Adding or removing a module means changing this count and the one below.
        Assert.Equal(76, AppConst.AllCheckUpdateList.Length);
        Assert.Equal(AppConst.CheckUpdateList, AppConst.AllCheckUpdateList.Take(4));
        Assert.Equal(AppConst.CheckUpdateList, AppConst.resourceExtractPackageList);
        Assert.Equal(new[] { "AOT_ZhujieMian", "ZhujieMian" }, AppConst.CheckUpdateList.Take(2));
        Assert.Equal("Common", AppConst.CheckUpdateList[3]);
        // Case is ignored because server folders use lower-cased module names: two names that
        // differ only in case would share one folder.
        Assert.Equal(76, AppConst.AllCheckUpdateList.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void Built_in_addresses_have_their_fixed_scheme_port_and_path_and_no_real_host()
    {
        var root = new Uri(AppConst.RootUrl);
        Assert.Equal("https", root.Scheme);
        Assert.Equal("/Chinese/version/", root.AbsolutePath);
        Assert.Equal(root.Host, new Uri(AppConst.TestRootUrl).Host);
        Assert.Equal("/Chinese/versionTest/", new Uri(AppConst.TestRootUrl).AbsolutePath);
        var local = new Uri(AppConst.LocalWebUrl);
        Assert.Equal(("http", 8088, "/Chinese/versionTest/"), (local.Scheme, local.Port, local.AbsolutePath));
        Assert.StartsWith("http://", URLSetting.START_UP_URL);
        // The address contains a backslash, which is why the loop below replaces it before parsing
        // the host.
        Assert.EndsWith(":8080/Android\\Android/", URLSetting.START_UP_URL);
        foreach (var url in new[] { AppConst.RootUrl, AppConst.TestRootUrl, AppConst.LocalWebUrl, URLSetting.START_UP_URL })
        {
            // The .invalid domain is reserved and never resolves, so a build with these defaults
            // cannot reach a real server.
            Assert.EndsWith(".invalid", new Uri(url.Replace('\\', '/')).Host);
        }
    }

    [Fact]
    public void Server_layout_paths_use_the_lower_cased_launcher_folder()
    {
        // The layout's folder must follow the project name; changing one without the other breaks
        // the paths below.
        Assert.Equal(ContentServerLayout.LauncherModuleFolder, AppConst.ProjectName.ToLowerInvariant());
        Assert.Equal("aot_zhujiemian/app_version.bytes", ContentServerLayout.AppVersion);
        Assert.Equal("aot_zhujiemian/AssetBundleCheckList.txt", ContentServerLayout.AssetBundleCheckList);
        Assert.Equal("aot_zhujiemian/AllAssetBundleCheckList.txt", ContentServerLayout.AllAssetBundleCheckList);
        Assert.Equal("aot_zhujiemian/Agreement_Protocol_Version.bytes", ContentServerLayout.AgreementProtocolVersion);
        Assert.Equal("aot_zhujiemian/Aconfig_yonghuxieyi.bytes", ContentServerLayout.UserAgreement);
        Assert.Equal("aot_zhujiemian/Aconfig_yingsixieyi.bytes", ContentServerLayout.PrivacyPolicy);
        Assert.Equal("aot_zhujiemian/Aconfig_UpdateTip.bytes", ContentServerLayout.UpdateTip);
        Assert.Equal("common/versions.bytes", ContentServerLayout.ModuleVersions("Common"));
        Assert.Equal("shizi/ui.torvi3d", ContentServerLayout.ModuleFile("Shizi", "ui.torvi3d"));
        Assert.Equal("app/glyphwell/UpdateTool/versions.bytes", ContentServerLayout.UpdateToolVersions);
        // The leading slash of the file must not double the separator, and the version is appended
        // as a query.
        Assert.Equal("app/glyphwell/UpdateTool/bin/tool.exe?v=17", ContentServerLayout.UpdateToolFile("/bin/tool.exe", "17"));
    }
}
