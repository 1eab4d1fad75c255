using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Sound;

namespace ContentBuilder;

/*
 * Spoken sound clips made at build time: "<name>.speech.json" in a bundle folder becomes one
 * WAV asset per clip in the same folder, spoken by espeak-ng (Debian package espeak-ng):
 *   { "voice": "cmn",                                  // espeak-ng voice (cmn: Mandarin)
 *     "clips": { "Hanzi1": "日", "Hanzi2": "月" } }     // clip name -> text to speak
 * gives "Hanzi1.wav" and "Hanzi2.wav". Each clip is cached by a key over the espeak-ng version,
 * the voice, the text and the command, so an unchanged rebuild takes the same bytes from the
 * cache and does not run espeak-ng again; espeak-ng itself writes the same bytes for the same
 * input, so a fresh cache gives the same output too.
 */

/// <summary>Turns speech recipes of a module into spoken WAV clips.</summary>
internal static partial class SpokenClips
{
    internal const string RecipeSuffix = ".speech.json";
    private const string Tool = "espeak-ng";
    private const int MaxClips = 256;
    private const int MaxTextLength = 200;
    private const int SpeakTimeoutMs = 60_000;

    /// <summary>
    /// Replaces each recipe in a module's file list by the clips it makes, adding their bytes by
    /// relative path to <paramref name="made"/>. Problems go to the errors.
    /// </summary>
    internal static void Expand(ModuleSpec m, List<string> files, Dictionary<string, byte[]> made, string? cacheFolder, List<string> errors, Action<string> log)
    {
        var recipes = files.Where(f => f.EndsWith(RecipeSuffix, StringComparison.Ordinal)).ToList();
        if (recipes.Count == 0)
        {
            return;
        }

        var tool = ExternalTool.FindProgram(Tool);
        var version = tool != null && ExternalTool.Run(tool, ["--version"], 10_000, out var v) == 0 ? v.Trim() : null;
        foreach (var recipe in recipes)
        {
            files.Remove(recipe);
            var who = $"'{m.Name}/{recipe}'";
            var clips = ReadRecipe(Path.Combine(m.Dir, recipe), out var voice, out var problem);
            if (clips == null)
            {
                errors.Add($"{who}: {problem}");
                continue;
            }

            if (tool == null || version == null)
            {
                errors.Add($"{who}: spoken clips need the espeak-ng program, which is not on the search path (apt-get install espeak-ng)");
                return;
            }

            var dir = Path.GetDirectoryName(recipe)?.Replace('\\', '/') ?? string.Empty;
            var made0 = 0;
            foreach (var (name, text) in clips)
            {
                var rel = (dir.Length > 0 ? dir + "/" : string.Empty) + name + ".wav";
                if (files.Contains(rel) || made.ContainsKey(rel))
                {
                    errors.Add($"{who}: the clip '{rel}' would replace a file of the module");
                    continue;
                }

                var bytes = Speak(tool, version, voice, text, cacheFolder ?? TitleVideo.DefaultCache(), errors, log, $"{who} clip '{name}'");
                if (bytes != null)
                {
                    made[rel] = bytes;
                    files.Add(rel);
                    made0++;
                }
            }

            log($"spoken clips {m.Name}/{recipe}: {made0} of {clips.Count}");
        }
    }

    private static SortedDictionary<string, string>? ReadRecipe(string path, out string voice, out string? problem)
    {
        voice = string.Empty;
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var e = doc.RootElement;
            voice = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("voice", out var vv) && vv.ValueKind == JsonValueKind.String ? vv.GetString()! : string.Empty;
            if (!VoiceName().IsMatch(voice) || !e.TryGetProperty("clips", out var c) || c.ValueKind != JsonValueKind.Object)
            {
                problem = "a speech recipe needs a \"voice\" (letters, digits, '-' or '+') and an object of \"clips\" (clip name -> text)";
                return null;
            }

            var clips = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in c.EnumerateObject())
            {
                var text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : string.Empty;
                if (!ClipName().IsMatch(p.Name) || string.IsNullOrWhiteSpace(text) || text.Length > MaxTextLength || text.Any(char.IsControl) || text.StartsWith('-'))
                {
                    problem = $"clip '{p.Name}': a clip needs a plain name (letters, digits, '_', '-') and a text of 1 to {MaxTextLength} characters without control characters";
                    return null;
                }

                clips[p.Name] = text;
            }

            if (clips.Count is 0 or > MaxClips)
            {
                problem = $"a speech recipe holds 1 to {MaxClips} clips";
                return null;
            }

            return clips;
        }
        catch (JsonException ex)
        {
            problem = "not a readable speech recipe: " + ex.Message;
            return null;
        }
    }

    private static byte[]? Speak(string tool, string version, string voice, string text, string cache, List<string> errors, Action<string> log, string who)
    {
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", version, voice, text, "-w"))));
        var cached = Path.Combine(cache, $"speech-{key[..32]}.wav");
        if (File.Exists(cached))
        {
            var hit = File.ReadAllBytes(cached);
            if (SoundClip.Problem(hit) == null)
            {
                return hit;
            }
        }

        var work = Path.Combine(Path.GetTempPath(), "speech-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(work);
            var output = Path.Combine(work, "clip.wav");
            var exit = ExternalTool.Run(tool, ["-v", voice, "-w", output, text], SpeakTimeoutMs, out var said);
            if (exit != 0 || !File.Exists(output))
            {
                errors.Add($"{who}: espeak-ng could not speak it (exit code {exit}): {said.Trim()}");
                return null;
            }

            var bytes = File.ReadAllBytes(output);
            var problem = SoundClip.Problem(bytes);
            if (problem != null)
            {
                errors.Add($"{who}: espeak-ng wrote a clip the engine cannot play: {problem}");
                return null;
            }

            ExternalTool.StoreInCache(cached, bytes, "a spoken clip", log);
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

    [GeneratedRegex(@"^[A-Za-z0-9+-]{1,40}$")]
    private static partial Regex VoiceName();

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ClipName();
}
