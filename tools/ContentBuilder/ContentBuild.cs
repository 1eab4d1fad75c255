/*
 * Reads content.json and each module's module.json, gathers and checks every asset, and packs the
 * assets into bundles with a manifest, an asset map and a version list per module. Run wraps Build
 * and turns exceptions into entries of result.Errors, the list that nearly all steps share. Build
 * works in phases and stops between them once that list holds anything, since later phases rely on
 * what earlier ones proved. Finished files gather in memory in two trees keyed by relative path,
 * one for the server and one for the package. The output folders are handed to StagedOutput only
 * at the end.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace ContentBuilder;

// The content folder's format and what the build writes are described in docs/content.md.
// The whole build is checked, then staged inside each output folder, before anything is
// replaced (StagedOutput); links in the content folder are followed only inside it
// (ContentFiles); links in the output are never followed.

/// <summary>Turns the content folder into bundles, manifests, asset maps, version files and check lists.</summary>
public static partial class ContentBuild
{
    private const string ModuleFile = "module.json";
    private const string SheetSuffix = ".sprites.json";

    /// <summary>Runs one build; problems are returned (and logged), never thrown.</summary>
    public static ContentBuildResult Run(ContentBuildOptions options)
    {
        var watch = Stopwatch.StartNew();
        var result = new ContentBuildResult();
        var log = options.Log ?? (_ => { });
        try
        {
            Build(options, result, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // Unreadable files and malformed JSON are expected input problems, so the message
            // alone is reported; the general handler below adds the stack.
            result.Errors.Add($"build stopped: {ex.Message}");
        }
        catch (Exception ex)
        {
            // A fault of the builder itself is reported like bad input, with its stack for the bug report.
            result.Errors.Add($"build stopped by an internal fault: {ex}");
        }

        result.Seconds = watch.Elapsed.TotalSeconds;
        foreach (var w in result.Warnings)
        {
            log("warning: " + w);
        }

        foreach (var e in result.Errors)
        {
            log("error: " + e);
        }

        log(result.Success
            ? $"Built {result.Modules} modules, {result.Bundles} bundles, {result.InputBytes / 1024.0 / 1024.0:0.00} MB in, {result.OutputBytes / 1024.0 / 1024.0:0.00} MB out, {result.Seconds:0.00} s"
            : $"Build failed with {result.Errors.Count} error(s); nothing was written");
        return result;
    }

    private static void Build(ContentBuildOptions options, ContentBuildResult result, Action<string> log)
    {
        var errors = result.Errors;
        // The refused characters are the ones that separate fields and rows in the text lists this
        // build writes.
        if (string.IsNullOrWhiteSpace(options.Version) || options.Version.IndexOfAny(['|', '\n', '\r', ',']) >= 0)
        {
            errors.Add($"content version '{options.Version}' is empty or holds a '|', ',' or line break");
            return;
        }

        var root = Path.GetFullPath(options.ContentRoot);
        var settingsPath = Path.Combine(root, "content.json");
        if (!File.Exists(settingsPath))
        {
            errors.Add($"{settingsPath} is missing");
            return;
        }

        // A null project means the reason is already in errors. Other settings errors don't stop
        // here, so module problems are reported in the same run.
        var (project, moduleNames, switches) = ReadContentSettings(settingsPath, errors);
        if (project == null)
        {
            return;
        }

        var modules = new List<ModuleSpec>();
        foreach (var name in moduleNames)
        {
            var spec = ReadModule(root, name, errors);
            if (spec != null)
            {
                modules.Add(spec);
            }
        }

        if (errors.Count > 0)
        {
            return;
        }

        // Keyed by module name plus path inside the module, without the content root, and
        // case-sensitive. Lookup strips the root from references to match this form.
        var assets = new Dictionary<string, AssetInfo>(StringComparer.Ordinal);
        var bundles = new List<BundleInfo>();
        foreach (var m in modules)
        {
            CollectModule(root, m, options, assets, bundles, result, log);
        }

        // Must come before the dependency steps: FindCycles builds a dictionary by file name,
        // which would throw if two bundles shared one.
        CheckBundleNames(bundles, errors);
        if (errors.Count > 0)
        {
            return;
        }

        ResolveDependencies(assets, bundles, errors);
        FindCycles(bundles, errors);
        if (errors.Count > 0)
        {
            return;
        }

        result.Modules = modules.Count;
        result.InputBytes = assets.Values.Sum(a => (long)a.Bytes.Length);
        var server = result.ServerFiles;
        var count = 0;
        // Used for the progress log: each module adds an asset map bundle and a manifest bundle to
        // its own. Two modules with three bundles between them give 3 + 2 * 2 = 7 steps.
        var total = bundles.Count + (modules.Count * 2);
        var byModule = bundles.ToLookup(b => b.Module);
        foreach (var m in modules)
        {
            // Ordinal order keeps the sequence independent of the machine's culture and of the
            // order in module.json.
            var own = byModule[m].OrderBy(b => b.FileName, StringComparer.Ordinal).ToList();
            var ownByName = own.ToDictionary(b => b.FullName, StringComparer.Ordinal);
            var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var b in own)
            {
                var bytes = BundleWriter.Write(b.FullName, b.Assets.Select(a => new BundleEntrySource(BundleNaming.ContentRoot + a.AssetPath, a.Kind, a.Bytes, a.Sprites)));
                files[b.FullName] = bytes;
                log($"[{++count}/{total}] {b.FullName} ({b.Assets.Count} assets, {Kb(bytes.Length)} KB)");
            }

            var mapText = new StringBuilder();
            // One "bundle,asset path" row per asset, sorted by asset path across the whole module.
            // CollectModule refuses paths with a comma or line break, so a row splits at its
            // comma.
            foreach (var a in own.SelectMany(b => b.Assets).OrderBy(a => a.AssetPath, StringComparer.Ordinal))
            {
                mapText.Append(a.Bundle!.FullName).Append(',').Append(a.AssetPath).Append('\n');
            }

            var mapName = BundleNaming.MapBundleName(m.Name);
            files[mapName] = BundleWriter.Write(mapName, [new BundleEntrySource(BundleNaming.MapAssetPath(m.Name), BundleAssetKind.Text, Encoding.UTF8.GetBytes(mapText.ToString()))]);
            log($"[{++count}/{total}] {mapName}");

            // The manifest names files without their module folder: "m/ui.x" becomes "ui.x". The
            // map bundle is already in files, so it gets an entry, but it has no BundleInfo and so
            // an empty dependency list. The manifest bundle is added only afterwards, because it
            // can't hold its own hash.
            var entries = files.Select(f => new BundleManifestEntry(
                    f.Key[(f.Key.IndexOf('/') + 1)..],
                    Sha256(f.Value),
                    string.Empty,
                    ownByName.GetValueOrDefault(f.Key)?.Dependencies.ToList() ?? []))
                .OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
            var manifestName = BundleNaming.ManifestBundleName(m.Name);
            files[manifestName] = BundleWriter.WriteManifestBundle(manifestName, new BundleManifest(entries));
            log($"[{++count}/{total}] {manifestName}");
            // Runs for the project module alone, and before the version rows are made, so that
            // whatever it adds to files gets a row as well.
            if (m.Name == project && !GameCodeFiles.AddToModule(m.Folder, files, options, errors))
            {
                return;
            }

            var versions = new StringBuilder();
            foreach (var (rel, bytes) in files)
            {
                // A row is path|hash|size, with the size in KB rounded up: 1025 bytes are listed
                // as 2.
                versions.Append(rel).Append('|').Append(Sha256(bytes)).Append('|').Append(Kb(bytes.Length)).Append('\n');
                result.OutputBytes += bytes.Length;
            }

            files[m.Folder + "/versions.bytes"] = Encoding.UTF8.GetBytes(versions.ToString());
            // The one taken off is versions.bytes, which was added just above and has no row in
            // its own list.
            result.Bundles += files.Count - 1;
            // Loose files and the title video join after the rows and the count were made, so they
            // are delivered without a version row and don't count as bundles.
            if (m.FilesFolder != null)
            {
                CopyLoose(root, m, files, errors);
            }

            TitleVideo.AddTo(m, files, options.CacheFolder, errors, log);

            foreach (var (rel, bytes) in files)
            {
                // The server tree receives every module; the package tree receives only modules
                // marked as packaged. Both hold the same byte arrays, so changing one in place
                // would change both trees.
                server[rel] = bytes;
                if (m.Packaged)
                {
                    result.PackageFiles[rel] = bytes;
                }
            }

            // Goes straight into the server tree and not through files, so this step adds nothing
            // to the package.
            ServerOnlyFiles.Copy(m, server, errors);
        }

        if (errors.Count > 0)
        {
            return;
        }

        var projectFolder = BundleNaming.ModuleFolder(project);
        // Both lists hold one module name per line in content.json order: the first only modules
        // whose Checked is true, the second all of them.
        var checkList = Lines(modules.Where(m => m.Checked).Select(m => m.Name));
        var allList = Lines(modules.Select(m => m.Name));
        foreach (var tree in new[] { server, result.PackageFiles })
        {
            tree[projectFolder + "/AssetBundleCheckList.txt"] = checkList;
            tree[projectFolder + "/AllAssetBundleCheckList.txt"] = allList;
        }

        GameCodeFiles.AddToPackage(projectFolder, result.PackageFiles);
        result.PackageFiles[projectFolder + "/ResourceExtractPackage.txt"] = Lines(modules.Where(m => m.Packaged).Select(m => m.Name));
        ReleasePatches.Add(options, projectFolder, server, errors, log);
        ReleaseFiles.Add(options, projectFolder, switches, server, result.PackageFiles, errors);
        if (errors.Count > 0)
        {
            return;
        }

        // Both trees are staged before either is touched, so a failure leaves both as they were.
        var output = new StagedOutput();
        // A tree without an output folder isn't written, but it stays available in the result. The
        // list passed along names the folders that belong to this build.
        if (options.ServerOut != null)
        {
            // The patches folder belongs to the build too: a release without patches leaves none of an older one's.
            output.Add(options.ServerOut, server, modules.Select(m => m.Folder).Append(PatchList.Folder).ToList());
        }

        if (options.PackageOut != null)
        {
            // The check lists lie in the project's folder even when the project module isn't
            // packaged, so that folder is added by hand. Distinct removes the repeat when the
            // module is packaged.
            output.Add(options.PackageOut, result.PackageFiles, modules.Where(m => m.Packaged).Select(m => m.Folder).Append(projectFolder).Distinct().ToList());
        }

        ReleaseFiles.PublishAndroidPackage(options);
        output.Commit(log);
    }

    private static (string? Project, List<string> Modules, ContentSwitches Switches) ReadContentSettings(string path, List<string> errors)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var rootEl = doc.RootElement;
        var switches = new ContentSwitches(Switch(rootEl, "updateMode", errors), Switch(rootEl, "offlineLearning", errors), Switch(rootEl, "debugTools", errors, fallback: false), ProductName(rootEl, errors));
        var project = rootEl.TryGetProperty("project", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        var modules = new List<string>();
        // Ignores case because module folders are lower-cased: "Main" and "main" would both be
        // built into "main".
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (rootEl.TryGetProperty("modules", out var ms) && ms.ValueKind == JsonValueKind.Array)
        {
            foreach (var m in ms.EnumerateArray())
            {
                // An entry that isn't a string becomes an empty name, which fails the pattern
                // below and is reported like any other bad name.
                var name = m.ValueKind == JsonValueKind.String ? m.GetString()! : string.Empty;
                if (!ModuleName().IsMatch(name))
                {
                    errors.Add($"content.json: module name '{name}' must be letters, digits and '_' only");
                }
                else if (!seen.Add(name))
                {
                    errors.Add($"content.json: module '{name}' is listed twice (module folders ignore letter case)");
                }
                else
                {
                    modules.Add(name);
                }
            }
        }

        // Unlike the duplicate check, this match is case-sensitive: project "game" doesn't match a
        // module listed as "Game". Build later compares the two names the same way.
        if (project == null || !modules.Contains(project, StringComparer.Ordinal))
        {
            errors.Add("content.json: \"project\" must name one of the listed \"modules\"");
            return (null, modules, switches);
        }

        return (project, modules, switches);
    }

    // An optional true/false member of content.json; absent means on.
    private static bool Switch(JsonElement root, string name, List<string> errors, bool fallback = true)
    {
        if (!root.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        // Only the JSON literals count; the string "true" is an error. The fallback is still
        // returned so that reading can go on and collect further problems.
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            errors.Add($"content.json: \"{name}\" must be true or false");
            return fallback;
        }

        return v.ValueKind == JsonValueKind.True;
    }

    /// <summary>
    /// Null means either absent or refused, and only the refused case adds an error. The length is
    /// measured before trimming, so spaces at the ends count towards the 40.
    /// </summary>
    private static string? ProductName(JsonElement root, List<string> errors)
    {
        if (!root.TryGetProperty("productName", out var v))
        {
            return null;
        }

        var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;
        if (string.IsNullOrWhiteSpace(name) || name.Length > 40 || name.Any(char.IsControl))
        {
            errors.Add("content.json: \"productName\" must be a name of 1 to 40 characters without control characters");
            return null;
        }

        return name.Trim();
    }

    /// <summary>
    /// Returns null when the module can't be described at all. Bad bundle entries are skipped and
    /// reported while the spec is still returned; Build stops on the recorded errors before using
    /// it.
    /// </summary>
    private static ModuleSpec? ReadModule(string root, string name, List<string> errors)
    {
        var dir = Path.Combine(root, name);
        var file = Path.Combine(dir, ModuleFile);
        if (!File.Exists(file))
        {
            errors.Add($"module '{name}': {file} is missing");
            return null;
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var e = doc.RootElement;
        // Packaged and Checked are on unless the member is literally false. The path members
        // become null when they are absent or not strings, and Norm gives the others '/'
        // separators without slashes at the ends.
        var spec = new ModuleSpec(name, dir)
        {
            Packaged = !e.TryGetProperty("packaged", out var pk) || pk.ValueKind != JsonValueKind.False,
            Checked = !e.TryGetProperty("checked", out var ck) || ck.ValueKind != JsonValueKind.False,
            VersionAsset = e.TryGetProperty("versionAsset", out var va) && va.ValueKind == JsonValueKind.String ? Norm(va.GetString()!) : null,
            FilesFolder = e.TryGetProperty("files", out var ff) && ff.ValueKind == JsonValueKind.String ? Norm(ff.GetString()!) : null,
            ServerFilesFolder = e.TryGetProperty("serverFiles", out var sf) && sf.ValueKind == JsonValueKind.String ? Norm(sf.GetString()!) : null,
        };
        // Both paths are later joined to the module's folder, so a value such as "../other" is
        // refused before any file is touched.
        foreach (var (key, value) in new[] { ("files", spec.FilesFolder), ("versionAsset", spec.VersionAsset) })
        {
            if (value != null && !ContentFiles.IsPlainRelative(value))
            {
                errors.Add($"module '{name}': \"{key}\" '{value}' must be a path inside the module (no '..', '.', root or drive)");
                return null;
            }
        }

        var folders = new HashSet<string>(StringComparer.Ordinal);
        if (e.TryGetProperty("bundles", out var bs) && bs.ValueKind == JsonValueKind.Array)
        {
            foreach (var b in bs.EnumerateArray())
            {
                var folder = b.TryGetProperty("folder", out var f) && f.ValueKind == JsonValueKind.String ? Norm(f.GetString()!) : null;
                var label = b.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
                // An empty folder is allowed and means the whole module: "/" becomes "" in Norm.
                // Such a bundle takes the files that no deeper bundle folder claims, see
                // OwningBundle.
                if (folder == null || label == null || !BundleLabel().IsMatch(label) || (folder.Length > 0 && !ContentFiles.IsPlainRelative(folder)))
                {
                    errors.Add($"module '{name}': a bundle needs a \"folder\" inside the module and a \"name\" of letters, digits, '_', '-', '.' or spaces");
                    continue;
                }

                // CollectModule keeps its bundles in a dictionary by folder, where a second entry
                // would push out the first and leave it without assets.
                if (!folders.Add(folder))
                {
                    errors.Add($"module '{name}': folder '{folder}' is given to two bundles");
                    continue;
                }

                spec.Bundles.Add((folder, label));
            }
        }

        if (spec.Bundles.Count == 0)
        {
            errors.Add($"module '{name}': module.json lists no bundles");
        }

        return spec;
    }

    /// <summary>
    /// Registers the module's bundles, then lists its files and puts each into the bundle that owns
    /// its folder. Problems with single files are recorded and the loop goes on, so one run reports
    /// the bad files of all modules. References are only collected here, because their targets may
    /// lie in a module not read yet.
    /// </summary>
    private static void CollectModule(string root, ModuleSpec m, ContentBuildOptions options, Dictionary<string, AssetInfo> assets, List<BundleInfo> bundles, ContentBuildResult result, Action<string> log)
    {
        var version = options.Version;
        var byFolder = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        foreach (var (folder, label) in m.Bundles)
        {
            var full = BundleNaming.ToBundleName(BundleNaming.ContentRoot + m.Name + "/" + label, false)!;
            var b = new BundleInfo(m, full);
            byFolder[folder] = b;
            bundles.Add(b);
        }

        var listed = ContentFiles.List(root, m.Dir, result.Errors, skipHidden: true);
        if (listed == null)
        {
            return;
        }

        // Drops what is not an asset of its own: the module's settings, sprite lists (read with
        // their image in CheckAsset), names starting with a dot, and the loose and server-only
        // files. The added '/' makes the folder match whole names: with files folder "raw",
        // "raw/a.txt" is left out but "rawdata/a.txt" stays.
        var files = listed
            .Where(rel => rel != ModuleFile && !rel.EndsWith(SheetSuffix, StringComparison.Ordinal) && !rel.Split('/').Any(s => s.StartsWith('.'))
                          && (m.FilesFolder == null || !(rel + "/").StartsWith(m.FilesFolder + "/", StringComparison.Ordinal)) && !ServerOnlyFiles.Holds(m, rel))
            .ToList();
        // Both Expand calls work on the file list before it is sorted, and made holds bytes by
        // relative path that are used below in place of a file's own.
        var made = FontSubset.Expand(m, files, result);
        SpokenClips.Expand(m, files, made, options.CacheFolder, result.Errors, log);
        // The version asset needs no file on disk, since its content is the version text itself.
        if (m.VersionAsset != null && !files.Contains(m.VersionAsset))
        {
            files.Add(m.VersionAsset);
        }

        // Sorting after the last addition makes the order of assets in a bundle the same on every
        // file system.
        files.Sort(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            var assetPath = m.Name + "/" + rel;
            var bundle = OwningBundle(byFolder, rel);
            if (bundle == null)
            {
                result.Warnings.Add($"'{assetPath}' lies in no bundle folder of module '{m.Name}'; left out");
                continue;
            }

            if (assetPath.Contains(',') || assetPath.Contains('\n'))
            {
                result.Errors.Add($"'{assetPath}': asset paths may not hold a ',' (the asset map's separator)");
                continue;
            }

            // The order of the choice matters: the version text wins over generated bytes, and
            // those win over the file on disk. Reading the disk first would fail for a version
            // asset that exists only by name.
            var bytes = rel == m.VersionAsset ? Encoding.UTF8.GetBytes(version) : made.TryGetValue(rel, out var m2) ? m2 : File.ReadAllBytes(Path.Combine(m.Dir, rel));
            var a = new AssetInfo(assetPath, KindOf(rel), bytes) { Bundle = bundle };
            if (!CheckAsset(m, rel, a, result.Errors))
            {
                continue;
            }

            assets[assetPath] = a;
            bundle.Assets.Add(a);
        }

        foreach (var b in byFolder.Values.Where(b => b.Assets.Count == 0))
        {
            result.Warnings.Add($"bundle '{b.FullName}' holds no assets");
        }
    }

    // The bundle with the longest folder holding the file: its folders from the deepest up.
    private static BundleInfo? OwningBundle(Dictionary<string, BundleInfo> byFolder, string rel)
    {
        // Tries each parent folder from the deepest up. For "ui/icons/a.png" that is "ui/icons",
        // then "ui", then the bundle with the empty folder; if there is none, the result is null
        // and the caller leaves the file out with a warning.
        for (var cut = rel.LastIndexOf('/'); cut > 0; cut = rel.LastIndexOf('/', cut - 1))
        {
            if (byFolder.TryGetValue(rel[..cut], out var b))
            {
                return b;
            }
        }

        return byFolder.GetValueOrDefault(string.Empty);
    }

    /// <summary>
    /// Runs the check that fits the asset's kind and returns false only after adding an error. It
    /// also fills in what later steps need: the references of a template and the sprites of a
    /// texture.
    /// </summary>
    private static bool CheckAsset(ModuleSpec m, string rel, AssetInfo a, List<string> errors)
    {
        switch (a.Kind)
        {
            case BundleAssetKind.Template:
                var captured = new List<string>();
                void Capture(string c, string s, LogKind k)
                {
                    if (k >= LogKind.Error)
                    {
                        captured.Add(c);
                    }
                }

                // The parser signals failure with null and gives its reasons only through the
                // engine log, so the log is tapped for the length of this call. Without the
                // finally, a throwing parse would leave the handler attached and catching messages
                // of later assets.
                EngineLog.MessageReceived += Capture;
                ObjectTemplate? t;
                try
                {
                    t = TemplateReader.Parse(a.Bytes, Path.GetFileNameWithoutExtension(rel));
                }
                finally
                {
                    EngineLog.MessageReceived -= Capture;
                }

                if (t == null)
                {
                    errors.Add($"'{a.AssetPath}' is not a readable template: {string.Join("; ", captured)}");
                    return false;
                }

                a.References.AddRange(t.AssetReferences);
                return true;
            case BundleAssetKind.Texture:
                StbImageSharp.ImageResult image;
                // Asked before decoding, so an image the engine refuses is never unpacked.
                var refused = Engine.Imaging.ImageCodec.Refuse(a.Bytes);
                if (refused != null)
                {
                    errors.Add($"'{a.AssetPath}' is not a readable image ({refused})");
                    return false;
                }

                try
                {
                    // Decoding proves the file readable and gives the size that sprites are
                    // checked against. The pixels are dropped; the bundle stores the original file
                    // bytes.
                    image = StbImageSharp.ImageResult.FromMemory(a.Bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                }
                catch (Exception ex)
                {
                    errors.Add($"'{a.AssetPath}' is not a readable image ({ex.Message})");
                    return false;
                }

                // The sprite list lies beside the image: "ui/hero.png" looks for
                // "ui/hero.sprites.json". An image without one is a plain texture and Sprites
                // stays null.
                var sheet = Path.Combine(m.Dir, Path.ChangeExtension(rel, null) + SheetSuffix);
                if (File.Exists(sheet))
                {
                    a.Sprites = ReadSheet(sheet, a.AssetPath, image.Width, image.Height, errors);
                    return a.Sprites != null;
                }

                return true;
            case BundleAssetKind.Text when rel.EndsWith(".wav", StringComparison.OrdinalIgnoreCase):
                // Sound clips are text assets holding WAV bytes; one the engine would refuse never enters a bundle.
                var soundProblem = Engine.Sound.SoundClip.Problem(a.Bytes);
                if (soundProblem != null)
                {
                    errors.Add($"'{a.AssetPath}' is not a playable sound clip: {soundProblem}");
                    return false;
                }

                return true;
            case BundleAssetKind.Font:
                // The runtime's own check: a font the engine would refuse never enters a bundle.
                var fontProblem = Engine.Text.FontCheck.Problem(a.Bytes);
                if (fontProblem != null)
                {
                    errors.Add($"'{a.AssetPath}' is not a usable font: {fontProblem}");
                    return false;
                }

                return true;
            default:
                return true;
        }
    }

    /// <summary>
    /// Null means the list was refused and an error was added. One bad sprite refuses the whole
    /// list, so a texture never enters a bundle with part of its sprites.
    /// </summary>
    private static List<SpriteFrame>? ReadSheet(string path, string assetPath, int width, int height, List<string> errors)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var list = new List<SpriteFrame>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                var f = new SpriteFrame(s.GetProperty("name").GetString() ?? string.Empty, s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32());
                // The sums are done in long because x and width near the int limit would wrap to a
                // negative number and pass. Touching the edge is allowed: in an image 64 wide, x
                // 48 with width 16 fits, and width 17 doesn't.
                if (f.Name.Length == 0 || f.X < 0 || f.Y < 0 || f.Width <= 0 || f.Height <= 0 || (long)f.X + f.Width > width || (long)f.Y + f.Height > height)
                {
                    errors.Add($"'{assetPath}': sprite '{f.Name}' is unnamed or lies outside the {width}x{height} image");
                    return null;
                }

                if (!names.Add(f.Name))
                {
                    errors.Add($"'{assetPath}': sprite '{f.Name}' is named twice");
                    return null;
                }

                list.Add(f);
            }

            return list;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // These exceptions are how JsonDocument reports bad syntax, a missing member, a value
            // of the wrong type and a number that isn't a whole int.
            errors.Add($"'{assetPath}': sprite list {Path.GetFileName(path)} is malformed ({ex.Message})");
            return null;
        }
    }

    private static void CheckBundleNames(List<BundleInfo> bundles, List<string> errors)
    {
        // Dependencies are recorded by file name and traced back to their module by it, so a
        // file name may belong to one module only (the map bundles are never depended on).
        foreach (var g in bundles.GroupBy(b => b.FileName, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            errors.Add($"bundle file name '{g.Key}' is used by {string.Join(" and ", g.Select(b => b.FullName))}; bundle names must be unique across modules");
        }

        // Build stores the map bundle in the same dictionary under this name, so it would silently
        // replace the module's own bundle.
        foreach (var b in bundles.Where(b => b.FileName == "assetsmap_bytes" + BundleNaming.Suffix))
        {
            errors.Add($"bundle '{b.FullName}' takes the name of the module's asset map bundle");
        }
    }

    /// <summary>
    /// Runs once all modules are collected, so a template may refer to assets of any module. Each
    /// reference that leads out of the bundle becomes a dependency of the bundle as a whole.
    /// </summary>
    private static void ResolveDependencies(Dictionary<string, AssetInfo> assets, List<BundleInfo> bundles, List<string> errors)
    {
        foreach (var b in bundles)
        {
            foreach (var a in b.Assets)
            {
                foreach (var reference in a.References)
                {
                    var target = Lookup(assets, reference);
                    if (target == null)
                    {
                        errors.Add($"'{a.AssetPath}' refers to '{reference}', which no module holds");
                        continue;
                    }

                    // References inside the same bundle are skipped; recorded, they would make the
                    // bundle depend on itself and FindCycles would report it. Repeated references
                    // collapse in the sorted set.
                    if (target.Bundle != b)
                    {
                        b.Dependencies.Add(target.Bundle!.FileName);
                    }
                }
            }
        }
    }

    private static AssetInfo? Lookup(Dictionary<string, AssetInfo> assets, string reference)
    {
        // References may be written with or without the content root; the keys of assets never
        // have it.
        var p = reference.StartsWith(BundleNaming.ContentRoot, StringComparison.Ordinal) ? reference[BundleNaming.ContentRoot.Length..] : reference;
        if (assets.TryGetValue(p, out var a))
        {
            return a;
        }

        // "Sheet.png#sprite" names one sprite of a sheet.
        var hash = p.LastIndexOf('#');
        // The full path was tried first, so a file that really has '#' in its name is found as
        // such. Otherwise "M/ui/Sheet.png#hero" is looked up as "M/ui/Sheet.png"; the sprite name
        // isn't checked here.
        return hash > 0 && assets.TryGetValue(p[..hash], out a) ? a : null;
    }

    /// <summary>
    /// Depth-first walk over the dependencies. A bundle's state is 0 when unseen, 1 while it is on
    /// the current path and 2 when finished; meeting a 1 again means a cycle, and a 2 is skipped,
    /// so shared dependencies are walked once.
    /// </summary>
    private static void FindCycles(List<BundleInfo> bundles, List<string> errors)
    {
        var byFile = bundles.ToDictionary(b => b.FileName, StringComparer.Ordinal);
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new List<string>();
        foreach (var b in bundles)
        {
            Visit(b.FileName);
        }

        void Visit(string name)
        {
            state.TryGetValue(name, out var s);
            if (s == 2)
            {
                return;
            }

            if (s == 1)
            {
                // Cuts off the part of the path that only leads to the cycle: with a, b, c on the
                // stack and c depending on b, the message reads "b -> c -> b".
                var from = stack.IndexOf(name);
                errors.Add("bundles depend on each other in a cycle: " + string.Join(" -> ", stack.Skip(from).Append(name)));
                return;
            }

            state[name] = 1;
            stack.Add(name);
            // The index can't miss, because ResolveDependencies only records file names of bundles
            // from this same list.
            foreach (var d in byFile[name].Dependencies)
            {
                Visit(d);
            }

            stack.RemoveAt(stack.Count - 1);
            state[name] = 2;
        }
    }

    /// <summary>
    /// Adds the module's loose files unpacked under its output folder, keeping their subfolders.
    /// TryAdd makes a clash with a built file an error and keeps the built one.
    /// </summary>
    private static void CopyLoose(string root, ModuleSpec m, SortedDictionary<string, byte[]> files, List<string> errors)
    {
        var dir = Path.Combine(m.Dir, m.FilesFolder!);
        if (!Directory.Exists(dir))
        {
            errors.Add($"module '{m.Name}': files folder '{m.FilesFolder}' does not exist");
            return;
        }

        foreach (var f in ContentFiles.List(root, dir, errors) ?? [])
        {
            var rel = m.Folder + "/" + f;
            if (!files.TryAdd(rel, File.ReadAllBytes(Path.Combine(dir, f))))
            {
                errors.Add($"module '{m.Name}': loose file '{rel}' would replace a built file");
            }
        }
    }

    /// <summary>
    /// The extension's case doesn't matter, so ".PNG" is a texture. Anything unknown is stored as
    /// text, including ".wav", which CheckAsset then tests by its extension.
    /// </summary>
    private static BundleAssetKind KindOf(string rel) => Path.GetExtension(rel).ToLowerInvariant() switch
    {
        ".prefab" => BundleAssetKind.Template,
        ".png" or ".jpg" or ".jpeg" => BundleAssetKind.Texture,
        ".ttf" or ".otf" or ".ttc" => BundleAssetKind.Font,
        _ => BundleAssetKind.Text,
    };

    private static string Norm(string p) => p.Replace('\\', '/').Trim('/');

    /// <summary>
    /// The last line ends with a line break too: A and B give "A\nB\n", and no lines give an empty
    /// file.
    /// </summary>
    private static byte[] Lines(IEnumerable<string> lines) => Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n")));

    internal static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Rounds up, so only an empty file is 0 KB: 1 and 1024 bytes give 1, and 1025 bytes give 2.
    /// </summary>
    internal static long Kb(long bytes) => (bytes + 1023) / 1024;

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex ModuleName();

    [GeneratedRegex("^[A-Za-z0-9_ .-]+$")]
    private static partial Regex BundleLabel();
}
