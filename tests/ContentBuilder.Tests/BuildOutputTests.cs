/*
 * Runs whole builds of the sample content and checks the package and server trees against the
 * manifests, version lists and asset maps written into them. Each test makes its own BuildFolder
 * and builds below its Root, so no output is shared between tests. Bundles are read back through
 * the engine's own loader; MapOf turns a module's asset map into rows and Hash gives the digest
 * form used in the lists. What a test leaves loaded is unloaded when its BuildFolder is disposed.
 */
using System.Security.Cryptography;
using Engine;

namespace ContentBuilder.Tests;

public sealed class BuildOutputTests
{
    /// <summary>
    /// Paths are relative to Assets/_Project/ and spelled exactly as in the asset map, because they
    /// serve as dictionary keys there. A path the map lacks throws at the lookup, before a bundle
    /// is opened.
    /// </summary>
    private static readonly string[] LauncherTemplates =
    [
        "AOT_ZhujieMian/Builds/Prefabs/ScenePrefabs/AllCamera.prefab",
        "AOT_ZhujieMian/Builds/Prefabs/ScenePrefabs/MainCanvas.prefab",
        "AOT_ZhujieMian/Builds/Prefabs/ScenePrefabs/EventSystem.prefab",
        "AOT_ZhujieMian/Builds/Prefabs/BgPanel/BgPanel.prefab",
        "AOT_ZhujieMian/Builds/Prefabs/LoadingPanel/LoadingPanel.prefab",
        "AOT_ZhujieMian/Builds/Prefabs/LogicStartPrefab/LogicStart.prefab",
        "AOT_ZhujieMian/Builds/Prefabs/NoticeTipPanel/NoticeTipPanel.prefab",
        "AOT_ZhujieMian/Builds/Prefabs/NoticeUpdateTipPanel/NoticeUpdateTipPanel.prefab",
        "AOT_ZhujieMian/Builds/Prefabs/OpenVedioPanel/OpenVedioPanel.prefab",
        "AOT_ZhujieMian/Builds/Prefabs/YonghuixieyiPanel/YonghuixieyiPanel.prefab",
    ];

    [Fact]
    public void RebuildingUnchangedInputGivesIdenticalFilesAndANewVersionChangesOnlyItsBundle()
    {
        using var t = new BuildFolder();
        // The two builds go to separate folders, so the second can't pass by finding the first
        // one's files in place. Anything that varies between runs, such as a time stamp or an
        // unstable order, would show up as a difference.
        Assert.True(t.Build(BuildFolder.SampleContent, "a").Success);
        Assert.True(t.Build(BuildFolder.SampleContent, "b").Success);
        var a = BuildFolder.ReadTree(Path.Combine(t.Root, "a"));
        var b = BuildFolder.ReadTree(Path.Combine(t.Root, "b"));
        // Comparing the names first catches a file that only one build wrote; it also makes the
        // lookup b[kv.Key] below certain to succeed.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        Assert.All(a, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(b[kv.Key]), kv.Key + " differs between two builds"));

        var log = new List<string>();
        // This build goes over the existing output in "a", so every file is already there with the
        // right content.
        Assert.True(t.Build(BuildFolder.SampleContent, "a", log: log).Success);
        // Two lines are expected because Build sets two output trees, package and server. The
        // space before "0 written" matters: without it a line with "10 written" would match too.
        Assert.Equal(2, log.Count(l => l.Contains(": ", StringComparison.Ordinal) && l.Contains(" 0 written, 0 stale removed", StringComparison.Ordinal)));

        Assert.True(t.Build(BuildFolder.SampleContent, "c", version: "1.0.1").Success);
        var c = BuildFolder.ReadTree(Path.Combine(t.Root, "c"));
        // Reports the names whose bytes differ from the first build. A file that exists only in
        // "c" makes a[kv.Key] throw, so a new version may not add files either.
        var changed = c.Where(kv => !kv.Value.AsSpan().SequenceEqual(a[kv.Key])).Select(kv => kv.Key).Order().ToArray();
        // One content bundle differs, and its new hash changes the module's manifest bundle and
        // versions.bytes, which both record bundle hashes. The comparison goes by position, so
        // this list must stay in sorted order.
        string[] expected =
        [
            // the app version files carry the content version too
            "package/aot_zhujiemian/aot_zhujiemian", "package/aot_zhujiemian/app_version.bytes", "package/aot_zhujiemian/config_launcher.torvi3d", "package/aot_zhujiemian/versions.bytes",
            "server/aot_zhujiemian/aot_zhujiemian", "server/aot_zhujiemian/app_version.bytes", "server/aot_zhujiemian/config_launcher.torvi3d", "server/aot_zhujiemian/versions.bytes",
        ];
        Assert.Equal(expected, changed);
    }

