using System.Diagnostics;

namespace Bench;

/// <summary>Timing helpers: best-of-N wall time after a warm-up, and ratio printing.</summary>
public static class Measure
{
    /// <summary>Best time in seconds of one call of the action over several rounds.</summary>
    public static double Best(Action action, int rounds = 7, int warmup = 2)
    {
        for (var i = 0; i < warmup; i++)
        {
            action();
        }

        var best = double.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }

        return best;
    }

    /// <summary>Prints a measured time against its baseline with the ratio and a goal.</summary>
    public static void Ratio(string what, double seconds, string baseline, double baseSeconds, double goal)
    {
        var ratio = seconds / baseSeconds;
        var verdict = ratio <= goal ? "meets" : "misses";
        Console.WriteLine($"{what}: {seconds * 1e3:F3} ms; {baseline}: {baseSeconds * 1e3:F3} ms; ratio {ratio:F2}x ({verdict} goal {goal}x)");
    }
}
