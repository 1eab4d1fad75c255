using System.Globalization;
using System.Text;

namespace Fleet;

/// <summary>What a fleet run found: every launcher's report, the origin's counts, and the wall time until all were done.</summary>
public sealed class FleetResult
{
    /// <summary>One report per launcher, in start order.</summary>
    public IReadOnlyList<LauncherReport> Reports { get; init; } = [];

    /// <summary>Requests the origin logged during the run.</summary>
    public long OriginRequests { get; init; }

    /// <summary>Body bytes the origin logged during the run.</summary>
    public long OriginBytes { get; init; }

    /// <summary>Milliseconds from the first start until the last launcher ended.</summary>
    public double WallMs { get; init; }

    /// <summary>Launchers that were still running at the limit and were ended.</summary>
    public int Killed { get; init; }

    /// <summary>True when every launcher handed over (or, with --until update, updated).</summary>
    public bool AllDone(bool untilUpdate) => Reports.All(r => r.Outcome == (untilUpdate ? "updated" : "handed-over"));

    /// <summary>The median and the largest of some values (NaN for none).</summary>
    public static (double P50, double Max) Spread(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? (double.NaN, double.NaN) : (sorted[(sorted.Length - 1) / 2], sorted[^1]);
    }

    /// <summary>The per-launcher table, one line each.</summary>
    public string Table()
    {
        var b = new StringBuilder();
        b.AppendLine("  #  outcome       start ms  update ms  handover ms  total ms  requests     bytes  failed  cpu s  peak MB  content");
        foreach (var r in Reports)
        {
            b.AppendLine(string.Format(
                CultureInfo.InvariantCulture,
                "{0,3}  {1,-12} {2,9} {3,10} {4,12} {5,9} {6,9} {7,9} {8,7} {9,6:0.00} {10,8:0.0}  {11}{12}",
                r.Index,
                r.Outcome,
                Ms(r.StartPhaseMs),
                Ms(r.UpdatePhaseMs),
                Ms(r.HandoverPhaseMs),
                Ms(r.TotalMs),
                r.Requests,
                r.BytesReceived,
                r.FailedDownloads,
                r.CpuSeconds,
                r.PeakMemoryBytes / 1048576.0,
                r.ContentVersion ?? "-",
                r.Detail == null ? string.Empty : "  (" + r.Detail + ")"));
        }

        return b.ToString();
    }

    /// <summary>The one summary line.</summary>
    public string SummaryLine(bool untilUpdate)
    {
        string S(string name, IEnumerable<double?> values)
        {
            var (p50, max) = Spread(values.Where(v => v != null).Select(v => v!.Value));
            return string.Format(CultureInfo.InvariantCulture, "{0} p50 {1:0} max {2:0} ms", name, p50, max);
        }

        var done = Reports.Count(r => r.Outcome == (untilUpdate ? "updated" : "handed-over"));
        var cpu = Spread(Reports.Select(r => r.CpuSeconds));
        return string.Format(
            CultureInfo.InvariantCulture,
            "fleet: {0}/{1} {2}{3}; {4}; {5}; {6}; {7}; cpu p50 {8:0.00} max {9:0.00} s; peak memory max {10:0.0} MB; failed downloads {11}; origin {12} requests {13} bytes; all ended in {14:0} ms",
            done,
            Reports.Count,
            untilUpdate ? "updated" : "handed over",
            AllDone(untilUpdate) ? " (all done)" : " (NOT all done)",
            S("start", Reports.Select(r => r.StartPhaseMs)),
            S("update", Reports.Select(r => r.UpdatePhaseMs)),
            S("handover", Reports.Select(r => r.HandoverPhaseMs)),
            S("total", Reports.Select(r => (double?)r.TotalMs)),
            cpu.P50,
            cpu.Max,
            Reports.Count == 0 ? 0 : Reports.Max(r => r.PeakMemoryBytes) / 1048576.0,
            Reports.Sum(r => r.FailedDownloads),
            OriginRequests,
            OriginBytes,
            WallMs);
    }

    private static string Ms(double? v) => v == null ? "-" : v.Value.ToString("0", CultureInfo.InvariantCulture);
}
