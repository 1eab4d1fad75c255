/*
 * Builds a patch between two versions of a 20 MiB bundle, serves the release from a local content
 * server and runs the updater's download and install in a headless host. Each case spoils the
 * patch or the installed base before the server starts. The end state is the same for all: the
 * installed file equals the target and the temporary folder is gone. What tells the cases apart is
 * the server's request counts and the log.
 */
using System.Security.Cryptography;
using ContentBuilder;
using ContentServer;
using Engine;
using Engine.UI;

namespace Update.Tests;

/// <summary>
/// Update patches from the builder through the download loop and the install step: a small change
/// inside a large bundle travels as a patch, and every way a patch can fail ends with the whole file.
/// </summary>
[Collection(BuiltReleasesCollection.Name)]
public sealed class DeltaTests
{
    private const string Name = "lesson09/lesson09_textures.torvi3d";
    private const string Listing = "aot_zhujiemian/" + PatchList.FileName;

    /// <summary>
    /// The two cases without a matching base must not even request the patch; the three with a bad
    /// patch fetch it once, log it as not used and then fetch the whole bundle.
    /// </summary>
    public enum Case
    {
        PatchUsed,
        BaseDiffers,
        NothingInstalled,
        CorruptPatch,
        PatchMakesAnotherFile,
        PatchOfAnotherLength,
    }

    [Theory]
    [InlineData(Case.PatchUsed)]
    [InlineData(Case.BaseDiffers)]
    [InlineData(Case.NothingInstalled)]
    [InlineData(Case.CorruptPatch)]
    [InlineData(Case.PatchMakesAnotherFile)]
    [InlineData(Case.PatchOfAnotherLength)]
    public async Task A_one_texture_change_in_a_20_MB_bundle_travels_as_a_patch_or_else_whole(Case c)
    {
        using var temp = new TempFolder();
        // A fixed seed gives the same bytes on every run, and random bytes hardly compress, so a
        // small patch must come from reusing the base.
        var rng = new Random(21);
        var old = new byte[20 * 1024 * 1024];
        rng.NextBytes(old);
        var target = old.ToArray();

        // One texture of 256 KiB replaced in the middle of the bundle.
        rng.NextBytes(target.AsSpan(9 * 1024 * 1024, 256 * 1024));
        var targetSha = ReleaseIndex.HashOf(target);

        // The builder's patches, from the earlier release's server tree.
        temp.Write("old-server/" + Name, old);
        var tree = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [Name] = target,
            ["lesson09/versions.bytes"] = System.Text.Encoding.UTF8.GetBytes(Name + "|" + targetSha + "|" + (target.Length / 1024) + "\n"),
        };
        var errors = new List<string>();
        // The builder adds the listing and the patch file to the tree, where the lines below read
        // them back.
        ReleasePatches.Add(new ContentBuildOptions { ContentRoot = temp.Path, Version = "1.0.1", PatchFrom = [temp.PathOf("old-server")] }, "aot_zhujiemian", tree, errors, _ => { });
        Assert.Empty(errors);
        var entry = Assert.Single(PatchList.Parse(tree[Listing], out _)!.For(Name, targetSha));
        // The 262,144 changed bytes are random, so the patch has to carry about that much; the
        // limit of 307,200 leaves some 45,000 bytes for everything else.
        Assert.True(entry.PatchLength < 300 * 1024, "patch of " + entry.PatchLength + " bytes");
        Assert.Equal(ReleaseIndex.HashOf(old), entry.BaseSha);

        switch (c)
        {
            case Case.CorruptPatch:
                // The listing keeps the hash of the undamaged patch, so one flipped bit makes the
                // served bytes differ from what was listed.
                tree[entry.PatchPath][entry.PatchLength / 2] ^= 0x40;
                break;
            case Case.PatchMakesAnotherFile:
            case Case.PatchOfAnotherLength:
            {
                // A patch that decodes fine, listed (and signed) as if it made the target.
                var other = c == Case.PatchOfAnotherLength ? target.Concat(new byte[100]).ToArray() : target.ToArray();
                other[123] ^= 1;
                var wrong = PatchCodec.Create(old, other)!;
                tree[entry.PatchPath] = wrong;
                // Length and hash now describe the wrong patch, so its download matches the
                // listing and only the file it produces can give it away.
                tree[Listing] = PatchList.Write([entry with { PatchLength = wrong.Length, PatchSha = ReleaseIndex.HashOf(wrong) }]);
                break;
            }
        }

