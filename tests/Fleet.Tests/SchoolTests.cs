namespace Fleet.Tests;

public sealed class SchoolTests
{
    [NetnsFact]
    public void Twenty_launchers_behind_the_school_cache_on_a_shaped_uplink_cost_the_origin_about_one_copy()
    {
        var configuration = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/', '\\'))!);
        var (code, output) = NetnsFactAttribute.Run("bash", Path.Combine(RepoPaths.Root, "tests/school/school.sh"), "--launchers", "20", "--rooms", "2", "--rate", "20mbit", "--max-copies", "1.1", "--configuration", configuration);

        Assert.True(code == 0, output);
        Assert.Contains("fleet: 20/20 handed over (all done)", output, StringComparison.Ordinal);
        Assert.Contains("failed downloads 0;", output, StringComparison.Ordinal);
        Assert.Contains("school: origin egress / one copy:", output, StringComparison.Ordinal);

        // Every namespace the school made is gone again. Only its own are looked at: namespaces
        // belong to the whole machine, and another school may be running beside this one.
        var tag = output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("school: namespaces ", StringComparison.Ordinal))["school: namespaces ".Length..].TrimEnd('*');
        Assert.DoesNotContain(Namespaces(), n => n.StartsWith(tag, StringComparison.Ordinal));
    }

    private static List<string> Namespaces() =>
        NetnsFactAttribute.Run("ip", "netns", "list").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0]).Order(StringComparer.Ordinal).ToList();
}
