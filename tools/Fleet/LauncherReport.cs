using System.Text.Json;

namespace Fleet;

/// <summary>One launcher's report line, as its headless run wrote it.</summary>
public sealed class LauncherReport
{
    /// <summary>Index of the launcher in the fleet, from 0.</summary>
    public int Index { get; init; }

    /// <summary>"handed-over", "updated", "refused", "dialog", "stopped", or "no report" when none was written.</summary>
    public string Outcome { get; init; } = "no report";

    /// <summary>What the outcome is about (the dialog's text, why it stopped), or null.</summary>
    public string? Detail { get; init; }

    /// <summary>Milliseconds after the run began at which each boot state began; null when not reached.</summary>
    public IReadOnlyList<double?> StateMs { get; init; } = [];

    /// <summary>Milliseconds the whole run took.</summary>
    public double TotalMs { get; init; }

    /// <summary>HTTP requests the launcher sent.</summary>
    public long Requests { get; init; }

    /// <summary>Body bytes it received.</summary>
    public long BytesReceived { get; init; }

    /// <summary>Requests and downloads that ended with an error.</summary>
    public long FailedDownloads { get; init; }

    /// <summary>Installed content version at the end, or null.</summary>
    public string? ContentVersion { get; init; }

    /// <summary>CPU seconds of the launcher's own process.</summary>
    public double CpuSeconds { get; init; }

    /// <summary>Peak resident memory of the launcher's own process.</summary>
    public long PeakMemoryBytes { get; init; }

    /// <summary>Milliseconds from the first state to the update driver (interface, versions, consent).</summary>
    public double? StartPhaseMs => Span(0, 12);

    /// <summary>Milliseconds of the update driver (check, download, install).</summary>
    public double? UpdatePhaseMs => Span(12, 13);

    /// <summary>Milliseconds of the hand-over to the game's code.</summary>
    public double? HandoverPhaseMs => Span(13, 14);

    /// <summary>Reads a report line; a missing or unreadable one gives a report with only the reason.</summary>
    public static LauncherReport Read(int index, string path)
    {
        if (!File.Exists(path))
        {
            return new LauncherReport { Index = index, Detail = "no report file" };
        }

        try
        {
            var info = new FileInfo(path);
            if (info.Length > 64 * 1024)
            {
                return new LauncherReport { Index = index, Detail = "report too large" };
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { MaxDepth = 8 });
            var r = doc.RootElement;
            return new LauncherReport
            {
                Index = index,
                Outcome = r.GetProperty("outcome").GetString() ?? "no report",
                Detail = r.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null,
                StateMs = r.GetProperty("stateMs").EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? e.GetDouble() : (double?)null).ToList(),
                TotalMs = r.GetProperty("totalMs").GetDouble(),
                Requests = r.GetProperty("requests").GetInt64(),
                BytesReceived = r.GetProperty("bytesReceived").GetInt64(),
                FailedDownloads = r.GetProperty("failedDownloads").GetInt64(),
                ContentVersion = r.TryGetProperty("contentVersion", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null,
                CpuSeconds = r.GetProperty("cpuSeconds").GetDouble(),
                PeakMemoryBytes = r.GetProperty("peakMemoryBytes").GetInt64(),
            };
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IOException or FormatException)
        {
            return new LauncherReport { Index = index, Detail = "unreadable report: " + ex.Message };
        }
    }

    private double? Span(int from, int to) =>
        StateMs.Count > to && StateMs[from] is { } a && StateMs[to] is { } b ? b - a : null;
}
