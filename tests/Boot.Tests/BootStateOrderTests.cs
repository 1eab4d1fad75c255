using Engine;

namespace Boot.Tests;

[Collection(BootCollection.Name)]
public sealed class BootStateOrderTests
{
    private static readonly int[] AllStates = Enumerable.Range(0, AOT_Main.StateCount).ToArray();

    private readonly BootReleases _releases;

    public BootStateOrderTests(BootReleases releases) => _releases = releases;

    // Each platform kind brings its own channel (the desktop's test channel, the simulated SDK on
    // Android, none answering on iOS); the boot must pass through the same states in the same order.
    public static TheoryData<PlatformKind, int[], bool> Cases => new()
    {
        { PlatformKind.Desktop, AllStates, false },
        { PlatformKind.Android, AllStates, true },
        { PlatformKind.IOS, AllStates, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_channel_kind_passes_through_the_boot_states_in_order(PlatformKind kind, int[] expected, bool sdkAnswers)
    {
        await using var w = await BootWorld.CreateAsync(_releases, withVideo: false);
        var boot = w.Start(kind);
        Assert.True(w.RunToGame(), "no hand-over: " + string.Join("\n", w.Log.Select(l => l.Text).Where(l => !l.Contains(".torvi3d|")).TakeLast(25)));
        Assert.Equal(expected, boot.StatesEntered);
        if (sdkAnswers)
        {
            Assert.True(w.Host!.RunUntil(() => boot.SdkInitialised, 5), "the channel's SDK never answered");
        }
        else
        {
            Assert.False(boot.SdkInitialised);
        }
    }
}
