using System.Diagnostics;
using System.Text.Json;

namespace TestSupport;

/// <summary>
/// tuf-js, the independent TUF client, run through tests/tuf-peer/refresh.mjs (installed from
/// its lock file by scripts/setup.sh): refreshes a served repository from a trusted root and
/// downloads targets, within a time budget, and reports what it trusted or why it refused.
/// </summary>
public static class TufPeer
{
    /// <summary>The peer's folder in the repository.</summary>
    public static string Folder => Path.Combine(RepoPaths.Root, "tests", "tuf-peer");

    /// <summary>
    /// Refreshes with tuf-js: metadata from <paramref name="server"/> + "metadata/", targets from
    /// "targets/", its own state in <paramref name="clientDir"/> (kept between calls, as a client
    /// keeps it); every target when <paramref name="all"/>.
    /// </summary>
    public static async Task<TufPeerResult> RefreshAsync(Uri server, string trustedRoot, string clientDir, bool all = true, IEnumerable<string>? targets = null, int timeoutMs = 20000)
    {
        var info = new ProcessStartInfo("node")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        foreach (var a in new[] { Path.Combine(Folder, "refresh.mjs"), "--metadata", new Uri(server, "metadata/").ToString(), "--targets", new Uri(server, "targets/").ToString(), "--root", trustedRoot, "--dir", clientDir, "--timeout", timeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }

        if (all)
        {
            info.ArgumentList.Add("--all");
        }

        foreach (var t in targets ?? [])
        {
            info.ArgumentList.Add("--target");
            info.ArgumentList.Add(t);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var budget = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMs * 3L));
        try
        {
            await process.WaitForExitAsync(budget.Token);
        }
        catch (OperationCanceledException)
        {
            // A client that never finishes has not accepted anything; it is stopped and says so.
            process.Kill(true);
            await process.WaitForExitAsync();
            return new TufPeerResult(false, "no result within " + (timeoutMs * 3) + " ms (stopped)", new Dictionary<string, long>(), 0);
        }

        var line = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()
            ?? throw new InvalidOperationException("tuf-js printed nothing; stderr: " + await stderr);
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        var versions = new Dictionary<string, long>(StringComparer.Ordinal);
        if (r.TryGetProperty("versions", out var v))
        {
            foreach (var p in v.EnumerateObject())
            {
                versions[p.Name] = p.Value.GetInt64();
            }
        }

        return new TufPeerResult(
            r.GetProperty("ok").GetBoolean(),
            r.TryGetProperty("error", out var e) ? e.GetString() : null,
            versions,
            r.TryGetProperty("targets", out var n) ? n.GetInt32() : 0);
    }
}