        foreach (var (rel, bytes) in tree)
        {
            temp.Write("server/" + rel, bytes);
        }

        var data = temp.Sub("data");
        if (c == Case.BaseDiffers)
        {
            var elsewise = old.ToArray();
            // One changed byte gives the installed file another hash than the entry's BaseSha.
            elsewise[0] ^= 1;
            temp.Write("data/" + Name, elsewise);
        }
        else if (c != Case.NothingInstalled)
        {
            temp.Write("data/" + Name, old);
        }

        await using var server = await ContentServerApp.StartAsync(new ContentServerOptions { Root = temp.PathOf("server"), Port = 0, Quiet = true });
        var log = new List<string>();
        void OnLog(string text, string stack, LogKind kind)
        {
            // Messages may arrive from threads other than the test's, and a List is not safe for
            // concurrent adds.
            lock (log)
            {
                log.Add(text);
            }
        }

        // These singletons are process-wide, so leftovers of an earlier test are dropped before
        // Driver attaches its panel.
        UINoticeTip.Release();
        UILauncher.Release();
        using (var host = new HeadlessHost(new HostOptions { WritableDataPath = data, PackagedDataPath = temp.Sub("package"), Reachability = NetworkReachability.ViaLocalArea, LogToConsole = false }))
        {
            EngineLog.MessageReceived += OnLog;
            try
            {
                var updater = Driver(tree[Listing], Name, targetSha, target.Length);
                URLSetting.RES_DOWNLOAD_URL = server.BaseAddress.ToString();
                var owner = new SceneObject("Owner").AddComponent<RoutineOwner>();
                var run = owner.StartRoutine(Both(updater));
                Assert.True(host.RunUntil(() => run.IsDone, 120), "the update did not end");
                Assert.False(updater.installFailed);
            }
            finally
            {
                // The event outlives this host, so a handler left on it would keep collecting
                // messages from later tests.
                EngineLog.MessageReceived -= OnLog;
                UILauncher.Release();
            }
        }

        Assert.True(target.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(data, Name))), "installed file differs from the target");
        Assert.False(Directory.Exists(Path.Combine(data, "temp")), "the temporary area stayed");
        var patched = c == Case.PatchUsed;
        // A whole-file request in the patched case would mean the patch saved nothing.
        Assert.Equal(patched ? 0 : 1, server.Requests(Name));
        Assert.Equal(c is Case.BaseDiffers or Case.NothingInstalled ? 0 : 1, server.Requests(entry.PatchPath));
        var notUsed = log.Where(l => l.StartsWith("Patch for " + Name + " not used", StringComparison.Ordinal)).ToList();
        Assert.Equal(c is Case.CorruptPatch or Case.PatchMakesAnotherFile or Case.PatchOfAnotherLength ? 1 : 0, notUsed.Count);
    }

    /// <summary>
    /// Install comes second because it works on what the download loop has fetched.
    /// </summary>
    private static System.Collections.IEnumerator Both(AssetbundleUpdater updater)
    {
        yield return updater.StartUpdate2();
        yield return updater.StartDecompression();
    }

    /// <summary>
    /// Stands in for the version check: it fills the updater's lists by hand with one bundle to
    /// download, sizes in KiB (20,971,520 bytes become 20480). The listing must be passed in its
    /// final form, since its hash goes into the signed index.
    /// </summary>
    private static AssetbundleUpdater Driver(byte[] listing, string name, string sha, int length)
    {
        var panel = new SceneObject("LoadingPanel");
        new SceneObject(UILauncher.StatusChildName, panel).AddComponent<Label>();
        new SceneObject(UILauncher.SliderChildName, panel).AddComponent<Slider>();
        UILauncher.Instance.UIGameObject = panel;
        var updater = panel.AddComponent<AssetbundleUpdater>();
        updater.versions.serverData[name] = sha;
        updater.versions.BundleSize[name] = length / 1024;
        updater.needDownloadList.Add(name);
        updater.downloadSize = length / 1024;

        // A release whose signed index names the patch listing, as the builder signs it.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var index = ReleaseIndex.Write(2, "1.0.1", [new(Listing, ReleaseIndex.HashOf(listing))]);
        // The throwaway key both signs and verifies, so the updater receives a release that went
        // through the real signature check.
        updater.versions.TrustedRelease = ReleaseIndex.Verify(index, ReleaseIndex.Sign(index, key), key.ExportSubjectPublicKeyInfo(), out var problem) ?? throw new InvalidOperationException(problem);
        return updater;
    }
}
