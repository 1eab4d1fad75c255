using System.Globalization;
using System.Text;
using ReleaseFormat;

namespace Engine;

/// <summary>
/// The listing of a release's update patches: for a file of the release, a patch that turns one
/// earlier version of it (its base, named by SHA-256) into this one. The builder writes it, the
/// signed release index names its hash, and the launcher reads it; no other code knows its form.
/// </summary>
/// <remarks>
/// Text form, UTF-8, one patch per line ending with a line feed:
/// "patch|target path|target sha-256|target length|base sha-256|patch path|patch length|patch sha-256".
/// A patch is listed only when it is smaller than its target.
/// </remarks>
public sealed class PatchList
{
    /// <summary>File name of the listing, in the project's own module folder on the server.</summary>
    public const string FileName = "patches.bytes";

    /// <summary>Server folder the patch files live in.</summary>
    public const string Folder = "patches";

    /// <summary>Largest listing accepted.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, List<Entry>> _byTarget;

    private PatchList(Dictionary<string, List<Entry>> byTarget)
    {
        _byTarget = byTarget;
    }

    /// <summary>A listing without patches.</summary>
    public static PatchList Empty { get; } = new(new Dictionary<string, List<Entry>>(StringComparer.Ordinal));

    /// <summary>Number of patches listed.</summary>
    public int Count => _byTarget.Values.Sum(l => l.Count);

    /// <summary>The server path of the patch from one base to one target: named by both hashes, so it never changes.</summary>
    public static string PatchPath(string targetSha, string baseSha) => Folder + "/" + targetSha[..2] + "/" + targetSha + "/" + baseSha + ".zst";

    /// <summary>The listing text of some patches, sorted so the same release gives the same bytes.</summary>
    public static byte[] Write(IEnumerable<Entry> entries)
    {
        var text = new StringBuilder();
        foreach (var e in entries.OrderBy(e => e.TargetPath, StringComparer.Ordinal).ThenBy(e => e.BaseSha, StringComparer.Ordinal))
        {
            text.Append("patch|").Append(e.TargetPath).Append('|').Append(e.TargetSha).Append('|').Append(e.TargetLength.ToString(CultureInfo.InvariantCulture))
                .Append('|').Append(e.BaseSha).Append('|').Append(e.PatchPath).Append('|').Append(e.PatchLength.ToString(CultureInfo.InvariantCulture))
                .Append('|').Append(e.PatchSha).Append('\n');
        }

        return new UTF8Encoding(false).GetBytes(text.ToString());
    }

    /// <summary>Reads a listing; null with a reason when it is too large or any line is malformed.</summary>
    public static PatchList? Parse(byte[]? bytes, out string? problem)
    {
        problem = null;
        if (bytes == null)
        {
            problem = "no patch listing";
            return null;
        }

        if (bytes.Length > MaxBytes)
        {
            problem = "patch listing too large";
            return null;
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "patch listing is not UTF-8";
            return null;
        }

        var byTarget = new Dictionary<string, List<Entry>>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0)
            {
                continue;
            }

            var f = line.Split('|');
            if (f.Length != 8 || f[0] != "patch" || RelativePath.Problem(f[1]) != null || !IsHash(f[2]) || !TryLength(f[3], out var targetLength)
                || !IsHash(f[4]) || RelativePath.Problem(f[5]) != null || !TryLength(f[6], out var patchLength) || !IsHash(f[7]))
            {
                problem = "malformed patch listing line: " + (line.Length > 80 ? line[..80] : line);
                return null;
            }

            if (patchLength >= targetLength)
            {
                // Never worth it, so never offered; a listing that says otherwise is not followed for it.
                continue;
            }

            if (!byTarget.TryGetValue(f[1], out var list))
            {
                byTarget[f[1]] = list = new List<Entry>();
            }

            list.Add(new Entry(f[1], f[2], targetLength, f[4], f[5], patchLength, f[7]));
        }

        return new PatchList(byTarget);
    }

    /// <summary>The patches listed for a file's target version (by its SHA-256); empty when none.</summary>
    public IReadOnlyList<Entry> For(string targetPath, string targetSha) =>
        _byTarget.TryGetValue(targetPath, out var list) ? list.Where(e => e.TargetSha == targetSha).ToList() : [];

    private static bool IsHash(string s) => s.Length == 64 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static bool TryLength(string s, out long value) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    /// <summary>One patch: which file version it makes, from which base, and where it is with its length and hash.</summary>
    public sealed record Entry(string TargetPath, string TargetSha, long TargetLength, string BaseSha, string PatchPath, long PatchLength, string PatchSha);
}
