/*
 * Replaces the font recipes in a module's file list by fonts subset from installed ones. Expand
 * drives the work in three passes: it reads all recipes, gathers the text of the module folder
 * once, then has Make produce a font for each valid recipe. It edits the caller's list in place
 * and returns the font bytes separately, because nothing is written into the module folder. A bad
 * recipe adds an error and the others still run. The cache folder outlives the build and may be
 * shared by several builds, so entries are named by content and renamed into place.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace ContentBuilder;

/*
 * A font made at build time: "<name>.fontsubset.json" in a bundle folder becomes the font asset
 * "<name>.otf" in the same folder, a subset of one face of an installed font file:
 *   { "source": ["/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"],  // first that exists
 *     "family": "Noto Sans CJK SC",                                          // face of a collection
 *     "characters": "Main.chars.txt" }                                       // list beside the recipe
 * The subset holds the listed characters ('#' lines are comments) and every character of the
 * module's own text files and templates. pyftsubset (Debian package fonttools) makes it; the
 * result is cached by a hash of its inputs, so an unchanged rebuild does not run it again.
 */

/// <summary>Turns font recipes of a module into subset font assets.</summary>
internal static class FontSubset
{
    internal const string RecipeSuffix = ".fontsubset.json";
    private const string Tool = "pyftsubset";
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes; a text file longer than this adds no characters to the
    /// subsets.
    /// </summary>
    private const int MaxTextFileBytes = 4 << 20;
    /// <summary>
    /// Limits one run of the tool, not the whole module.
    /// </summary>
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromMinutes(3);
    /// <summary>
    /// Compared without regard to case. Recipes and their lists match these suffixes as well, which
    /// is why Expand excludes them by path.
    /// </summary>
    private static readonly string[] TextSuffixes = [".prefab", ".txt", ".bytes", ".json"];

    /// <summary>Folder of cached subsets (XDG cache folder unless EDULAUNCHER_FONT_CACHE names one).</summary>
    internal static string CacheFolder
    {
        get
        {
            // This folder is used exactly as given, with no subfolder added. Empty variables count
            // as unset here and below.
            var own = Environment.GetEnvironmentVariable("EDULAUNCHER_FONT_CACHE");
            if (!string.IsNullOrEmpty(own))
            {
                return own;
            }

            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // Falls back from XDG_CACHE_HOME to the home folder, then to the temporary folder.
            // With only the home folder "/home/u" known, the result is
            // "/home/u/.cache/EduLauncher/fontsubset".
            var root = !string.IsNullOrEmpty(xdg) ? xdg : !string.IsNullOrEmpty(home) ? Path.Combine(home, ".cache") : Path.GetTempPath();
            return Path.Combine(root, "EduLauncher", "fontsubset");
        }
    }

