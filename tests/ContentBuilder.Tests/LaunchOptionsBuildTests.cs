/*
 * Builds a one-module project made on the spot and compares the launch options file in its package
 * with the exact expected text. Each row adds settings to content.json and sets the development
 * switch; a row whose expectation starts with "error: " must fail the build instead. Only
 * PackageOut is set, so no server tree is asked for.
 */
using System.Text.Json.Nodes;

namespace ContentBuilder.Tests;

/// <summary>The packaged launch options as content.json and the development switch make them.</summary>
public sealed class LaunchOptionsBuildTests
{
    // content.json additions, the builder's development switch, then the options file or the error.
    [Theory]
    [InlineData("", false, "{\"offlineLearning\": true, \"debugTools\": false}\n")]
    [InlineData("\"debugTools\": true, \"productName\": \"乐学岛\"", false, "{\"offlineLearning\": true, \"debugTools\": true, \"productName\": \"乐学岛\"}\n")]
    [InlineData("\"offlineLearning\": false", true, "{\"offlineLearning\": false, \"debugTools\": true}\n")]
    [InlineData("\"productName\": \"他说\\\"好\\\"\"", false, "{\"offlineLearning\": true, \"debugTools\": false, \"productName\": \"他说\\\"好\\\"\"}\n")]
    [InlineData("\"debugTools\": \"yes\"", false, "error: content.json: \"debugTools\" must be true or false")]
    [InlineData("\"productName\": \"\"", false, "error: content.json: \"productName\" must be a name of 1 to 40 characters")]
    public void The_switches_and_the_product_name_reach_the_package_and_bad_values_fail_the_build(string settings, bool developmentBuild, string expected)
    {
        using var t = new BuildFolder();
        var content = Path.Combine(t.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Tiny", "Texts"));
        // Parsing first makes a mistake in a row fail here and not in the build. ToJsonString
        // escapes non-ASCII letters by default, so the builder has to decode the product name to
        // write it as plain text.
        var json = JsonNode.Parse("{ \"project\": \"Tiny\", \"modules\": [\"Tiny\"]" + (settings.Length > 0 ? ", " + settings : string.Empty) + " }")!;
        File.WriteAllText(Path.Combine(content, "content.json"), json.ToJsonString());
        File.WriteAllText(Path.Combine(content, "Tiny", "module.json"), "{ \"bundles\": [ { \"folder\": \"Texts\", \"name\": \"texts\" } ] }");
        File.WriteAllText(Path.Combine(content, "Tiny", "Texts", "A.txt"), "a");
        var result = ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = content,
            Version = "1.0.0",
            PackageOut = Path.Combine(t.Root, "out", "package"),
            DebugTools = developmentBuild,
        });
        if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            Assert.False(result.Success);
            // The marker is cut off and only the start of the message is compared, so more text
            // may follow it.
            Assert.Contains(result.Errors, e => e.StartsWith(expected["error: ".Length..], StringComparison.Ordinal));
            return;
        }

        Assert.True(result.Success, string.Join("\n", result.Errors));
        Assert.Equal(expected, File.ReadAllText(Path.Combine(t.Root, "out", "package", "tiny", ContentServerLayout.LaunchOptionsFileName)));
    }
}
