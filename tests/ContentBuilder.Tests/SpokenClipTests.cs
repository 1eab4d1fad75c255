/*
 * Builds a one-module project whose only asset source is a speech recipe, and checks the clips
 * that end up in its sound bundle. Tiny writes the project to disk, Build runs the content build
 * on it, and the tests then load the bundle or look for the expected error. Each build names its
 * own output and cache folder under the temporary root, so a test decides whether two builds can
 * share cached clips. The failure test changes the PATH of the whole process for one case and puts
 * it back afterwards.
 */
using Engine;
using Engine.Sound;

namespace ContentBuilder.Tests;

/// <summary>Spoken clips made by the content build with espeak-ng from a speech recipe, cached and checked like the other made assets.</summary>
public sealed class SpokenClipTests
{
    private const string Recipe = "{ \"voice\": \"cmn\", \"clips\": { \"Hanzi1\": \"日\", \"Hanzi2\": \"月\" } }";

    [Fact]
    public void A_recipe_makes_one_playable_clip_per_entry_with_the_same_bytes_from_a_fresh_cache()
    {
        using var t = new BuildFolder();
        var content = Tiny(t, Recipe);
        Assert.True(Build(t, content, "a", "cache-a").Success);
        Assert.True(Build(t, content, "b", "cache-b").Success);
        // The recipe has two entries, and the cache holds one file for each.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(t.Root, "cache-a")).Length);
        const string bundle = "package/tiny/sounds.torvi3d";
        var a = BuildFolder.ReadTree(Path.Combine(t.Root, "a"));
        // The second build had an empty cache, so equal bundles mean that the clips were made
        // again with identical bytes, not copied.
        Assert.Equal(a[bundle], BuildFolder.ReadTree(Path.Combine(t.Root, "b"))[bundle]);

        var loaded = Bundle.LoadFromBytes(a[bundle])!;
        try
        {
            // The recipe is only a source: the bundle carries the clips made from it, not the
            // recipe.
            Assert.DoesNotContain(loaded.GetAllAssetNames(), n => n.EndsWith(SpokenClipsSuffix, StringComparison.Ordinal));
            foreach (var name in new[] { "Hanzi1.wav", "Hanzi2.wav" })
            {
                var clip = SoundClip.FromAsset(loaded.LoadAsset<TextData>(name));
                Assert.NotNull(clip);
                Assert.InRange(clip.Seconds, 0.2, 3);
                // A clip can have a valid length and still hold silence, so its peak sample is
                // checked as well.
                Assert.True(clip.Samples.Max() > 3000, name + " is silent");
            }
        }
        finally
        {
            loaded.Unload(true);
        }
    }

    // What is wrong, then the error the build gives.
    [Theory]
    [InlineData("no voice", "{ \"clips\": { \"A\": \"日\" } }", "a speech recipe needs a \"voice\"")]
    [InlineData("a climbing clip name", "{ \"voice\": \"cmn\", \"clips\": { \"../A\": \"日\" } }", "a clip needs a plain name")]
    [InlineData("a text that looks like an option", "{ \"voice\": \"cmn\", \"clips\": { \"A\": \"--help\" } }", "a clip needs a plain name")]
    [InlineData("not JSON", "clips: 日", "not a readable speech recipe")]
    [InlineData("no espeak-ng", Recipe, "spoken clips need the espeak-ng program")]
    [InlineData("a damaged clip beside it", Recipe, "'Tiny/Sounds/Broken.wav' is not a playable sound clip: not a WAV file")]
    public void A_bad_recipe_or_clip_fails_the_build_and_writes_nothing(string what, string recipe, string error)
    {
        using var t = new BuildFolder();
        var content = Tiny(t, recipe);
        if (what == "a damaged clip beside it")
        {
            // The recipe of this case is valid, so the error can only come from this file, which
            // has a .wav name but holds HTML text.
            File.WriteAllText(Path.Combine(content, "Tiny", "Sounds", "Broken.wav"), "<html>404</html>");
        }

        // PATH belongs to the whole test process, so it is saved here and restored in the finally
        // block even when the build throws.
        var path = Environment.GetEnvironmentVariable("PATH");
        var log = new List<string>();
        ContentBuildResult result;
        try
        {
            if (what == "no espeak-ng")
            {
                // With an empty folder as the whole PATH, a lookup of espeak-ng finds nothing,
                // whatever the machine has installed.
                Environment.SetEnvironmentVariable("PATH", Directory.CreateDirectory(Path.Combine(t.Root, "emptybin")).FullName);
            }

            result = Build(t, content, "out", "cache", log);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }

        Assert.False(result.Success);
        Assert.Contains(result.Errors, e => e.Contains(error, StringComparison.Ordinal));
        // The package and server folders both lie under "out", so its absence shows that neither
        // was started.
        Assert.False(Directory.Exists(Path.Combine(t.Root, "out")));
    }

    private const string SpokenClipsSuffix = ".speech.json";

    /// <summary>
    /// Writes the smallest project these tests need: one module, one bundle made from its Sounds
    /// folder, and the recipe in it. Returns the content root.
    /// </summary>
    private static string Tiny(BuildFolder t, string recipe)
    {
        var content = Path.Combine(t.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Tiny", "Sounds"));
        File.WriteAllText(Path.Combine(content, "content.json"), "{ \"project\": \"Tiny\", \"modules\": [\"Tiny\"] }");
        File.WriteAllText(Path.Combine(content, "Tiny", "module.json"), "{ \"bundles\": [ { \"folder\": \"Sounds\", \"name\": \"sounds\" } ] }");
        File.WriteAllText(Path.Combine(content, "Tiny", "Sounds", "Readings" + SpokenClipsSuffix), recipe);
        return content;
    }

    private static ContentBuildResult Build(BuildFolder t, string content, string outName, string cache, List<string>? log = null) =>
        ContentBuild.Run(new ContentBuildOptions
        {
            ContentRoot = content,
            Version = "1.0.0",
            PackageOut = Path.Combine(t.Root, outName, "package"),
            ServerOut = Path.Combine(t.Root, outName, "server"),
            CacheFolder = Path.Combine(t.Root, cache),
            Log = log == null ? null : log.Add,
        });
}