    /// <summary>
    /// Replaces each recipe (and its character list) in a module's file list by the font it
    /// makes; returns the made fonts' bytes by relative path. Problems go to the result's errors.
    /// </summary>
    internal static Dictionary<string, byte[]> Expand(ModuleSpec m, List<string> files, ContentBuildResult result)
    {
        var made = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Copied to a separate list because the last loop removes entries from the file list while
        // it walks the recipes.
        var recipes = files.Where(f => f.EndsWith(RecipeSuffix, StringComparison.Ordinal)).ToList();
        if (recipes.Count == 0)
        {
            return made;
        }

        // Holds the recipes and every list they name, so that the comments in a list, or
        // characters meant for one font, do not leak into another through the module text.
        var consumed = new HashSet<string>(recipes, StringComparer.Ordinal);
        var lists = new Dictionary<string, (string List, List<string> Sources, string? Family)>(StringComparer.Ordinal);
        foreach (var recipe in recipes)
        {
            var chars = ReadRecipe(m, recipe, result.Errors, out var sources, out var family);
            if (chars != null)
            {
                lists[recipe] = (chars, sources, family);
                consumed.Add(chars);
            }
        }

        // Characters of everything the module shows: its templates and texts (lists excluded).
        var ownText = new StringBuilder();
        // Walks the folder on disk rather than the file list, so a text file counts even if the
        // caller left it out of the list. The text is the same for each recipe of the module.
        foreach (var path in Directory.EnumerateFiles(m.Dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(m.Dir, path).Replace('\\', '/');
            if (consumed.Contains(rel) || !TextSuffixes.Any(s => rel.EndsWith(s, StringComparison.OrdinalIgnoreCase)) || new FileInfo(path).Length > MaxTextFileBytes)
            {
                continue;
            }

            ownText.Append(DecodeOrEmpty(File.ReadAllBytes(path)));
        }

        foreach (var recipe in recipes)
        {
            // Removed before the validity check, so a recipe that failed does not remain in the
            // list as an asset either.
            files.Remove(recipe);
            if (!lists.TryGetValue(recipe, out var found))
            {
                continue;
            }

            var (listRel, sources, family) = found;
            // Two recipes may share one character list: the second removal finds nothing, and the
            // list is read from disk again.
            files.Remove(listRel);
            // A whole line is dropped when '#' is its first character, so to list '#' itself, put
            // it later in a line.
            var listText = string.Join('\n', File.ReadAllLines(Path.Combine(m.Dir, listRel), Encoding.UTF8).Where(l => !l.StartsWith('#')));
            var codepoints = Codepoints(listText + ownText);
            // For example, "ui/Main.fontsubset.json" gives "ui/Main.otf".
            var output = recipe[..^RecipeSuffix.Length] + ".otf";
            var bytes = Make(m.Name + "/" + recipe, sources, family, codepoints, result.Errors);
            if (bytes != null)
            {
                made[output] = bytes;
                // The new path need not exist on disk; the caller must take its bytes from the
                // returned dictionary.
                files.Add(output);
            }
        }

        return made;
    }

    /// <summary>
    /// Returns the character list's path relative to the module folder, or null after adding an
    /// error. The sources keep the recipe's order, which decides which font file is used.
    /// </summary>
    private static string? ReadRecipe(ModuleSpec m, string recipe, List<string> errors, out List<string> sources, out string? family)
    {
        sources = [];
        family = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(m.Dir, recipe)));
            var e = doc.RootElement;
            if (e.TryGetProperty("source", out var s))
            {
                // A single string is accepted as well as an array. Values that are not strings are
                // skipped, and if none is left the check below reports it.
                foreach (var v in s.ValueKind == JsonValueKind.Array ? s.EnumerateArray().ToArray() : [s])
                {
                    if (v.ValueKind == JsonValueKind.String)
                    {
                        sources.Add(v.GetString()!);
                    }
                }
            }

            family = e.TryGetProperty("family", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
            var chars = e.TryGetProperty("characters", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            var dir = Path.GetDirectoryName(recipe)?.Replace('\\', '/') ?? string.Empty;
            // The recipe "ui/Main.fontsubset.json" with the characters "Main.chars.txt" gives
            // "ui/Main.chars.txt"; a recipe at the top of the module gets no folder prefix.
            var rel = chars == null ? null : (dir.Length > 0 ? dir + "/" : string.Empty) + chars;
            // Separators are refused so that the list lies beside its recipe. Whether a source
            // font exists is left for Make to find out.
            if (sources.Count == 0 || rel == null || chars!.Contains('/') || chars.Contains('\\') || !File.Exists(Path.Combine(m.Dir, rel)))
            {
                errors.Add($"'{m.Name}/{recipe}': a font recipe needs \"source\" font files and a \"characters\" file beside it");
                return null;
            }

            return rel;
        }
        catch (JsonException ex)
        {
            errors.Add($"'{m.Name}/{recipe}': not a readable font recipe ({ex.Message})");
            return null;
        }
    }

