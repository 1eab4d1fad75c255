/*
 * Boots the launcher over damaged installed files and checks whether it still hands over to the
 * game or stops with a message. Each test makes its own BootWorld from the shared releases,
 * damages files in that world's data or package folder, and steps the host until the boot ends.
 * The first test needs one complete good start before the damage, because that start provides the
 * working copy in the data folder. The second deletes from the package before anything has
 * started.
 */
using Engine;

namespace Boot.Tests;

[Collection(BootCollection.Name)]
public sealed class DamagedStartTests
{
    private readonly BootReleases _releases;

    public DamagedStartTests(BootReleases releases) => _releases = releases;

    [Theory]
    [InlineData("tamper-working", true, "does not match the installed manifest's")]
    [InlineData("delete-working", true, "")]
    [InlineData("delete-both", false, "the packaged copy is missing")]
    [InlineData("tamper-both", false, "the packaged copy is not the one its manifest lists")]
    public async Task A_game_assembly_that_does_not_match_its_manifest_is_never_loaded(string damage, bool handsOver, string logged)
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        w.Start();
        Assert.True(w.RunToGame());

        var working = Path.Combine(w.Data, "aot_zhujiemian", "Assembly-CSharp.dll.bytes");
        var packaged = Path.Combine(w.Package, "aot_zhujiemian", "Assembly-CSharp.dll.bytes");
        // The working copy is damaged in all four cases and the packaged one only when the kind
        // ends in "both", so "tamper-working" and "delete-working" leave a whole packaged copy to
        // recover from.
        foreach (var (path, touch) in new[] { (working, true), (packaged, damage.EndsWith("both", StringComparison.Ordinal)) })
        {
            if (!touch)
            {
                continue;
            }

            if (damage.StartsWith("delete", StringComparison.Ordinal))
            {
                File.Delete(path);
            }
            else
            {
                var bytes = File.ReadAllBytes(path);
                // XOR with a non-zero value is sure to change the byte while the length stays the
                // same, so a check of the size alone would not notice.
                bytes[bytes.Length / 2] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
            }
        }

        var boot = w.Start(autoAccept: false);
        // The result is not asserted here, since two of the four cases are meant to stop before
        // the game.
        w.RunToGame();
        Assert.Equal(handsOver, w.GameScreen() == "list");
        Assert.Equal(!handsOver, boot.Stopped);
        if (logged.Length > 0)
        {
            Assert.Contains(w.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        }

        if (!handsOver)
        {
            // The field is static and the good start above ran in this same process, so null also
            // means that nothing of that start is left in it.
            Assert.Null(AOT_Main._hotUpdateAss);
            Assert.Equal(13, boot.State);
            var message = SceneObject.FindByName(BootMessage.ObjectName)!.GetComponent<BootMessage>()!;
            Assert.Equal("no game assembly that matches its manifest", message.Detail);
        }
    }

    [Theory]
    [InlineData("aot_zhujiemian/prefabs_scene.torvi3d", 1, "the scene templates")]
    [InlineData("aot_zhujiemian/prefabs_loadingpanel.torvi3d", 6, "the loading panel")]
    public async Task A_missing_launch_template_stops_the_boot_with_a_plain_message(string bundle, int state, string detail)
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        File.Delete(Path.Combine(w.Package, bundle));
        var boot = w.Start();
        Assert.True(w.Host!.RunUntil(() => boot.Stopped, 30));
        Assert.Equal(state, boot.State);
        var message = SceneObject.FindByName(BootMessage.ObjectName)!.GetComponent<BootMessage>()!;
        Assert.StartsWith(detail, message.Detail, StringComparison.Ordinal);
        Assert.Contains(w.Lines, l => l == "Boot stopped: " + message.Detail);

        // It is drawn without any template: the texts reach the screen.
        var drawn = new List<string>();
        var previous = ImmediateGui.TextDrawer;
        // The drawer is static and outlives this world, so it is put back in the finally block
        // even when a frame throws.
        ImmediateGui.TextDrawer = (_, _, text, _, _) => drawn.Add(text);
        try
        {
            w.Host.RunFrames(2);
        }
        finally
        {
            ImmediateGui.TextDrawer = previous;
        }

        Assert.Contains(drawn, x => x.Contains("无法启动", StringComparison.Ordinal));
        Assert.Contains(drawn, x => x.Contains("reinstall", StringComparison.Ordinal));
    }
}
