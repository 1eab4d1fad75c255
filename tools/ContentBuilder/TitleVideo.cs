using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace ContentBuilder;

/*
 * The product's title video, made with ffmpeg from a recipe in module.json:
 *
 *   "titleVideo": { "file": "openVedio.mp4", "title": "乐学岛", "subtitle": "快乐学习 · 探索世界", "seconds": 3.5 }
 *
 * 1280x720 at 30 frames a second, H.264 and AAC: the title fades in and rises a little over a
 * slowly moving gradient of the launcher's palette, the subtitle follows, a soft three-note
 * chime plays, and everything fades out at the end. The fonts are Noto Sans CJK, found with
 * fc-match. One encoder thread and the bit-exact flags make the bytes the same on every build;
 * the result is cached by a key over the recipe, the command, the ffmpeg version and the font
 * files, so a rebuild does not encode again. The file goes into the module folder as a plain
 * file of both trees.
 */

/// <summary>Makes (or takes from the cache) the title video a module's recipe asks for.</summary>
internal static partial class TitleVideo
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Rate = 30;
    private const int EncodeTimeoutMs = 180_000;

    /// <summary>Adds the module's title video to its files when module.json has a recipe.</summary>
    internal static void AddTo(ModuleSpec m, IDictionary<string, byte[]> files, string? cacheFolder, List<string> errors, Action<string> log)
    {
        var recipe = ReadRecipe(m, errors);
        if (recipe == null)
        {
            return;
        }

        var rel = m.Folder + "/" + recipe.File;
        if (files.ContainsKey(rel))
        {
            errors.Add($"module '{m.Name}': title video '{rel}' would replace a built file");
            return;
        }

        var bytes = Make(recipe, cacheFolder ?? DefaultCache(), errors, log, $"module '{m.Name}'");
        if (bytes != null)
        {
            files[rel] = bytes;
        }
    }

    /// <summary>The per-user build cache: $XDG_CACHE_HOME (or ~/.cache) + "/edulauncher/content".</summary>
    internal static string DefaultCache()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }

        return Path.Combine(root, "edulauncher", "content");
    }

    private static Recipe? ReadRecipe(ModuleSpec m, List<string> errors)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(m.Dir, "module.json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("titleVideo", out var v))
        {
            return null;
        }

        string? Str(string name) => v.ValueKind == JsonValueKind.Object && v.TryGetProperty(name, out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        var file = Str("file");
        var title = Str("title");
        var subtitle = Str("subtitle") ?? string.Empty;
        var seconds = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("seconds", out var sec) && sec.ValueKind == JsonValueKind.Number ? sec.GetDouble() : 3.5;
        if (file == null || !PlainFileName().IsMatch(file) || string.IsNullOrWhiteSpace(title) || title.Length > 40 || subtitle.Length > 60
            || title.Any(char.IsControl) || subtitle.Any(char.IsControl) || !(seconds >= 1 && seconds <= 10))
        {
            errors.Add($"module '{m.Name}': \"titleVideo\" needs a plain \"file\" name ending in .mp4, a \"title\" of 1 to 40 characters, an optional \"subtitle\" of up to 60 and \"seconds\" from 1 to 10");
            return null;
        }

        return new Recipe(file, title, subtitle, seconds);
    }

    private static byte[]? Make(Recipe r, string cache, List<string> errors, Action<string> log, string who)
    {
        var ffmpeg = ExternalTool.FindProgram("ffmpeg");
        if (ffmpeg == null)
        {
            errors.Add($"{who}: the title video needs the ffmpeg program, which is not on the search path (apt-get install ffmpeg)");
            return null;
        }

        var bold = FindCjkFont("Noto Sans CJK SC:style=Bold", errors, who);
        var regular = FindCjkFont("Noto Sans CJK SC:style=Regular", errors, who);
        if (bold == null || regular == null)
        {
            return null;
        }

        var version = ExternalTool.Run(ffmpeg, ["-version"], 10_000, out var versionText) == 0 ? versionText.Split('\n')[0].Trim() : "unknown";
        var work = Path.Combine(Path.GetTempPath(), "titlevideo-" + Guid.NewGuid().ToString("N"));
        var titleFile = Path.Combine(work, "title.txt");
        var subtitleFile = Path.Combine(work, "subtitle.txt");
        var args = Arguments(r, bold, regular, titleFile, subtitleFile, "OUT");
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", new[] { version, r.Title, r.Subtitle, FontStamp(bold), FontStamp(regular) }.Concat(args.Select(a => a.Replace(work, "WORK", StringComparison.Ordinal)))))));
        var cached = Path.Combine(cache, $"titlevideo-{key[..32]}.mp4");
        // A cached copy is written whole (temporary file, then rename); anything implausibly small is made again.
        if (File.Exists(cached) && new FileInfo(cached).Length > 4096)
        {
            log($"title video {r.File}: from the cache");
            return File.ReadAllBytes(cached);
        }

        try
        {
            Directory.CreateDirectory(work);
            File.WriteAllText(titleFile, r.Title);
            File.WriteAllText(subtitleFile, r.Subtitle);
            var output = Path.Combine(work, "video.mp4");
            var exit = ExternalTool.Run(ffmpeg, Arguments(r, bold, regular, titleFile, subtitleFile, output), EncodeTimeoutMs, out var err);
            if (exit != 0 || !File.Exists(output))
            {
                errors.Add($"{who}: ffmpeg could not make the title video (exit code {exit}): {Tail(err)}");
                return null;
            }

            var bytes = File.ReadAllBytes(output);
            log($"title video {r.File}: encoded, {bytes.Length / 1024} KB");
            ExternalTool.StoreInCache(cached, bytes, "the title video", log);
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
            }
        }
    }

    private static List<string> Arguments(Recipe r, string bold, string regular, string titleFile, string subtitleFile, string output)
    {
        var s = r.Seconds.ToString("0.###", CultureInfo.InvariantCulture);
        var fadeOut = Math.Max(0, r.Seconds - 0.5).ToString("0.###", CultureInfo.InvariantCulture);
        var soundOut = Math.Max(0, r.Seconds - 0.7).ToString("0.###", CultureInfo.InvariantCulture);

        // A soft chime: C5, E5 and G5 struck one after another, each dying away.
        const string Note = "{0}*sin(2*PI*{1}*(t-{2}))*exp(-1.5*(t-{2}))*gte(t,{2})";
        var chime = string.Join("+", new[] { ("0.16", "523.25", "0"), ("0.11", "659.25", "0.35"), ("0.11", "783.99", "0.7") }.Select(n => string.Format(CultureInfo.InvariantCulture, Note, n.Item1, n.Item2, n.Item3)));
        // expansion=none: the texts are drawn as written; percent signs and backslashes are not template marks.
        var graph =
            "[0:v]format=yuv420p," +
            $"drawtext=fontfile={bold}:textfile={titleFile}:expansion=none:fontsize=132:fontcolor=0xFFFFFF:x=(w-text_w)/2:y=(h-text_h)/2-40-14*max(0\\,1-t/1.2):alpha='min(1\\,max(0\\,(t-0.3)/0.9))'," +
            $"drawtext=fontfile={regular}:textfile={subtitleFile}:expansion=none:fontsize=40:fontcolor=0xDCE8FA:x=(w-text_w)/2:y=h/2+90:alpha='min(1\\,max(0\\,(t-1.2)/0.8))'," +
            $"fade=t=in:st=0:d=0.4,fade=t=out:st={fadeOut}:d=0.5[v];" +
            $"[1:a]afade=t=out:st={soundOut}:d=0.7[a]";
        return
        [
            "-v", "error", "-nostdin", "-y",
            "-f", "lavfi", "-i", $"gradients=s={Width}x{Height}:r={Rate}:d={s}:c0=0x0F1B2D:c1=0x163A66:c2=0x2F80ED:nb_colors=3:x0=0:y0=0:x1={Width}:y1={Height}:speed=0.008:seed=7",
            "-f", "lavfi", "-i", $"aevalsrc='{chime}|{chime}':s=44100:d={s}",
            "-filter_complex", graph, "-map", "[v]", "-map", "[a]",
            "-c:v", "libx264", "-preset", "medium", "-crf", "20", "-pix_fmt", "yuv420p", "-threads", "1",
            "-c:a", "aac", "-b:a", "128k", "-ac", "2",
            "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1", "-movflags", "+faststart",
            "-f", "mp4", output,
        ];
    }

    private static string? FindCjkFont(string pattern, List<string> errors, string who)
    {
        var fcMatch = ExternalTool.FindProgram("fc-match");
        if (fcMatch == null || ExternalTool.Run(fcMatch, ["-f", "%{family}|%{file}", pattern], 10_000, out var answer) != 0)
        {
            errors.Add($"{who}: the title video needs fc-match (apt-get install fontconfig) to find its font");
            return null;
        }

        var parts = answer.Trim().Split('|');
        if (parts.Length != 2 || !parts[0].Contains("CJK", StringComparison.Ordinal) || !File.Exists(parts[1]))
        {
            errors.Add($"{who}: the title video needs a Noto Sans CJK font; fc-match offers '{answer.Trim()}' (apt-get install fonts-noto-cjk)");
            return null;
        }

        if (!SafePath().IsMatch(parts[1]) || !SafePath().IsMatch(Path.GetTempPath()))
        {
            errors.Add($"{who}: the font path '{parts[1]}' or the temporary folder holds characters the video filter cannot take");
            return null;
        }

        return parts[1];
    }

    private static string FontStamp(string path)
    {
        var info = new FileInfo(path);
        return $"{path}|{info.Length}|{info.LastWriteTimeUtc.Ticks}";
    }


    private static string Tail(string text) => text.Length <= 600 ? text.Trim() : "..." + text[^600..].Trim();

    [GeneratedRegex(@"^[A-Za-z0-9_.-]+\.mp4$")]
    private static partial Regex PlainFileName();

    [GeneratedRegex(@"^[A-Za-z0-9/._ -]+$")]
    private static partial Regex SafePath();

    private sealed record Recipe(string File, string Title, string Subtitle, double Seconds);
}