    [Fact]
    public void ManifestsVersionsAndMapsAgreeWithTheFiles()
    {
        using var t = new BuildFolder();
        var result = t.Build(BuildFolder.SampleContent, "out");
        Assert.True(result.Success, string.Join("\n", result.Errors));
        var server = Path.Combine(t.Root, "out", "server");
        // The module names come from the list the build wrote, not from the test, so a module
        // added to the sample content is checked without a change here.
        var modules = File.ReadAllLines(Path.Combine(server, "aot_zhujiemian", "AllAssetBundleCheckList.txt"));
        var manifests = new Dictionary<string, BundleManifest>();
        foreach (var m in modules)
        {
            var folder = m.ToLowerInvariant();
            // A module's manifest bundle has the same name as its folder and no extension, as in
            // common/common.
            var manifestBundle = Bundle.LoadFromFile(Path.Combine(server, folder, folder))!;
            manifests[folder] = manifestBundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;
            // Passing false closes the bundle but keeps the loaded manifest, which the loops below
            // still read.
            manifestBundle.Unload(false);
        }

        // Manifests name dependencies without their folder, so a bundle name has to be unique over
        // all modules; ToDictionary throws on a duplicate. The asset map bundle is left out
        // because each module has one under that same name.
        var owners = manifests.SelectMany(kv => kv.Value.GetAllBundleNames().Select(n => (Name: n, Module: kv.Key)))
            .Where(x => x.Name != "assetsmap_bytes.torvi3d").ToDictionary(x => x.Name, x => x.Module);
        var totalBundles = 0;
        foreach (var (folder, manifest) in manifests)
        {
            var dir = Path.Combine(server, folder);
            var files = Directory.GetFiles(dir, "*.torvi3d").Select(Path.GetFileName).Order().ToArray();
            // Equality works both ways: no bundle file is missing from the manifest and no listed
            // bundle lacks its file. The manifest bundle has no extension, so the pattern above
            // passes over it.
            Assert.Equal(files, manifest.GetAllBundleNames().Order());
            totalBundles += files.Length;
            foreach (var name in files)
            {
                Assert.Equal(Hash(Path.Combine(dir, name!)), manifest.GetBundleHash(name!));
                Assert.All(manifest.GetAllDependencies(name!), d => Assert.True(owners.ContainsKey(d), $"{folder}/{name} depends on unlisted {d}"));
            }

            // versions.bytes: every bundle file and the manifest bundle, never itself
            var lines = File.ReadAllLines(Path.Combine(dir, "versions.bytes")).Select(l => l.Split('|')).ToArray();
            // The first field is a path from the tree's root, so the folder is put in front of
            // each name. Ordinal order on both sides keeps the comparison independent of the
            // culture.
            Assert.Equal(files.Select(f => folder + "/" + f).Append(folder + "/" + folder).Order(StringComparer.Ordinal), lines.Select(l => l[0]).Order(StringComparer.Ordinal));
            foreach (var l in lines)
            {
                var path = Path.Combine(server, l[0]);
                Assert.Equal(3, l.Length);
                Assert.Equal(Hash(path), l[1]);
                // Sizes are in KiB, rounded up: 1024 bytes give 2047 / 1024 = 1, and 1025 bytes
                // give 2048 / 1024 = 2.
                Assert.Equal((new FileInfo(path).Length + 1023) / 1024, long.Parse(l[2]));
            }

            // the asset map: each line names a bundle that holds the asset, and every asset is mapped
            var mapBundle = Bundle.LoadFromFile(Path.Combine(dir, "assetsmap_bytes.torvi3d"))!;
            var map = mapBundle.LoadAsset<TextData>($"Assets/_Project/{folder}/AssetsMap.bytes")!.Text;
            mapBundle.Unload(true);
            // Each row is the bundle's path from the tree's root, a comma, then the asset's path
            // below Assets/_Project/.
            var mapped = map.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')).ToArray();
            foreach (var group in mapped.GroupBy(l => l[0]))
            {
                var bundle = Bundle.LoadFromFile(Path.Combine(server, group.Key))!;
                Assert.Equal(bundle.GetAllAssetNames().Order(), group.Select(l => "Assets/_Project/" + l[1]).Order());
                Assert.Equal(group.Key, bundle.Name);

                // every asset a template refers to is in the bundle itself or among its dependencies
                var closure = manifest.GetAllDependencies(group.Key[(folder.Length + 1)..]).ToHashSet();
                foreach (var template in bundle.LoadAllAssets(typeof(ObjectTemplate)).Cast<ObjectTemplate>())
                {
                    foreach (var reference in template.AssetReferences)
                    {
                        // The part of a reference after '#' is dropped, since the map lists whole
                        // assets. This module's rows are searched first, and the maps of the
                        // modules are opened only when those give no match. First throws when no
                        // module maps the asset.
                        var target = mapped.Concat(manifests.Keys.SelectMany(MapOf(server))).First(l => l[1] == reference.Split('#')[0])[0];
                        Assert.True(target == group.Key || closure.Contains(target[(target.IndexOf('/') + 1)..]), $"{template.Name} needs {target}, not a dependency of {group.Key}");
                    }
                }

                bundle.Unload(true);
            }
        }

        // The build's count includes one manifest bundle per module, which the *.torvi3d pattern
        // didn't count.
        Assert.Equal(totalBundles, result.Bundles - modules.Length);
    }

