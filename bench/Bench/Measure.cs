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

    /// <summary>Median wall time in milliseconds of repeated runs after a warm-up.</summary>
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

    /// <summary>Prints two medians and their ratio.</summary>
    public static void Report(string what, double oursMs, string baseline, double baseMs)
    {
        Console.WriteLine($"{what,-28} ours {oursMs,9:F2} ms   {baseline} {baseMs,9:F2} ms   ratio {oursMs / baseMs,6:F2}x");
    }

    /// <summary>Runs A and B alternately (A, B, A, B ...) for a number of pairs after one warm-up pair; each list holds one side's results in order.</summary>
    public static (List<double> A, List<double> B) Interleave(int pairs, Func<double> a, Func<double> b, bool warmup = true)
    {
        if (warmup)
        {
            a();
            b();
        }

        var ra = new List<double>();
        var rb = new List<double>();
        for (var i = 0; i < Math.Max(3, pairs); i++)
        {
            ra.Add(a());
            rb.Add(b());
        }

        return (ra, rb);
    }

    /// <summary>Minimum, median and maximum of a list of values.</summary>
    public static (double Min, double Median, double Max) Spread(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return (sorted[0], sorted[sorted.Length / 2], sorted[^1]);
    }

    /// <summary>"min / median / max" of values in a unit, with a format.</summary>
    public static string Show(IReadOnlyList<double> values, string format = "F2", string unit = "")
    {
        var (min, med, max) = Spread(values);
        return $"{min.ToString(format, System.Globalization.CultureInfo.InvariantCulture)}{unit} / {med.ToString(format, System.Globalization.CultureInfo.InvariantCulture)}{unit} / {max.ToString(format, System.Globalization.CultureInfo.InvariantCulture)}{unit}";
    }

    /// <summary>Prints A and B of interleaved pairs and the per-pair ratio A/B as min / median / max, with a goal when one is set.</summary>
    public static void Pairs(string what, IReadOnlyList<double> a, string baseline, IReadOnlyList<double> b, string format, string unit, double goal = 0)
    {
        var ratios = a.Zip(b, (x, y) => x / y).ToList();
        var verdict = goal <= 0 ? string.Empty : Spread(ratios).Median <= goal ? $" (median meets goal {goal}x)" : $" (median misses goal {goal}x)";
        Console.WriteLine($"{what}: {Show(a, format, unit)}; {baseline}: {Show(b, format, unit)}; ratio per pair {Show(ratios)}x (min / median / max of {ratios.Count} interleaved pairs){verdict}");
    }

    /// <summary>
    /// Runs A and B in turns (A, B, A, B, ...) so neither gains from a warmer machine, then prints
    /// min/median/max of each and of the per-round ratio A/B against a goal; returns the median ratio.
    /// </summary>
    public static double Interleaved(string what, Func<double> a, string baseline, Func<double> b, int rounds, double goal, string unit = "s")
    {
        var ta = new double[rounds];
        var tb = new double[rounds];
        var ratios = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            ta[i] = a();
            tb[i] = b();
            ratios[i] = ta[i] / tb[i];
        }

        static string Spread(double[] v, string format)
        {
            var s = v.Order().ToArray();
            return $"min {s[0].ToString(format, System.Globalization.CultureInfo.InvariantCulture)} / median {s[s.Length / 2].ToString(format, System.Globalization.CultureInfo.InvariantCulture)} / max {s[^1].ToString(format, System.Globalization.CultureInfo.InvariantCulture)}";
        }

        var median = ratios.Order().ToArray()[rounds / 2];
        Console.WriteLine($"{what}: {Spread(ta, "0.000")} {unit}");
        Console.WriteLine($"  {baseline}: {Spread(tb, "0.000")} {unit}");
        Console.WriteLine($"  ratio {Spread(ratios, "0.00")}x over {rounds} interleaved rounds ({(median <= goal ? "meets" : "misses")} goal {goal}x)");
        return median;
    }

    /// <summary>Wall time of one call in milliseconds.</summary>
    public static double TimeMs(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }
}
