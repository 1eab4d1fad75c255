/*
 * Walks the reference graph in the project files and checks which projects a given one reaches,
 * directly or through others. Closure follows the references from a project folder with a stack,
 * References reads the edges of one project file, and ProjectFile finds that file in its folder.
 * Nothing is built: the answer comes from the XML, plus one rule for test projects that References
 * adds by hand.
 */
using System.Xml.Linq;

namespace Engine.Tests;

/// <summary>
/// The references between the projects, read from the project files: what each project builds
/// against, its references' references included, leaves out the projects it must not lean on.
/// </summary>
public class LayeringTests
{
    [Theory]
    [InlineData("src/ReleaseFormat", "Engine Launcher ContentBuilder ContentServer")]
    [InlineData("src/Engine", "Launcher Engine.Raylib ContentBuilder")]
    [InlineData("src/Engine.Raylib", "Launcher")]
    [InlineData("tools/ContentServer", "Engine Launcher")]
    [InlineData("tools/ContentBuilder", "Launcher ContentServer")]
    [InlineData("tools/UpdateTool", "Launcher ContentBuilder")]
    [InlineData("tests/TestSupport", "Launcher ContentBuilder ContentServer")]
    [InlineData("tests/Engine.Tests", "Launcher ContentBuilder")]
    [InlineData("tests/ContentServer.Tests", "Launcher ContentBuilder")]
    [InlineData("tests/ReleaseFormat.Tests", "Launcher ContentBuilder")]
    public void A_project_does_not_build_against_what_it_must_not_know(string project, string forbidden)
    {
        var reached = Closure(project);
        // The set is searched for whole names, so "Engine" does not match "Engine.Raylib".
        foreach (var name in forbidden.Split(' '))
        {
            Assert.DoesNotContain(name, reached);
        }
    }

    [Fact]
    public void The_release_check_is_where_the_builder_meets_the_launcher()
    {
        var reached = Closure("tools/ReleaseCheck");
        Assert.Contains("ContentBuilder", reached);
        Assert.Contains("Launcher", reached);
    }

    // Project names reached through ProjectReference items whose output is referenced; every test
    // project also gets TestSupport from tests/Directory.Build.props.
    private static HashSet<string> Closure(string folder)
    {
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>();
        todo.Push(ProjectFile(Path.Combine(RepoPaths.Root, folder)));
        while (todo.Count > 0)
        {
            var file = todo.Pop();
            foreach (var reference in References(file))
            {
                // The set is both the result and the visited mark: a project reached twice is
                // pushed once, so shared references and cycles end.
                if (reached.Add(Path.GetFileNameWithoutExtension(reference)))
                {
                    todo.Push(reference);
                }
            }
        }

        return reached;
    }

    private static IEnumerable<string> References(string projectFile)
    {
        var dir = Path.GetDirectoryName(projectFile)!;
        // A reference without the ReferenceOutputAssembly attribute counts; only an explicit
        // "false" drops it. The MSBuild property stands for the project's own folder, so it is
        // removed before the path is joined to that folder.
        var items = XDocument.Load(projectFile).Descendants("ProjectReference")
            .Where(r => !string.Equals((string?)r.Attribute("ReferenceOutputAssembly"), "false", StringComparison.OrdinalIgnoreCase))
            .Select(r => Path.GetFullPath(Path.Combine(dir, ((string)r.Attribute("Include")!).Replace("$(MSBuildThisFileDirectory)", string.Empty, StringComparison.Ordinal))))
            .ToList();
        // The trailing separator stops a sibling folder whose name merely begins with "tests" from
        // matching.
        var tests = Path.Combine(RepoPaths.Root, "tests") + Path.DirectorySeparatorChar;
        var name = Path.GetFileNameWithoutExtension(projectFile);
        if (projectFile.StartsWith(tests, StringComparison.Ordinal) && name is not "TestSupport" and not "LauncherTestSupport")
        {
            items.Add(Path.Combine(tests, "TestSupport", "TestSupport.csproj"));
        }

        return items;
    }

    /// <summary>
    /// Single throws when the folder holds no project file or more than one, so the test fails
    /// instead of passing with nothing reached.
    /// </summary>
    private static string ProjectFile(string folder) => Directory.GetFiles(folder, "*.csproj").Single();
}