    [Fact]
    public void PackageHoldsPackagedModulesAndBothTreesHaveTheCheckLists()
    {
        using var t = new BuildFolder();
        Assert.True(t.Build(BuildFolder.SampleContent, "out").Success);
        var package = Path.Combine(t.Root, "out", "package");
        var server = Path.Combine(t.Root, "out", "server");
        var extract = File.ReadAllText(Path.Combine(package, "aot_zhujiemian", "ResourceExtractPackage.txt"));
        Assert.Equal("AOT_ZhujieMian\nCommon\nLesson01\nLesson02\n", extract);
        Assert.Equal(["aot_zhujiemian", "common", "lesson01", "lesson02"], Directory.GetDirectories(package).Select(Path.GetFileName).Order());
        // The eight are aot_zhujiemian, common and lesson01 to lesson06; the package above holds
        // only the first four.
        Assert.Equal(8, Directory.GetDirectories(server).Length);
        Assert.False(File.Exists(Path.Combine(server, "aot_zhujiemian", "ResourceExtractPackage.txt")));
        foreach (var list in new[] { "AssetBundleCheckList.txt", "AllAssetBundleCheckList.txt" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(server, "aot_zhujiemian", list)), File.ReadAllBytes(Path.Combine(package, "aot_zhujiemian", list)));
        }

