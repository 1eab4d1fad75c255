/*
 * Runs the builder's sample command as a separate process and checks that it fills a missing
 * target folder but refuses one that already holds a file. The exit code, the error text and the
 * files on disk together tell the two cases apart.
 */
using System.Diagnostics;

namespace ContentBuilder.Tests;

public class SampleCommandTests
{
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public async Task The_sample_is_written_only_into_a_new_or_empty_folder(bool occupied, int expectedExit)
    {
        using var t = new TempFolder();
        var target = Path.Combine(t.Path, "content");
        var kept = Path.Combine(target, "AOT_ZhujieMian", "module.json");
        if (occupied)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.WriteAllText(kept, "ours");
        }

        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll"), "sample", "--out", target })
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // Reading of the error stream starts before the output is drained, so the child cannot
        // block on a full error pipe while the test waits for its output.
        var error = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        Assert.Equal(expectedExit, p.ExitCode);
        if (occupied)
        {
            // A refusal must also leave the user's file as it was, not only return 1.
            Assert.Equal("ours", File.ReadAllText(kept));
            Assert.Contains("not empty", await error, StringComparison.Ordinal);
        }
        else
        {
            Assert.True(File.Exists(Path.Combine(target, "content.json")));
        }
    }
}