    private static string DecodeOrEmpty(byte[] bytes)
    {
        try
        {
            // The strict decoder throws on invalid UTF-8, so a binary ".bytes" file adds no text
            // instead of stray replacement characters.
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// Returns the distinct code points in ascending order, so the same characters give the same
    /// cache key wherever they stand in the text.
    /// </summary>
    private static SortedSet<int> Codepoints(string text)
    {
        var set = new SortedSet<int>();
        for (var i = 0; i < text.Length; i++)
        {
            // A surrogate pair counts as one character and moves the index on by one more: D83D
            // DE00 becomes 0x1F600. A lone surrogate passes through as itself and is dropped by
            // the next test, as are line breaks and other characters below 0x20.
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 0x20 && !(cp >= 0xD800 && cp <= 0xDFFF))
            {
                set.Add(cp);
            }
        }

        return set;
    }

    /// <summary>
    /// Returns the subset from the cache or from a run of the tool, or null after adding one error.
    /// </summary>
    private static byte[]? Make(string what, List<string> sources, string? family, SortedSet<int> codepoints, List<string> errors)
    {
        // The first file that exists is the one used; if it lacks the family, later sources are
        // not tried.
        var source = sources.FirstOrDefault(File.Exists);
        if (source == null)
        {
            errors.Add($"'{what}': none of the source fonts is installed ({string.Join(", ", sources)}); install the Debian package fonts-noto-cjk");
            return null;
        }

        var sourceBytes = File.ReadAllBytes(source);
        var face = Engine.Text.Font.FromBytes(sourceBytes, Path.GetFileName(source), family == null ? 0 : -1, family);
        // The family found is checked by a partial match that ignores case, so "noto sans" accepts
        // a face named "Noto Sans CJK SC".
        if (face == null || (family != null && !face.FamilyName.Contains(family, StringComparison.OrdinalIgnoreCase)))
        {
            errors.Add($"'{what}': '{source}' has no face of the family '{family}'");
            return null;
        }

        var unicodes = string.Join('\n', codepoints.Select(c => "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));
        string[] options = ["--font-number=" + face.FaceIndex, "--layout-features=*", "--notdef-outline", "--name-IDs=*"];
        // The key covers the font's content, the options with the face number, and the characters,
        // so changing any of them leads to a new cache entry. The font's path is not part of it:
        // the same file installed elsewhere still hits.
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
            Convert.ToHexStringLower(SHA256.HashData(sourceBytes)) + "|" + string.Join(' ', options) + "|" + unicodes)));
        var cached = Path.Combine(CacheFolder, key + ".otf");
        // The first wanted character that the source face can draw. It is 0 when there is none,
        // which cannot be mistaken for a character because the set starts at 0x20.
        var probe = codepoints.FirstOrDefault(c => face.GlyphIndex(c) != 0);
        // A cached file that fails the check is not an error: the font is made again and replaces
        // it.
        if (File.Exists(cached) && Check(File.ReadAllBytes(cached), probe) is { } hit)
        {
            return hit;
        }

        var work = Path.Combine(Path.GetTempPath(), "fontsubset-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var list = Path.Combine(work, "unicodes.txt");
            var output = Path.Combine(work, "subset.otf");
            File.WriteAllText(list, unicodes);
            var psi = new ProcessStartInfo(Tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(source);
            foreach (var o in options)
            {
                psi.ArgumentList.Add(o);
            }

            psi.ArgumentList.Add("--unicodes-file=" + list);
            psi.ArgumentList.Add("--output-file=" + output);
            string stderr;
            try
            {
                using var p = Process.Start(psi)!;
                // Both pipes are drained while the tool runs; a full pipe would block it until the
                // time limit.
                var errTask = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                if (!p.WaitForExit(ToolTimeout))
                {
                    p.Kill(true);
                    errors.Add($"'{what}': {Tool} did not finish within {ToolTimeout.TotalMinutes} minutes");
                    return null;
                }

                stderr = errTask.GetAwaiter().GetResult();
                if (p.ExitCode != 0)
                {
                    errors.Add($"'{what}': {Tool} failed with exit code {p.ExitCode}: {stderr.Trim()}");
                    return null;
                }
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this exception when the program cannot be started, so it is
                // reported as a missing installation.
                errors.Add($"'{what}': {Tool} was not found; install the Debian package fonttools");
                return null;
            }

            // Exit code 0 alone is not enough: the output must exist and pass the same check as a
            // cached font.
            var bytes = File.Exists(output) ? Check(File.ReadAllBytes(output), probe) : null;
            if (bytes == null)
            {
                errors.Add($"'{what}': {Tool} wrote no usable font");
                return null;
            }

            Directory.CreateDirectory(CacheFolder);
            // Written under a unique name in the cache folder and then renamed, so another build
            // does not read a half-written font. If two builds make the same key, the later one
            // overwrites the earlier.
            var temp = cached + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, cached, overwrite: true);
            return bytes;
        }
        finally
        {
            try
            {
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    // A subset is used only when it reads as a font and still draws a character the source has.
    private static byte[]? Check(byte[] bytes, int probe) =>
        Engine.Text.Font.FromBytes(bytes, "subset") is { } f && (probe == 0 || f.GlyphIndex(probe) != 0) ? bytes : null;
}
