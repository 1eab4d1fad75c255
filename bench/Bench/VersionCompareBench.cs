/*
 * Times two ways of comparing the same 100,000 version pairs, BuildUtils.CheckIsNewVersion and
 * System.Version, in alternating runs.
 */
namespace Bench;

/// <summary>Version comparison throughput against parsing with System.Version on the same pairs, in turns (15 pairs), min / median / max.</summary>
[Benchmark("version")]
public static class VersionCompareBench
{
    public static void Run()
    {
        // Small remainders repeat at different rates, mixing the outcomes: i = 1 gives "1.1.1"
        // against "1.4.7", decided by the second part.
        var pairs = Enumerable.Range(0, 100_000)
            .Select(i => ($"{i % 7}.{i % 13}.{i % 101}", $"{i % 5}.{(i + 3) % 13}.{(i * 7) % 101}"))
            .ToArray();
        var newer = 0;
        var (ours, baseline) = Measure.Interleave(
            15,
            () => Measure.TimeMs(() =>
            {
                foreach (var (s, t) in pairs)
                {
                    newer += BuildUtils.CheckIsNewVersion(s, t) ? 1 : 0;
                }
            }),
            () => Measure.TimeMs(() =>
            {
                foreach (var (s, t) in pairs)
                {
                    newer += Version.Parse(t).CompareTo(Version.Parse(s)) > 0 ? 1 : 0;
                }
            }));
        Measure.Pairs("CheckIsNewVersion x100000", ours, "Version.Parse+CompareTo", baseline, "F2", " ms");
        // Pairs per millisecond times 1000; newer is summed over both sides and all their runs,
        // not one pass.
        Console.WriteLine($"throughput (median): {pairs.Length / Measure.Spread(ours).Median * 1000:F0} pairs/s ({newer} newer)");
    }
}
