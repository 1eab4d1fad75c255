/*
 * Runs AOT_LoadDll by itself, in place of the usual boot, with its files present and with them
 * missing. Both tests start a world, strip the components from its Launch object and put the
 * loader on a new object, then run two frames and read the log and the scene.
 */
using Engine;

namespace Boot.Tests;

[Collection(BootCollection.Name)]
public sealed class StandAloneLoaderTests
{
    private readonly BootReleases _releases;

    public StandAloneLoaderTests(BootReleases releases) => _releases = releases;

    [Fact]
    public async Task The_stand_alone_loader_starts_the_game_entry_and_copies_the_cube()
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        w.Start();
        // The usual boot must not run beside the loader. The components are copied to an array
        // first, because destroying them may change the collection being walked.
        foreach (var c in SceneObject.Find("Launch")!.Components.ToArray())
        {
            EngineObject.Destroy(c);
        }

        new SceneObject("Loader").AddComponent<AOT_LoadDll>();
        w.Host!.RunFrames(2);

        var lines = w.Lines.ToList();
        // Exactly three metadata assemblies must load, each reporting Ok; a failed one logs
        // another ending and lowers the count.
        Assert.Equal(3, lines.Count(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal) && l.EndsWith("mode:Superset ret:Ok", StringComparison.Ordinal)));
        Assert.Contains("Glyphwell Entry.Start", lines);
        Assert.Contains("Glyphwell cube created", lines);
        Assert.NotNull(SceneObject.FindByName("Cube"));
        Assert.Equal("Assembly-CSharp", AOT_LoadDll._hotUpdateAss!.GetName().Name);
    }

    [Fact]
    public async Task Without_its_files_the_stand_alone_loader_logs_and_creates_nothing()
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        // Both files go, and both messages are expected below, so a missing assembly must not keep
        // the loader from trying the bundle.
        File.Delete(Path.Combine(w.Package, "HotUpdate.dll.bytes"));
        File.Delete(Path.Combine(w.Package, "prefabs"));
        w.Start();
        foreach (var c in SceneObject.Find("Launch")!.Components.ToArray())
        {
            EngineObject.Destroy(c);
        }

        new SceneObject("Loader").AddComponent<AOT_LoadDll>();
        w.Host!.RunFrames(2);
        Assert.Null(SceneObject.FindByName("Cube"));
        Assert.Contains(w.Lines, l => l.Contains("HotUpdate.dll.bytes could not be read", StringComparison.Ordinal));
        Assert.Contains(w.Lines, l => l == "The template Cube could not be loaded from the bundle prefabs");
    }
}
