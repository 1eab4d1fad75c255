/*
 * Runs the school script from start to finish with twenty launchers and judges it by exit code and
 * printed summary, then checks that no network namespace carrying this run's tag is left.
 */
namespace Fleet.Tests;

public sealed class SchoolTests
{
    [NetnsFact]
    public void Twenty_launchers_behind_the_school_cache_on_a_shaped_uplink_cost_the_origin_about_one_copy()
    {
        // Zero padding keeps the tag at seven characters: process 4321 gives t004321.
        var tag = "t" + (Environment.ProcessId % 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        // The base directory ends in configuration/framework/, so this drops the framework folder
        // and keeps the name above it, such as Debug.
        var configuration = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/', '\\'))!);
        var (code, output) = NetnsFactAttribute.Run(TimeSpan.FromMinutes(10), "bash", Path.Combine(RepoPaths.Root, "tests/school/school.sh"), "--launchers", "20", "--rooms", "2", "--rate", "20mbit", "--max-copies", "1.1", "--configuration", configuration, "--tag", tag);

        Assert.True(code == 0, output);
        Assert.Contains("fleet: 20/20 handed over (all done)", output, StringComparison.Ordinal);
        Assert.Contains("failed downloads 0;", output, StringComparison.Ordinal);
        Assert.Contains("school: origin egress / one copy:", output, StringComparison.Ordinal);

        // Every namespace this school made is gone again (other schools may run beside it).
        Assert.DoesNotContain(Namespaces(), n => n.StartsWith(tag + "-", StringComparison.Ordinal));
    }

    /// <summary>
    /// A listed line can carry an id after the name, so only the first word is kept.
    /// </summary>
    private static List<string> Namespaces() =>
        NetnsFactAttribute.Run("ip", "netns", "list").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0]).Order(StringComparer.Ordinal).ToList();
}
