using System.Diagnostics;

/// <summary>Median wall time of repeated runs after a warm-up; ratios compare two of them in one run.</summary>
public static class Measure
{
    public static double MedianMs(Action action, int runs = 15, int warmup = 3)
    {
        for (var i = 0; i < warmup; i++)
        {
            action();
        }

        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        return times[runs / 2];
    }

    public static void Report(string what, double oursMs, string baseline, double baseMs)
    {
        Console.WriteLine($"{what,-28} ours {oursMs,9:F2} ms   {baseline} {baseMs,9:F2} ms   ratio {oursMs / baseMs,6:F2}x");
    }
}