        // Lesson06 has a folder on the server but isn't named in this list, so the list can't be
        // used to find every built module.
        Assert.Equal("AOT_ZhujieMian\nCommon\nLesson01\nLesson02\nLesson03\nLesson04\nLesson05\n", File.ReadAllText(Path.Combine(server, "aot_zhujiemian", "AssetBundleCheckList.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, "common", "versions.bytes")), File.ReadAllBytes(Path.Combine(package, "common", "versions.bytes")));
    }

    [Fact]
    public void SampleSetIsSizedLikeARealOneAndHoldsTheLauncherTemplates()
    {
        using var t = new BuildFolder();
        var result = t.Build(BuildFolder.SampleContent, "out");
        Assert.True(result.Success);
        Assert.True(result.Modules >= 3);
        // Two bundles per module, the manifest and the asset map, are bookkeeping and don't count
        // towards the 40.
        Assert.True(result.Bundles - (2 * result.Modules) >= 40, $"{result.Bundles} bundle files");
        var server = Path.Combine(t.Root, "out", "server");

        // Turns the rows round, from asset path to the bundle that holds it.
        var map = MapOf(server)("aot_zhujiemian").ToDictionary(l => l[1], l => l[0]);
        // Declared after the BuildFolder, so it is disposed first, while the temporary folder
        // still exists.
        using var host = new HeadlessHost(new HostOptions { WritableDataPath = Path.Combine(t.Root, "w"), PackagedDataPath = Path.Combine(t.Root, "p"), LogToConsole = false });
        foreach (var path in LauncherTemplates)
        {
            var bundle = Bundle.LoadFromFile(Path.Combine(server, map[path]))!;
            var template = bundle.LoadAsset<ObjectTemplate>("Assets/_Project/" + path);
            Assert.NotNull(template);
            // The template must outlive its bundle here, because Instantiate runs after the
            // unload.
            bundle.Unload(false);
            var copy = template!.Instantiate();
            Assert.Equal(Path.GetFileNameWithoutExtension(path), copy.Name);
        }

        // These paths go through a parent, so they resolve only if the templates' children were
        // created as well.
        Assert.NotNull(SceneObject.Find("MainCanvas/Load"));
        Assert.NotNull(SceneObject.Find("MainCanvas/bg"));
        Assert.NotNull(SceneObject.Find("AllCamera/GuiCamera"));

        // a sprite sheet, and bundles shared by other modules
        var icons = Bundle.LoadFromFile(Path.Combine(server, "common", "common_icons.torvi3d"))!;
        Assert.Equal(16, icons.LoadAssetWithSubAssets("Icons.png", typeof(Sprite)).Length);
        var lessons = Enumerable.Range(1, 6).Select(i => $"lesson0{i}").ToArray();
        foreach (var l in lessons)
        {
            var mb = Bundle.LoadFromFile(Path.Combine(server, l, l))!;
            var m = mb.LoadAsset<BundleManifest>("AssetBundleManifest")!;
            // The icons may be reached through another bundle, so all dependencies are searched;
            // the shared bundle must be a direct one of the quiz.
            Assert.Contains("common_icons.torvi3d", m.GetAllDependencies($"{l}_scene.torvi3d"));
            Assert.Contains($"{l}_shared.torvi3d", m.GetDirectDependencies($"{l}_quiz.torvi3d"));
            mb.Unload(true);
        }
    }

    /// <summary>
    /// Takes the tree first and returns a function of the folder, so that SelectMany can use it
    /// directly. The text is taken out before the bundle is unloaded, and each call reads the file
    /// again.
    /// </summary>
    internal static Func<string, IEnumerable<string[]>> MapOf(string server) => folder =>
    {
        var b = Bundle.LoadFromFile(Path.Combine(server, folder, "assetsmap_bytes.torvi3d"))!;
        var text = b.LoadAsset<TextData>("AssetsMap.bytes")!.Text;
        b.Unload(true);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')).ToArray();
    };

    /// <summary>
    /// Lower-case hex, because the result is compared as text with the manifest and versions.bytes.
    /// </summary>
    private static string Hash(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
}
