/*
 * Checks that the compiled assembly holding TufUpdater lists neither Engine nor Launcher among its
 * direct references, by simple name.
 */
namespace ReleaseFormat.Tests;

public sealed class ProjectTests
{
    [Fact]
    public void The_release_format_takes_no_reference_to_the_engine_or_the_launcher()
    {
        var refs = typeof(ReleaseFormat.Trust.TufUpdater).Assembly.GetReferencedAssemblies()
            .Select(a => a.Name).ToList();
        Assert.DoesNotContain("Engine", refs);
        Assert.DoesNotContain("Launcher", refs);
    }
}
